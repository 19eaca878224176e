using Mirebolt.Platform.Core;

namespace Mirebolt.TestKit;

/// <summary>
/// A test on an engine world of its own host, with a fixed frame time. Disposing ends the world and gives the thread
/// back its earlier synchronisation context.
/// </summary>
public abstract class EngineTest : IDisposable
{
    public const double DefaultFrameSeconds = 1.0 / 30;

    readonly SynchronizationContext? _contextBefore = SynchronizationContext.Current;

    protected EngineTest(double frameSeconds = DefaultFrameSeconds) => World = new World(new SteppingClock(frameSeconds));

    protected World World { get; }

    protected void Tick(int frames = 1) => Frames.Run(World, frames);

    /// <summary>Runs frames until the condition holds; throws after <paramref name="seconds"/> of wall-clock time.</summary>
    protected void RunUntil(Func<bool> condition, double seconds = Frames.DefaultLimitSeconds) => Frames.Until(World, condition, seconds);

    public virtual void Dispose()
    {
        World.Quit();
        SynchronizationContext.SetSynchronizationContext(_contextBefore);
        GC.SuppressFinalize(this);
    }
}
