/*
 * Exercises the queue that takes actions from several threads and runs them on the thread calling
 * RunIfAny. The cases pin down its rules: order within a posting thread, one run per action, no
 * lock when empty, and what happens when an action posts or throws. The last test reaches the same
 * dispatcher through CanDispatch. xUnit builds a new instance per test, so each starts with an
 * empty queue.
 */
using MireboltLib.Threading;

namespace MireboltLib.Tests;

public sealed class ActionDispatcherTests
{
    readonly ActionDispatcher _dispatcher = new();

    [Fact]
    public void AddAction_FromManyThreads_EachRunsOnceOnTheNextRun_InEachThreadsOrder()
    {
        const int threads = 8, perThread = 2000;
        var ran = new List<(int thread, int index)>();
        // Holds the eight threads until all are ready, so that their AddAction calls overlap.
        using var start = new Barrier(threads);
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            for (var i = 0; i < perThread; i++)
            {
                // The action runs after the loop has ended, when a captured i would be 2000 for
                // all of them.
                var index = i;
                _dispatcher.AddAction(() => ran.Add((t, index)));
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());

        _dispatcher.RunIfAny();

        Assert.Equal(threads * perThread, ran.Count);
        // GroupBy keeps the order of appearance, so this demands 0 to 1999 within each thread and
        // leaves the interleaving between threads open.
        foreach (var byThread in ran.GroupBy(r => r.thread))
            Assert.Equal(Enumerable.Range(0, perThread), byThread.Select(r => r.index));
        ran.Clear();
        _dispatcher.RunIfAny();
        Assert.Empty(ran);
    }

    [Fact]
    public async Task RunIfAny_NothingQueued_TakesNoLock()
    {
        using var held = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var holder = new Thread(() =>
        {
            lock (_dispatcher.LockObject)
            {
                held.Set();
                release.Wait();
            }
        });
        holder.Start();
        held.Wait();
        try
        {
            // Would block for as long as the other thread holds the lock.
            await Task.Run(_dispatcher.RunIfAny).WaitAsync(TimeSpan.FromSeconds(30));
        }
        finally
        {
            // Runs after a timeout too; otherwise the holder would wait forever and, as a
            // foreground thread, keep the process alive.
            release.Set();
            holder.Join();
        }
    }

    [Fact]
    public void RunIfAny_ActionPostedByTheBatch_RunsOnTheNextCall()
    {
        var journal = new List<string>();
        _dispatcher.AddAction(() =>
        {
            journal.Add("first");
            _dispatcher.AddAction(() => journal.Add("posted"));
        });
        _dispatcher.AddAction(() => journal.Add("second"));

        _dispatcher.RunIfAny();
        Assert.Equal(["first", "second"], journal);

        _dispatcher.RunIfAny();
        Assert.Equal(["first", "second", "posted"], journal);
    }

    [Fact]
    public void RunIfAny_FailingAction_StopsTheCall_AndTheRestRunOnceOnTheNext()
    {
        var journal = new List<string>();
        _dispatcher.AddAction(() => journal.Add("a"));
        _dispatcher.AddAction(() => throw new InvalidOperationException("boom"));
        _dispatcher.AddAction(() => journal.Add("b"));

        Assert.Equal("boom", Assert.Throws<InvalidOperationException>(_dispatcher.RunIfAny).Message);
        Assert.Equal(["a"], journal);

        // "c" is queued while "b" is still left over, so it must land behind it. The second, empty
        // run shows that neither repeats.
        _dispatcher.AddAction(() => journal.Add("c"));
        _dispatcher.RunIfAny();
        _dispatcher.RunIfAny();
        Assert.Equal(["a", "b", "c"], journal);
    }

    sealed class Poster : CanDispatch;

    [Fact]
    public void Dispatch_WithoutDispatcher_Fails_AndWithOne_Posts()
    {
        var poster = new Poster();
        Assert.Equal("Dispatcher not set", Assert.Throws<InvalidOperationException>(() => poster.Dispatch(() => { })).Message);

        var ran = false;
        poster.SetActionDispatcher(_dispatcher);
        poster.Dispatch(() => ran = true);
        Assert.False(ran);
        _dispatcher.RunIfAny();
        Assert.True(ran);
    }
}
