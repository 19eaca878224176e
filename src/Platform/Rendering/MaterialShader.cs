namespace Mirebolt.Platform.Rendering;

/// <summary>How a material draws its texture.</summary>
public enum MaterialShader
{
    /// <summary>Texture times colour, no lighting.</summary>
    Unlit,

    /// <summary>Unlit, with pixels near <see cref="Material.KeyColor"/> made transparent.</summary>
    ChromaKey,
}
