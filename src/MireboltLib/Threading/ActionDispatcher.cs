namespace MireboltLib.Threading;

/// <summary>
/// Carries actions from any thread to the main loop. <see cref="AddAction"/> may be called from any thread;
/// <see cref="RunIfAny"/> only from the main loop, once per frame.
/// </summary>
public sealed class ActionDispatcher
{
    readonly object _lock = new();
    List<Action> _backlog = new(8);
    List<Action> _actions = new(8);
    bool _queued;

    /// <summary>The dispatcher's lock, for tests of the idle path.</summary>
    internal object LockObject => _lock;

    public void AddAction(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_lock)
        {
            _backlog.Add(action);
            Volatile.Write(ref _queued, true);
        }
    }

    /// <summary>
    /// Runs, in order, every action added before this call. Actions added meanwhile wait for the next call. An action
    /// that throws ends the call with its error; the actions after it run on the next call, before newer ones.
    /// </summary>
    public void RunIfAny()
    {
        // The per-frame cost when idle: one flag read, no lock.
        if (!Volatile.Read(ref _queued)) return;
        lock (_lock)
        {
            (_backlog, _actions) = (_actions, _backlog);
            Volatile.Write(ref _queued, false);
        }

        var ran = 0;
        try
        {
            while (ran < _actions.Count)
            {
                var action = _actions[ran++];
                action();
            }
        }
        finally
        {
            if (ran < _actions.Count) KeepForNextCall(_actions.GetRange(ran, _actions.Count - ran));
            _actions.Clear();
        }
    }

    void KeepForNextCall(List<Action> pending)
    {
        lock (_lock)
        {
            _backlog.InsertRange(0, pending);
            Volatile.Write(ref _queued, true);
        }
    }
}
