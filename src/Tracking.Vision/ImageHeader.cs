using System.Buffers.Binary;

namespace Mirebolt.Tracking.Vision;

/// <summary>
/// An image's size as its PNG or JPEG header declares it, read without decoding, so that a decode can be refused
/// before it takes the memory (a 1 MB PNG can declare 20000 x 20000 pixels).
/// </summary>
public static class ImageHeader
{
    /// <summary>25 megapixels: a page printed at 300 dpi on A3 with room to spare; 25 MB as grayscale.</summary>
    public const long DefaultMaxPixels = 25L * 1000 * 1000;

    /// <summary>The declared width and height; false when the data is neither PNG nor JPEG or is cut short.</summary>
    public static bool TryReadSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        if (data.StartsWith((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]))
        {
            // Signature, then the IHDR chunk: length, type, width, height (big-endian).
            if (data.Length < 24 || !data.Slice(12, 4).SequenceEqual("IHDR"u8)) return false;
            var w = BinaryPrimitives.ReadUInt32BigEndian(data.Slice(16, 4));
            var h = BinaryPrimitives.ReadUInt32BigEndian(data.Slice(20, 4));
            if (w is 0 or > int.MaxValue || h is 0 or > int.MaxValue) return false;
            (width, height) = ((int)w, (int)h);
            return true;
        }
        return data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF && TryReadJpegFrame(data, out width, out height);
    }

    /// <summary>Whether the declared size is within the budget; false for anything that is not a readable PNG or JPEG header.</summary>
    public static bool IsWithin(ReadOnlySpan<byte> data, long maxPixels) =>
        TryReadSize(data, out var width, out var height) && (long)width * height <= maxPixels;

    // Walks the segments up to the first frame header, which holds the size.
    static bool TryReadJpegFrame(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        var at = 2;
        while (at + 4 <= data.Length)
        {
            if (data[at] != 0xFF) return false;
            var marker = data[at + 1];
            if (marker == 0xFF) { at++; continue; }
            if (marker is 0x01 or (>= 0xD0 and <= 0xD7)) { at += 2; continue; }
            if (marker is 0xD9 or 0xDA) return false;
            var length = BinaryPrimitives.ReadUInt16BigEndian(data.Slice(at + 2, 2));
            if (length < 2) return false;
            // SOF0..SOF15 but DHT (C4), JPG (C8) and DAC (CC): length, precision, height, width.
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                if (at + 9 > data.Length) return false;
                height = BinaryPrimitives.ReadUInt16BigEndian(data.Slice(at + 5, 2));
                width = BinaryPrimitives.ReadUInt16BigEndian(data.Slice(at + 7, 2));
                return width > 0 && height > 0;
            }
            at += 2 + length;
        }
        return false;
    }
}
