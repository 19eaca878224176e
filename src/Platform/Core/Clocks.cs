using System.Diagnostics;

namespace Mirebolt.Platform.Core;

/// <summary>Gives the time of each new frame, in seconds.</summary>
public interface IClock
{
    double NextFrameTime();

    /// <summary>Seconds of wall-clock time since the clock was made (not stepped).</summary>
    double RealtimeSinceStartup { get; }
}

public sealed class RealClock : IClock
{
    readonly Stopwatch _watch = Stopwatch.StartNew();

    public double NextFrameTime() => _watch.Elapsed.TotalSeconds;

    public double RealtimeSinceStartup => _watch.Elapsed.TotalSeconds;
}

/// <summary>A clock for tests: every frame is <see cref="Step"/> seconds after the previous one.</summary>
public sealed class SteppingClock : IClock
{
    double _now = -1;

    public SteppingClock(double step = 1.0 / 60) => Step = step;

    public double Step { get; set; }

    public double Now => Math.Max(_now, 0);

    public double RealtimeSinceStartup => Now;

    /// <summary>Moves time on without a frame (the next frame's delta includes it).</summary>
    public void Advance(double seconds) => _now += seconds;

    public double NextFrameTime()
    {
        _now = _now < 0 ? 0 : _now + Step;
        return _now;
    }
}
