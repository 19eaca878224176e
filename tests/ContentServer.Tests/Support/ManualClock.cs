namespace Mirebolt.ContentServer.Tests.Support;

/// <summary>A clock the test moves by hand, for session expiry and the hourly login limit.</summary>
public sealed class ManualClock : TimeProvider
{
    DateTimeOffset _now = new(2025, 3, 1, 9, 0, 0, TimeSpan.Zero);
    readonly Lock _lock = new();

    public override DateTimeOffset GetUtcNow()
    {
        lock (_lock)
        {
            return _now;
        }
    }

    public void Advance(TimeSpan by)
    {
        lock (_lock)
        {
            _now += by;
        }
    }
}
