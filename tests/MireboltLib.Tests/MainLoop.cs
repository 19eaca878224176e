using Mirebolt.Platform.Core;
using Mirebolt.TestKit;
using MireboltLib.Threading;

namespace MireboltLib.Tests;

/// <summary>
/// A headless engine world on the test's thread, stepped frame by frame like the app's main loop. Disposing gives the
/// thread back its earlier synchronisation context, so that later awaits of the test class do not wait for frames.
/// </summary>
sealed class MainLoop : IDisposable
{
    readonly SynchronizationContext? _previous = SynchronizationContext.Current;

    public MainLoop() => World = new World(new SteppingClock());

    public void Dispose() => SynchronizationContext.SetSynchronizationContext(_previous);

    public World World { get; }

    public int ThreadId { get; } = Environment.CurrentManagedThreadId;

    /// <summary>Runs frames (and the dispatcher, as its owner would) until the condition holds.</summary>
    public void RunUntil(Func<bool> done, ActionDispatcher? dispatcher = null) =>
        Frames.Until(World, () =>
        {
            dispatcher?.RunIfAny();
            return done();
        });

    /// <summary>Runs frames until the task ends, then gives its result (or its error).</summary>
    public void Await(Task task, ActionDispatcher? dispatcher = null)
    {
        RunUntil(() => task.IsCompleted, dispatcher);
        task.GetAwaiter().GetResult();
    }
}
