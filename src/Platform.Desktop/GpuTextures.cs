/*
 * Keeps CPU textures mirrored on the GPU through raylib, as the texture side of a generic cache.
 * VersionOf and BytesOf give the cache a texture's version and size, Upload creates or refreshes
 * the GPU copy, and Release frees it. A refresh keeps the same GPU texture as long as width and
 * height are unchanged.
 */
using Mirebolt.Platform.Imaging;
using Mirebolt.Platform.UI;
using Raylib_cs;
using Texture2D = Mirebolt.Platform.Imaging.Texture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace Mirebolt.Platform.Desktop;

/// <summary>
/// GPU copies of CPU textures, uploaded on first use and again when the texture's version moves on, within a byte
/// budget: the least recently shown go first.
/// </summary>
sealed class GpuTextures(int generation, long budgetBytes) : GpuCache<Texture2D, RlTexture>(generation, budgetBytes)
{
    protected override int VersionOf(Texture2D texture) => texture.Version;

    /// <summary>
    /// Four bytes per RGBA pixel. The cast comes first so the product is computed in long: 32768 x
    /// 32768 x 4 is 4,294,967,296, too big for an int.
    /// </summary>
    protected override long BytesOf(Texture2D texture) => (long)texture.Width * texture.Height * 4;

    protected override unsafe RlTexture Upload(Texture2D texture, RlTexture previous, bool hasPrevious)
    {
        // Pinned because raylib reads through the raw pointer, and the garbage collector must not
        // move the pixels meanwhile.
        fixed (byte* pixels = texture.RawPixels)
        {
            if (hasPrevious && previous.Width == texture.Width && previous.Height == texture.Height)
            {
                Raylib.UpdateTexture(previous, pixels);
                return previous;
            }
            // A texture's size is fixed once created, so a resized one is freed here and replaced.
            if (hasPrevious) Raylib.UnloadTexture(previous);
            var image = new Raylib_cs.Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var uploaded = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(uploaded, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(uploaded, TextureWrap.Clamp);
            return uploaded;
        }
    }

    protected override void Release(RlTexture texture)
    {
        if (texture.Id != 0) Raylib.UnloadTexture(texture);
    }
}
