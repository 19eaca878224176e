/*
 * Builds PNG files in memory for the image tests, so that very large dimensions cost little to
 * produce. Make writes the signature and then three chunks: the header, the compressed rows and
 * the empty end marker. Chunk frames each of them with its length and checksum, and Rows streams
 * the pixels through zlib.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Mirebolt.Platform.UI;

namespace Mirebolt.Platform.Tests.Imaging;

/// <summary>A valid black grayscale PNG of any size; the zero rows deflate to about a thousandth of their size.</summary>
static class BlankPng
{
    public static byte[] Make(int width, int height)
    {
        using var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // Width and height take 4 bytes each, most significant first, and five single-byte
        // settings follow.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bit depth; colour type 0 (gray), default compression, filter and no interlace
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", Rows(width, height));
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    static byte[] Rows(int width, int height)
    {
        using var compressed = new MemoryStream();
        // The stream must be disposed before the bytes are read, because only then does zlib write
        // its last block and checksum.
        using (var zlib = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
        {
            // One buffer serves all rows, so a 25000 x 25000 image passes 625,025,000 raw bytes
            // through zlib without holding them in memory.
            var row = new byte[width + 1]; // filter byte "none", then the pixels
            for (var y = 0; y < height; y++) zlib.Write(row);
        }
        return compressed.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, but the checksum covers the type and the data. An empty
    /// chunk therefore still has a checksum over its 4 type bytes.
    /// </summary>
    static void Chunk(Stream file, string type, byte[] data)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        file.Write(number);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        file.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(number, Crc32(typed));
        file.Write(number);
    }

    /// <summary>
    /// The usual bit-by-bit CRC-32 with the reflected polynomial: it starts from all ones and is
    /// inverted at the end, as PNG readers expect.
    /// </summary>
    static uint Crc32(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }
}
