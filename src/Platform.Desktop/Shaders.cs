/*
 * Compiles the GLSL programs for UI boxes, chroma-keyed meshes and lit models, and looks up the
 * uniforms that drawing code sets by hand. The constructor passes the source strings through Load,
 * which throws if raylib reports an invalid shader, and then resolves the uniform names to
 * locations. Drawing code takes a shader and its locations from the properties and sets the values
 * before it draws. An open GL context is needed from construction to Dispose.
 */
using Raylib_cs;

namespace Mirebolt.Platform.Desktop;

/// <summary>The two shaders of the window: anti-aliased rounded boxes (and their shadows) for the UI, and the chroma key.</summary>
sealed class Shaders : IDisposable
{
    /// <summary>
    /// The box is a signed distance: negative inside, 0 on the edge, positive outside. With
    /// halfSize (50, 20) and radius 10, the point (50, 0) gives q = (10, -10) and a distance of 10
    /// + 0 - 10 = 0, so it is half covered. The radius is capped at the shorter half side. A blur
    /// above 0 takes the shadow path, which fades from -blur to +blur and ignores the outline.
    /// Otherwise the stroke colour fills the band reaching outline pixels inwards from the edge.
    /// </summary>
    const string RoundedBoxSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform vec2 center;
        uniform vec2 halfSize;
        uniform float radius;
        uniform float rotation;
        uniform float blur;
        uniform float outline;
        uniform vec4 fill;
        uniform vec4 stroke;

        float roundedBox(vec2 p, vec2 b, float r)
        {
            vec2 q = abs(p) - b + r;
            return length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
        }

        void main()
        {
            vec2 p = gl_FragCoord.xy - center;
            float c = cos(rotation);
            float s = sin(rotation);
            p = vec2(c * p.x + s * p.y, -s * p.x + c * p.y);
            float d = roundedBox(p, halfSize, min(radius, min(halfSize.x, halfSize.y)));
            if (blur > 0.0)
            {
                finalColor = vec4(fill.rgb, fill.a * (1.0 - smoothstep(-blur, blur, d)));
                return;
            }
            float inside = 1.0 - smoothstep(-0.7, 0.7, d);
            vec4 color = fill;
            if (outline > 0.0) color = mix(stroke, fill, 1.0 - smoothstep(-0.7, 0.7, d + outline));
            finalColor = vec4(color.rgb, color.a * inside);
        }
        """;

    /// <summary>Distance in the CbCr plane, so the key ignores how bright the screen colour is lit.</summary>
    const string ChromaKeySource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 keyColor;
        uniform float threshold;
        uniform float smoothness;

        vec2 chroma(vec3 c)
        {
            return vec2(-0.168736 * c.r - 0.331264 * c.g + 0.5 * c.b, 0.5 * c.r - 0.418688 * c.g - 0.081312 * c.b);
        }

        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord);
            float d = distance(chroma(texel.rgb), chroma(keyColor));
            float alpha = smoothstep(threshold, threshold + max(smoothness, 0.0001), d);
            finalColor = vec4(texel.rgb, texel.a * alpha) * colDiffuse * fragColor;
        }
        """;

    /// <summary>Models get a soft light from above and in front, so their shapes read; unlit surfaces stay flat.</summary>
    const string LitVertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;

        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Shade runs from 0.55 for surfaces turned away from the light to 1 for those facing it; a
    /// normal pointing straight up gets about 0.88. The normal is normalised again because
    /// interpolation across a triangle shortens it. Alpha is not shaded.
    /// </summary>
    const string LitFragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;

        void main()
        {
            vec3 light = normalize(vec3(0.4, 0.8, 0.6));
            float shade = 0.55 + 0.45 * max(dot(normalize(fragNormal), light), 0.0);
            vec4 texel = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(texel.rgb * shade, texel.a);
        }
        """;

    public Shaders()
    {
        // Lit brings its own vertex stage because it needs normals; the other two pass null and
        // get raylib's default one. Its uniforms need no lookup here, as raylib finds mvp,
        // matNormal, texture0 and colDiffuse by those names.
        Lit = Load(LitFragmentSource, "model light", LitVertexSource);
        RoundedBox = Load(RoundedBoxSource, "rounded box");
        ChromaKey = Load(ChromaKeySource, "chroma key");
        // These strings must match the uniform names in the GLSL source. An unknown name yields
        // -1, and setting a value there is silently ignored.
        BoxCenter = Raylib.GetShaderLocation(RoundedBox, "center");
        BoxHalfSize = Raylib.GetShaderLocation(RoundedBox, "halfSize");
        BoxRadius = Raylib.GetShaderLocation(RoundedBox, "radius");
        BoxRotation = Raylib.GetShaderLocation(RoundedBox, "rotation");
        BoxBlur = Raylib.GetShaderLocation(RoundedBox, "blur");
        BoxOutline = Raylib.GetShaderLocation(RoundedBox, "outline");
        BoxFill = Raylib.GetShaderLocation(RoundedBox, "fill");
        BoxStroke = Raylib.GetShaderLocation(RoundedBox, "stroke");
        KeyColor = Raylib.GetShaderLocation(ChromaKey, "keyColor");
        KeyThreshold = Raylib.GetShaderLocation(ChromaKey, "threshold");
        KeySmoothness = Raylib.GetShaderLocation(ChromaKey, "smoothness");
    }

    public Shader Lit { get; }
    public Shader RoundedBox { get; }
    public Shader ChromaKey { get; }
    /// <summary>
    /// In pixels counted up from the bottom of the target, because the shader compares it with
    /// gl_FragCoord.
    /// </summary>
    public int BoxCenter { get; }
    public int BoxHalfSize { get; }
    public int BoxRadius { get; }
    /// <summary>
    /// In radians, as the shader feeds it straight to cos and sin.
    /// </summary>
    public int BoxRotation { get; }
    public int BoxBlur { get; }
    public int BoxOutline { get; }
    public int BoxFill { get; }
    public int BoxStroke { get; }
    /// <summary>
    /// Only the key's chroma matters: any grey lies at (0, 0), about 0.53 away from pure green.
    /// </summary>
    public int KeyColor { get; }
    /// <summary>
    /// Up to this chroma distance a pixel is fully transparent.
    /// </summary>
    public int KeyThreshold { get; }
    /// <summary>
    /// Width of the fade above the threshold: with 0.4 and 0.1, a distance of 0.45 gives half
    /// alpha. The shader raises it to at least 0.0001, since smoothstep is undefined for equal
    /// edges.
    /// </summary>
    public int KeySmoothness { get; }

    static Shader Load(string fragment, string name, string? vertex = null)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException($"The {name} shader did not compile.");
        return shader;
    }

    /// <summary>
    /// Shader is a struct of handles, so copies taken from the properties stop working here as
    /// well.
    /// </summary>
    public void Dispose()
    {
        Raylib.UnloadShader(Lit);
        Raylib.UnloadShader(RoundedBox);
        Raylib.UnloadShader(ChromaKey);
    }
}
