/*
 * Runs iterators as routines that pause between frames. Start takes a routine to its first wait at
 * once; later the two resume passes go over the running handles and Step those whose wait is over.
 * A handle's Frames stack holds nested iterators, the innermost on top, and Waiting holds what was
 * last yielded. Stop, StopAll and Fail all finish a routine through End.
 */
using System.Collections;
using Mirebolt.Platform.Logging;

namespace Mirebolt.Platform.Core;

/// <summary>Steps the routines of all components, each when what it waits for has come.</summary>
public sealed class RoutineScheduler
{
    readonly World _world;
    readonly List<RoutineHandle> _running = [];
    /// <summary>
    /// The copy that Resume walks, because a step can start or stop routines and so change
    /// _running.
    /// </summary>
    readonly List<RoutineHandle> _snapshot = [];
    bool _inEndOfFrame;

    internal RoutineScheduler(World world) => _world = world;

    public int Count => _running.Count;

    internal RoutineHandle Start(Component owner, IEnumerator routine)
    {
        var handle = new RoutineHandle(owner);
        if (!owner.IsActiveAndEnabled)
        {
            Log.Error($"{owner.GetType().Name}: a routine cannot start while the component is inactive.");
            // A finished handle lets a routine that yields it go on instead of waiting forever.
            handle.IsFinished = true;
            return handle;
        }
        handle.Frames.Push(routine);
        // Listed before the first step, so that a routine ending within that step is found and
        // removed by Stop.
        _running.Add(handle);
        Step(handle);
        return handle;
    }

    internal void Stop(RoutineHandle handle)
    {
        if (handle.IsFinished) return;
        End(handle);
        _running.Remove(handle);
    }

    internal void StopAll(Component owner)
    {
        // Runs backwards so that RemoveAt does not shift entries still to be visited.
        for (var i = _running.Count - 1; i >= 0; i--)
        {
            var h = _running[i];
            if (!ReferenceEquals(h.Owner, owner)) continue;
            End(h);
            _running.RemoveAt(i);
        }
    }

    /// <summary>Resumes routines waiting for a frame, a time, a condition or an operation.</summary>
    internal void ResumeFrameWaiters() => Resume(endOfFrame: false);

    /// <summary>Resumes routines waiting for the end of the frame.</summary>
    internal void ResumeEndOfFrameWaiters() => Resume(endOfFrame: true);

    void Resume(bool endOfFrame)
    {
        _inEndOfFrame = endOfFrame;
        _snapshot.Clear();
        _snapshot.AddRange(_running);
        var frame = _world.FrameCount;
        foreach (var h in _snapshot)
        {
            // An earlier routine in this pass may have stopped this one, so the snapshot can hold
            // finished handles.
            if (h.IsFinished || (h.Waiting is WaitEndOfFrame) != endOfFrame) continue;
            if (!endOfFrame && h.LastStepFrame == frame) continue; // started or stepped this frame: next frame
            if (IsDue(h)) Step(h);
        }
        _snapshot.Clear();
        _inEndOfFrame = false;
    }

    /// <summary>
    /// Null and values of unlisted types count as due, so they wait just until the next frame pass.
    /// A yielded handle is also due when its routine was stopped or failed.
    /// </summary>
    bool IsDue(RoutineHandle h) => h.Waiting switch
    {
        null => true,
        WaitEndOfFrame => h.ResumeAt <= _world.FrameCount,
        WaitSeconds => _world.GameTime >= h.ResumeAt,
        WaitUntil until => Check(h, until.Condition),
        IAsyncOperation op => op.IsDone,
        RoutineHandle other => other.IsFinished,
        _ => true,
    };

    bool Check(RoutineHandle h, Func<bool> condition)
    {
        try
        {
            return condition();
        }
        catch (Exception e)
        {
            Fail(h, e);
            // The routine has just been ended, so false keeps Resume from stepping it.
            return false;
        }
    }

    /// <summary>
    /// Advances the top iterator until it yields something to wait for, or the routine ends. If A
    /// yields iterator B, B is pushed and runs at once; when B is exhausted it is popped and A
    /// continues in the same call.
    /// </summary>
    void Step(RoutineHandle h)
    {
        h.LastStepFrame = _world.FrameCount;
        h.Stepping = true;
        try
        {
            while (!h.IsFinished)
            {
                // Checked before each MoveNext, since the code just run may have deactivated the
                // owner. That ends the routine; it does not pause it.
                if (!h.Owner.IsActiveAndEnabled)
                {
                    Stop(h);
                    return;
                }
                var top = h.Frames.Peek();
                if (!top.MoveNext())
                {
                    h.Frames.Pop();
                    if (h.Frames.Count == 0)
                    {
                        Stop(h);
                        return;
                    }
                    continue; // the enclosing routine goes on in the same frame
                }
                var yielded = top.Current;
                if (yielded is IEnumerator nested)
                {
                    h.Frames.Push(nested);
                    continue; // a nested routine's first step runs at once
                }
                h.Waiting = yielded;
                // ResumeAt is game time for WaitSeconds but a frame number for WaitEndOfFrame.
                // Yielded in frame 7, the latter is due at the end of frame 7, or of frame 8 if
                // the end-of-frame pass is already running.
                if (yielded is WaitSeconds wait) h.ResumeAt = _world.GameTime + wait.Seconds;
                else if (yielded is WaitEndOfFrame) h.ResumeAt = _world.FrameCount + (_inEndOfFrame ? 1 : 0);
                return;
            }
        }
        catch (Exception e)
        {
            // Cleared before Fail, so that End disposes the iterators now instead of putting it
            // off.
            h.Stepping = false;
            Fail(h, e);
        }
        finally
        {
            h.Stepping = false;
            // Covers a routine stopped during its own step: End only marked it finished then, and
            // the disposal happens here.
            if (h.IsFinished && h.Frames.Count > 0) End(h);
        }
    }

    /// <summary>Marks the routine ended and disposes its iterators, so their "using" and "finally" blocks run.</summary>
    static void End(RoutineHandle h)
    {
        h.IsFinished = true;
        if (h.Stepping) return; // Step disposes them once the running iterator has yielded
        // Innermost iterator first, and a Dispose that throws is logged so the outer ones still
        // get theirs.
        while (h.Frames.Count > 0)
        {
            var frame = h.Frames.Pop();
            try
            {
                (frame as IDisposable)?.Dispose();
            }
            catch (Exception e)
            {
                Log.Error($"{h.Owner.GetType().Name} routine cleanup: {e}");
            }
        }
    }

    void Fail(RoutineHandle h, Exception e)
    {
        Log.Error($"{h.Owner.GetType().Name} routine: {e}");
        Stop(h);
    }
}
