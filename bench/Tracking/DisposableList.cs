/*
 * Holds a list of images and takes ownership: disposing it disposes the caller's own Mats.
 */
using OpenCvSharp;

namespace Mirebolt.Bench.Tracking;

/// <summary>Images that go away together.</summary>
sealed class DisposableList(IReadOnlyList<Mat> items) : IDisposable
{
    public IReadOnlyList<Mat> Items { get; } = items;

    public void Dispose()
    {
        foreach (var item in Items) item.Dispose();
    }
}
