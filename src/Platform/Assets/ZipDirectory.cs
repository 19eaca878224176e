using System.Buffers.Binary;

namespace Mirebolt.Platform.Assets;

/// <summary>
/// Reads the entry count a zip file declares in its end record, before the central directory is parsed: a small
/// file can list a million entries, and parsing them all costs hundreds of megabytes.
/// </summary>
static class ZipDirectory
{
    const uint EndSignature = 0x06054B50;
    const uint Zip64LocatorSignature = 0x07064B50;
    const uint Zip64EndSignature = 0x06064B50;
    const int EndLength = 22;
    const int MaxCommentLength = ushort.MaxValue;

    /// <summary>The declared number of entries; null when no end record is found (the zip reader then says why).</summary>
    public static long? DeclaredEntryCount(Stream zip)
    {
        var tailLength = (int)Math.Min(zip.Length, EndLength + MaxCommentLength);
        var tail = new byte[tailLength];
        zip.Seek(-tailLength, SeekOrigin.End);
        zip.ReadExactly(tail);
        for (var at = tailLength - EndLength; at >= 0; at--)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(tail.AsSpan(at)) != EndSignature) continue;
            var count = BinaryPrimitives.ReadUInt16LittleEndian(tail.AsSpan(at + 10));
            if (count != ushort.MaxValue) return count;
            return Zip64Count(zip, zip.Length - tailLength + at) ?? count;
        }
        return null;
    }

    static long? Zip64Count(Stream zip, long endOffset)
    {
        // The zip64 locator sits just before the end record and points at the zip64 end record.
        if (endOffset < 20) return null;
        var locator = new byte[20];
        zip.Seek(endOffset - 20, SeekOrigin.Begin);
        zip.ReadExactly(locator);
        if (BinaryPrimitives.ReadUInt32LittleEndian(locator) != Zip64LocatorSignature) return null;
        var recordOffset = BinaryPrimitives.ReadInt64LittleEndian(locator.AsSpan(8));
        if (recordOffset < 0 || recordOffset > zip.Length - 56) return null;
        var record = new byte[56];
        zip.Seek(recordOffset, SeekOrigin.Begin);
        zip.ReadExactly(record);
        if (BinaryPrimitives.ReadUInt32LittleEndian(record) != Zip64EndSignature) return null;
        var count = BinaryPrimitives.ReadInt64LittleEndian(record.AsSpan(32));
        return count < 0 ? long.MaxValue : count;
    }
}
