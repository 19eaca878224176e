using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;
using OpenCvSharp;

namespace Mirebolt.Tracking.Vision;

/// <summary>
/// Targets' features kept in a temporary file (gone when closed), read back a few at a time: a check over thousands of
/// pages holds only the ones it is working on, whatever the number of pages.
/// </summary>
sealed class TargetFeatureFile : IDisposable
{
    const int PointBytes = 8;
    const int DescriptorBytes = BinaryDescriptors.Words * 8;
    readonly SafeFileHandle _file;
    readonly Lock _gate = new();
    long _end;

    /// <summary>Where a target's features lie in the file, and its template's size.</summary>
    public readonly record struct Place(long Offset, int Features, Size Size);

    public TargetFeatureFile()
    {
        var path = Path.Combine(Path.GetTempPath(), "mirebolt-features-" + Guid.NewGuid().ToString("N"));
        _file = File.OpenHandle(path, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None, FileOptions.DeleteOnClose);
    }

    /// <summary>Keeps the target's features; safe to call from several threads.</summary>
    public Place Write(TargetModel target)
    {
        var features = target.FeaturePoints.Length;
        var bytes = new byte[features * (PointBytes + DescriptorBytes)];
        MemoryMarshal.AsBytes(target.FeaturePoints.AsSpan()).CopyTo(bytes);
        MemoryMarshal.AsBytes(target.Descriptors.AsSpan()).CopyTo(bytes.AsSpan(features * PointBytes));
        long offset;
        lock (_gate)
        {
            offset = _end;
            _end += bytes.Length;
        }
        RandomAccess.Write(_file, bytes, offset);
        return new Place(offset, features, target.Size);
    }

    /// <summary>The target as kept: features only (see <see cref="TargetModel.FromFeatures"/>).</summary>
    public TargetModel Read(int id, string name, Place place)
    {
        var points = new Point2f[place.Features];
        var descriptors = new ulong[place.Features * BinaryDescriptors.Words];
        ReadExactly(MemoryMarshal.AsBytes(points.AsSpan()), place.Offset);
        ReadExactly(MemoryMarshal.AsBytes(descriptors.AsSpan()), place.Offset + (long)place.Features * PointBytes);
        return TargetModel.FromFeatures(id, name, place.Size, points, descriptors);
    }

    void ReadExactly(Span<byte> into, long offset)
    {
        while (into.Length > 0)
        {
            var read = RandomAccess.Read(_file, into, offset);
            if (read == 0) throw new EndOfStreamException("the features file ended early");
            into = into[read..];
            offset += read;
        }
    }

    public void Dispose() => _file.Dispose();
}
