namespace Mirebolt.App.net;

/// <summary>
/// The rate of a transfer, smoothed over the last seconds, and the time left at it: an honest estimate moves with
/// the link, not with the first burst.
/// </summary>
public sealed class TransferRate
{
    const double Window = 5;

    readonly Queue<(double Seconds, long Bytes)> _samples = new();

    public void Add(long bytes, double seconds)
    {
        if (_samples.Count > 0 && bytes < _samples.Last().Bytes) _samples.Clear();
        _samples.Enqueue((seconds, bytes));
        while (_samples.Count > 2 && seconds - _samples.Peek().Seconds > Window) _samples.Dequeue();
    }

    /// <summary>Bytes a second over the window; 0 until a second has passed.</summary>
    public double BytesPerSecond
    {
        get
        {
            if (_samples.Count < 2) return 0;
            var (firstSeconds, firstBytes) = _samples.Peek();
            var (lastSeconds, lastBytes) = _samples.Last();
            return lastSeconds - firstSeconds < 1 ? 0 : (lastBytes - firstBytes) / (lastSeconds - firstSeconds);
        }
    }

    /// <summary>Seconds to bring <paramref name="bytesLeft"/> at the rate; null while it is unknown.</summary>
    public double? SecondsLeft(long bytesLeft) => BytesPerSecond > 0 ? bytesLeft / BytesPerSecond : null;

    public void Reset() => _samples.Clear();
}
