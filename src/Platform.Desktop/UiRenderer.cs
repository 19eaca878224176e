/*
 * Carries out the UI's command list with raylib, one frame per call to Draw. UiPainter fills the
 * list, and Draw walks it in order, so later commands land over earlier ones. Visible and
 * LineVisible drop commands that miss the current clip; Box draws rectangles and shadows through
 * the rounded box shader, while textures go to raylib and text to the font set. The clip stack and
 * the target height belong to the running Draw, which resets them before the first command.
 */
using System.Numerics;
using Mirebolt.Platform.Rendering;
using Mirebolt.Platform.UI;
using Raylib_cs;
using Color = Mirebolt.Platform.Rendering.Color;

namespace Mirebolt.Platform.Desktop;

/// <summary>Runs the UI's drawing steps with raylib into the current target.</summary>
sealed class UiRenderer
{
    readonly Shaders _shaders;
    readonly FontSet _fonts;
    readonly GpuTextures _textures;
    /// <summary>
    /// An entry is already cut down to those beneath it, so the top alone describes the current
    /// clip.
    /// </summary>
    readonly Stack<ScreenRect> _clips = new();
    readonly List<UiCommand> _commands = [];
    /// <summary>
    /// Needed to flip y for the box shader and as the lower bound when nothing is clipped.
    /// </summary>
    int _targetHeight;

    public UiRenderer(Shaders shaders, FontSet fonts, GpuTextures textures)
    {
        _shaders = shaders;
        _fonts = fonts;
        _textures = textures;
    }

    public void Draw(int targetWidth, int targetHeight)
    {
        _targetHeight = targetHeight;
        _commands.Clear();
        UiPainter.Paint(_commands);
        _clips.Clear();
        foreach (var command in _commands)
        {
            switch (command)
            {
                case UiRectCommand r when Visible(r.Quad, 0):
                    Box(r.Quad, r.Color, r.CornerRadius, 0, r.OutlineWidth, r.OutlineColor);
                    break;
                // Twice the size covers the shadow's downward shift and its blur: size 10 needs
                // 3.5 + 10 pixels plus a small border, and gets 20.
                case UiShadowCommand s when Visible(s.Quad, s.Size * 2):
                    var offset = new Vector2(0, s.Size * 0.35f);
                    Box(s.Quad with { Center = s.Quad.Center + offset }, s.Color, s.CornerRadius + s.Size * 0.5f, s.Size, 0, Color.Clear);
                    break;
                case UiTextureCommand t when Visible(t.Quad, 0):
                    DrawTexture(t);
                    break;
                case UiTextCommand t when LineVisible(t):
                    _fonts.Draw(t.Text, t.FontSize, t.Style, t.Origin, t.Rotation, t.Color);
                    break;
                // Clip commands carry no visibility test, since skipping one would unbalance the
                // stack.
                case UiPushClipCommand c:
                    PushClip(c.Rect);
                    break;
                case UiPopClipCommand:
                    PopClip();
                    break;
            }
        }
        // Clips still open after the last command must not cut off whatever is drawn next.
        if (_clips.Count > 0) Raylib.EndScissorMode();
    }

    /// <summary>
    /// Counts the commands of the last Draw, including those skipped as invisible.
    /// </summary>
    public int CommandCount => _commands.Count;

    /// <summary>Whether a quad (grown by a margin) meets the current clip; what lies outside costs no draw call.</summary>
    bool Visible(UiQuad quad, float margin)
    {
        // Half the diagonal bounds the quad at any rotation: 60 by 80 reaches 50 from its centre.
        var reach = quad.Size.Length() / 2 + margin;
        var clip = _clips.Count > 0 ? _clips.Peek() : new ScreenRect(0, 0, float.MaxValue, _targetHeight);
        return quad.Center.X + reach >= clip.X && quad.Center.X - reach <= clip.Right
            && quad.Center.Y + reach >= clip.Y && quad.Center.Y - reach <= clip.Bottom;
    }

    /// <summary>Unturned lines outside the clip's rows are skipped; turned ones are always drawn.</summary>
    bool LineVisible(UiTextCommand t)
    {
        if (MathF.Abs(t.Rotation) > 0.01f || _clips.Count == 0) return true;
        var clip = _clips.Peek();
        // Allows one and a half font sizes below the origin: size 20 at y 100 is taken to reach
        // down to 130.
        return t.Origin.Y <= clip.Bottom && t.Origin.Y + t.FontSize * 1.5f >= clip.Y;
    }

    unsafe void Box(UiQuad quad, Color fill, float radius, float blur, float outline, Color stroke)
    {
        if (fill.A <= 0 && (outline <= 0 || stroke.A <= 0)) return;
        // A uniform has one value for a whole batch, so earlier shapes are flushed before the
        // values change, and this box is flushed before the next one sets its own.
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(_shaders.RoundedBox);
        // gl_FragCoord counts y from the bottom: in a target 720 high, y 100 becomes 620.
        var center = new Vector2(quad.Center.X, _targetHeight - quad.Center.Y);
        var half = quad.Size / 2;
        var angle = quad.Rotation * MathF.PI / 180f;
        var fillV = new Vector4(fill.R, fill.G, fill.B, fill.A);
        var strokeV = new Vector4(stroke.R, stroke.G, stroke.B, stroke.A);
        var shader = _shaders.RoundedBox;
        Raylib.SetShaderValue(shader, _shaders.BoxCenter, &center, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(shader, _shaders.BoxHalfSize, &half, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(shader, _shaders.BoxRadius, &radius, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, _shaders.BoxRotation, &angle, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, _shaders.BoxBlur, &blur, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, _shaders.BoxOutline, &outline, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, _shaders.BoxFill, &fillV, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, _shaders.BoxStroke, &strokeV, ShaderUniformDataType.Vec4);
        // the turned quad's bounding box, grown by the blur and a pixel of anti-aliasing
        var (cos, sin) = (MathF.Abs(MathF.Cos(angle)), MathF.Abs(MathF.Sin(angle)));
        // A 100 by 40 box turned by 90 degrees has half sizes (50, 20) and reaches (20, 50), so
        // (22, 52) without blur.
        var reach = new Vector2(half.X * cos + half.Y * sin, half.X * sin + half.Y * cos) + new Vector2(blur + 2);
        // The rectangle only selects the pixels the shader runs on; its white is not used.
        Raylib.DrawRectangleRec(new Rectangle(quad.Center.X - reach.X, quad.Center.Y - reach.Y, reach.X * 2, reach.Y * 2), Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
    }

    void DrawTexture(UiTextureCommand t)
    {
        var texture = _textures.Get(t.Texture);
        var source = new Rectangle(t.Source.X, t.Source.Y, t.Source.Width, t.Source.Height);
        var dest = new Rectangle(t.Quad.Center.X, t.Quad.Center.Y, t.Quad.Size.X, t.Quad.Size.Y);
        // The origin of half the size makes the quad's centre the pivot, and places that centre at
        // the destination's x and y.
        Raylib.DrawTexturePro(texture, source, dest, t.Quad.Size / 2, t.Quad.Rotation, t.Color.ToRaylib());
    }

    void PushClip(ScreenRect rect)
    {
        // Intersecting keeps a nested clip from showing anything outside its parent.
        var clip = _clips.Count > 0 ? _clips.Peek().Intersect(rect) : rect;
        _clips.Push(clip);
        Apply(clip);
    }

    void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        // raylib holds a single scissor rectangle, not a stack, so the enclosing clip has to be
        // set again.
        if (_clips.Count > 0) Apply(_clips.Peek());
        else Raylib.EndScissorMode();
    }

    /// <summary>
    /// Rounds outwards so partly covered pixels stay: 10.4 to 20.2 becomes x 10 and width 11. Clips
    /// that do not overlap could give a negative size, which is raised to 0 and shows nothing.
    /// </summary>
    static void Apply(ScreenRect clip)
    {
        var x = (int)MathF.Floor(clip.X);
        var y = (int)MathF.Floor(clip.Y);
        var w = Math.Max(0, (int)MathF.Ceiling(clip.Right) - x);
        var h = Math.Max(0, (int)MathF.Ceiling(clip.Bottom) - y);
        Raylib.BeginScissorMode(x, y, w, h);
    }
}
