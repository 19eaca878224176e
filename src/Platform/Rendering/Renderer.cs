using Mirebolt.Platform.Core;

namespace Mirebolt.Platform.Rendering;

/// <summary>A component that draws its object in 3D; tracking shows and hides it through <see cref="Component.Enabled"/>.</summary>
public abstract class Renderer : Component, IVisualComponent
{
    public Material? Material { get; set; }
}
