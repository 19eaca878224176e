using System.Runtime.InteropServices;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Rendering;
using Mirebolt.Platform.Services;

namespace Mirebolt.Platform.Imaging;

/// <summary>
/// An image on the CPU: RGBA32 pixels, top row first. The desktop backend uploads a GPU copy lazily and uploads
/// again whenever <see cref="Version"/> has moved on; nothing here needs a graphics context.
/// </summary>
public sealed class Texture2D : IGpuResident
{
    byte[] _pixels;

    public Texture2D(int width, int height)
    {
        CheckSize(width, height);
        Width = width;
        Height = height;
        _pixels = new byte[width * height * 4];
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Moves on with every change of the pixels or the size.</summary>
    public int Version { get; private set; }

    /// <summary>The backend's GPU copy; Platform never reads it.</summary>
    public object? GpuHandle { get; set; }

    /// <summary>The pixels as RGBA bytes, top row first, for uploading without a copy.</summary>
    public ReadOnlySpan<byte> RawPixels => _pixels;

    /// <summary>
    /// Decodes a PNG or JPEG file within the pixel budget of <paramref name="limits"/> and takes its size and pixels, reduced to
    /// <see cref="ImageGate.MaxSide"/> on its longer side; false (texture unchanged) on bad data or an image over the
    /// budget (with a warning). It never throws for bad data.
    /// </summary>
    public bool LoadImage(byte[] data, ImageLimits limits) => LoadImage(data, limits.MaxPixels);

    /// <summary>As <see cref="LoadImage(byte[], ImageLimits)"/>, with budgets of the caller's own.</summary>
    public bool LoadImage(byte[] data, long maxPixels, int maxSide = ImageGate.MaxSide)
    {
        // Neither PNG nor JPEG: the caller says what it expected.
        if (!ImageInfo.TryReadSize(data, out var width, out var height)) return false;
        if ((long)width * height > maxPixels)
        {
            Log.Warning($"Imaging: image of {width} x {height} pixels refused, over the budget of {maxPixels} pixels");
            return false;
        }
        try
        {
            if (Codec.Decode(data, maxSide) is not { } decoded) return false;
            Replace(decoded.Width, decoded.Height, decoded.Rgba);
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or OverflowException or OutOfMemoryException)
        {
            Log.Warning($"Imaging: image of {data.Length} bytes not decoded: {e.Message}");
            return false;
        }
    }

    /// <summary>Scales the image in place to the new size.</summary>
    public void Resize(int width, int height)
    {
        CheckSize(width, height);
        if (width == Width && height == Height) return;
        Replace(width, height, Codec.Resize(_pixels, Width, Height, width, height));
    }

    public Color32[] GetPixels32() => MemoryMarshal.Cast<byte, Color32>(_pixels).ToArray();

    public void SetPixels32(Color32[] pixels)
    {
        if (pixels.Length != Width * Height)
            throw new ArgumentException($"Expected {Width * Height} pixels, got {pixels.Length}.", nameof(pixels));
        MemoryMarshal.AsBytes(pixels.AsSpan()).CopyTo(_pixels);
        Version++;
    }

    /// <summary>JPEG file bytes; quality 1..100.</summary>
    public byte[] EncodeToJPG(int quality = 75)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(quality, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(quality, 100);
        return Codec.EncodeJpeg(_pixels, Width, Height, quality);
    }

    public byte[] EncodeToPNG() => Codec.EncodePng(_pixels, Width, Height);

    static IImageCodec Codec =>
        PlatformServices.Current.ImageCodec ?? throw new InvalidOperationException("No image codec is installed.");

    void Replace(int width, int height, byte[] pixels)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
        Version++;
    }

    static void CheckSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
    }
}
