using Mirebolt.Platform.Imaging;

namespace Mirebolt.Platform.Rendering;

/// <summary>The look of a renderer: a shader, a tint and a main texture. Shared by reference, as assigned.</summary>
public sealed class Material
{
    public MaterialShader Shader { get; set; } = MaterialShader.Unlit;

    public Color Color { get; set; } = Color.White;

    public Texture2D? MainTexture { get; set; }

    /// <summary>The colour a chroma-key material keys out.</summary>
    public Color KeyColor { get; set; } = Color.Green;

    /// <summary>Chroma distance (0..1) under which a pixel is fully transparent.</summary>
    public float KeyThreshold { get; set; } = 0.25f;

    /// <summary>Width of the soft edge above the threshold, where pixels fade in.</summary>
    public float KeySmoothness { get; set; } = 0.1f;

    public bool IsTransparent => Shader == MaterialShader.ChromaKey || Color.A < 1f;

    public static Material CreateChromaKey(Color key, float threshold = 0.25f, float smoothness = 0.1f) =>
        new() { Shader = MaterialShader.ChromaKey, KeyColor = key, KeyThreshold = threshold, KeySmoothness = smoothness };

    public Material Clone() => (Material)MemberwiseClone();
}
