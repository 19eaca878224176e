using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Mirebolt.Platform.Desktop;

/// <summary>
/// GPU copies of CPU textures, uploaded on first use and again when the texture's version moves on. Copies
/// whose texture has been collected are released now and then.
/// </summary>
internal sealed class GpuTextures : IDisposable
{
    readonly List<(WeakReference<Texture2D> Owner, Entry Entry)> _entries = [];
    readonly int _generation;
    int _uploadsSinceSweep;

    public GpuTextures(int generation) => _generation = generation;

    sealed class Entry
    {
        public RlTexture Texture;
        public int Version = -1;
        public int Generation;
    }

    public unsafe RlTexture Get(Texture2D texture)
    {
        if (texture.GpuHandle is not Entry entry || entry.Generation != _generation)
        {
            entry = new Entry { Generation = _generation };
            texture.GpuHandle = entry;
            _entries.Add((new WeakReference<Texture2D>(texture), entry));
            if (++_uploadsSinceSweep > 64) Sweep();
        }
        if (entry.Version == texture.Version) return entry.Texture;

        fixed (byte* pixels = texture.RawPixels)
        {
            if (entry.Texture.Id != 0 && entry.Texture.Width == texture.Width && entry.Texture.Height == texture.Height)
            {
                Raylib.UpdateTexture(entry.Texture, pixels);
            }
            else
            {
                if (entry.Texture.Id != 0) Raylib.UnloadTexture(entry.Texture);
                var image = new Raylib_cs.Image
                {
                    Data = pixels,
                    Width = texture.Width,
                    Height = texture.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                entry.Texture = Raylib.LoadTextureFromImage(image);
                Raylib.SetTextureFilter(entry.Texture, TextureFilter.Bilinear);
                Raylib.SetTextureWrap(entry.Texture, TextureWrap.Clamp);
            }
        }
        entry.Version = texture.Version;
        return entry.Texture;
    }

    void Sweep()
    {
        _uploadsSinceSweep = 0;
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            if (_entries[i].Owner.TryGetTarget(out _)) continue;
            if (_entries[i].Entry.Texture.Id != 0) Raylib.UnloadTexture(_entries[i].Entry.Texture);
            _entries.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var (_, entry) in _entries)
            if (entry.Texture.Id != 0) Raylib.UnloadTexture(entry.Texture);
        _entries.Clear();
    }
}
