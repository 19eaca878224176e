/*
 * Flattens rows of 32 descriptor bytes into one ulong array where descriptor i takes words 4i to
 * 4i + 3, the layout that Distance and Bit index into.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Mirebolt.Tracking.Vision;

/// <summary>256-bit descriptors packed as four 64-bit words, compared by Hamming distance.</summary>
static class BinaryDescriptors
{
    public const int Words = 4;

    public static ulong[] Pack(Mat descriptors)
    {
        if (descriptors.Empty()) return [];
        if (descriptors.Cols != Words * 8 || descriptors.Type() != MatType.CV_8UC1)
            throw new InvalidOperationException($"Expected 32-byte descriptors, got {descriptors.Cols} columns of {descriptors.Type()}.");
        var bytes = new byte[descriptors.Rows * descriptors.Cols];
        if (descriptors.IsContinuous())
        {
            Marshal.Copy(descriptors.Data, bytes, 0, bytes.Length);
        }
        else
        {
            // Rows of a non-continuous Mat can have gaps between them, which a single block copy
            // would take for descriptor bytes; the clone is laid out without gaps.
            using var copy = descriptors.Clone();
            Marshal.Copy(copy.Data, bytes, 0, bytes.Length);
        }
        return MemoryMarshal.Cast<byte, ulong>(bytes).ToArray();
    }

    public static int Distance(ReadOnlySpan<ulong> a, int i, ReadOnlySpan<ulong> b, int j)
    {
        var x = i * Words;
        var y = j * Words;
        return BitOperations.PopCount(a[x] ^ b[y]) + BitOperations.PopCount(a[x + 1] ^ b[y + 1])
            + BitOperations.PopCount(a[x + 2] ^ b[y + 2]) + BitOperations.PopCount(a[x + 3] ^ b[y + 3]);
    }

    /// <summary>
    /// The high part of bit picks the word and its low six bits the shift: i = 2, bit = 70 reads
    /// word 9 shifted by 6.
    /// </summary>
    public static bool Bit(ReadOnlySpan<ulong> d, int i, int bit) => ((d[i * Words + (bit >> 6)] >> (bit & 63)) & 1) != 0;
}
