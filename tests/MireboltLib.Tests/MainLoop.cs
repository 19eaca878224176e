using System.Diagnostics;
using Mirebolt.Platform;
using MireboltLib.Threading;

namespace MireboltLib.Tests;

/// <summary>
/// A headless engine world on the test's thread, stepped frame by frame like the app's main loop. Disposing gives the
/// thread back its earlier synchronisation context, so that later awaits of the test class do not wait for frames.
/// </summary>
sealed class MainLoop : IDisposable
{
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    readonly SynchronizationContext? _previous = SynchronizationContext.Current;

    public MainLoop() => World = new World(new SteppingClock());

    public void Dispose() => SynchronizationContext.SetSynchronizationContext(_previous);

    public World World { get; }

    public int ThreadId { get; } = Environment.CurrentManagedThreadId;

    /// <summary>Runs frames (and the dispatcher, as its owner would) until the condition holds.</summary>
    public void RunUntil(Func<bool> done, ActionDispatcher? dispatcher = null)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > Patience) throw new TimeoutException("The main loop never reached the expected state.");
            World.Frame();
            dispatcher?.RunIfAny();
            Thread.Sleep(2);
        }
    }

    /// <summary>Runs frames until the task ends, then gives its result (or its error).</summary>
    public void Await(Task task, ActionDispatcher? dispatcher = null)
    {
        RunUntil(() => task.IsCompleted, dispatcher);
        task.GetAwaiter().GetResult();
    }
}
