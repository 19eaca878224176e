using System.Numerics;
using Mirebolt.Platform.Imaging;
using Mirebolt.Platform.Rendering;

namespace Mirebolt.Platform.UI;

/// <summary>A rectangle on the window: centre and size in pixels, turned clockwise by degrees about the centre.</summary>
public readonly record struct UiQuad(Vector2 Center, Vector2 Size, float Rotation);

/// <summary>One drawing step of the UI, in window pixels; the backend runs them in order.</summary>
public abstract record UiCommand;

public sealed record UiRectCommand(UiQuad Quad, Color Color, float CornerRadius, float OutlineWidth, Color OutlineColor) : UiCommand;

public sealed record UiShadowCommand(UiQuad Quad, float CornerRadius, float Size, Color Color) : UiCommand;

/// <summary><see cref="Source"/> is in texture pixels from the top-left corner.</summary>
public sealed record UiTextureCommand(Texture2D Texture, ScreenRect Source, UiQuad Quad, Color Color) : UiCommand;

/// <summary>One line of text; <see cref="Origin"/> is its top-left corner before the rotation.</summary>
public sealed record UiTextCommand(string Text, float FontSize, FontStyle Style, Vector2 Origin, float Rotation, Color Color) : UiCommand;

/// <summary>Limits the following steps to a rectangle, intersected with the current one, until the matching pop.</summary>
public sealed record UiPushClipCommand(ScreenRect Rect) : UiCommand;

public sealed record UiPopClipCommand : UiCommand;
