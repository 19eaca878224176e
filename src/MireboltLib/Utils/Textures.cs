using Mirebolt.Platform.Imaging;
using Mirebolt.Platform.Logging;

namespace MireboltLib.Utils;

public static class Textures
{
    /// <summary>A texture of the encoded image (PNG or JPEG); bytes that do not decode give a 1×1 texture.</summary>
    public static Texture2D ByteArrayToTexture2D(byte[] bytes, ImageLimits limits)
    {
        var texture = new Texture2D(1, 1);
        if (!texture.LoadImage(bytes, limits)) Log.Warning($"MireboltLib: {bytes.Length} image bytes could not be decoded; a 1x1 texture stands in.");
        return texture;
    }
}
