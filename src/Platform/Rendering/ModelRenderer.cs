namespace Mirebolt.Platform.Rendering;

/// <summary>
/// Draws a glTF model with its own materials (tinted by <see cref="Tint"/>), posed at
/// <see cref="AnimationIndex"/> / <see cref="AnimationTime"/>, which an <see cref="Animation"/> advances.
/// </summary>
public sealed class ModelRenderer : Renderer
{
    public Model? Model { get; set; }

    public Color Tint { get; set; } = Color.White;

    /// <summary>The animation whose pose is drawn; -1 draws the rest pose.</summary>
    public int AnimationIndex { get; set; } = -1;

    /// <summary>Seconds into the animation.</summary>
    public float AnimationTime { get; set; }
}
