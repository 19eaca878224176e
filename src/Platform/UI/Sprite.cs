using System.Numerics;
using Mirebolt.Platform.Imaging;

namespace Mirebolt.Platform.UI;

/// <summary>A part of a texture to show in an image: <see cref="Rect"/> in texture pixels from the lower-left corner.</summary>
public sealed record Sprite(Texture2D Texture, Rect Rect, Vector2 Pivot)
{
    /// <summary>A sprite over the whole texture.</summary>
    public static Sprite Create(Texture2D texture) => new(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot) => new(texture, rect, pivot);

    public float Width => Rect.Width;

    public float Height => Rect.Height;
}
