namespace Mirebolt.Platform.Rendering;

/// <summary>Draws a mesh with the renderer's material, in the object's drawn pose.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh { get; set; }
}
