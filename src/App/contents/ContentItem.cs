using Mirebolt.Platform.Core;
using Mirebolt.Platform.Imaging;
using Mirebolt.Platform.Rendering;

namespace Mirebolt.App.contents;

/// <summary>Labels a video holder or a picture surface with the id of the content it shows.</summary>
public sealed class ContentItem : Component
{
    public int content;
}

/// <summary>A picture loaded for a content surface, with the material made for it.</summary>
public sealed class TextureToApply
{
    public string url = "";
    public Texture2D? texture;
    public Material? mat;
}
