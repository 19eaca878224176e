using Mirebolt.Platform.Core;
using Mirebolt.Platform.Logging;

namespace Mirebolt.Platform.UI;

/// <summary>
/// A list of callbacks run in the order they were added. A copy made by <see cref="Engine.Instantiate"/> gets
/// its own list; listeners bound to components of the copied tree are bound to their copies.
/// </summary>
public sealed class UIEvent : IInstanceCopy
{
    readonly List<Action> _listeners = [];

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Runs every listener; one that throws is logged and the others still run.</summary>
    public void Invoke()
    {
        foreach (var listener in _listeners.ToArray())
        {
            try
            {
                listener();
            }
            catch (Exception e)
            {
                Log.Error($"UI: a listener threw: {e}");
            }
        }
    }

    public object CopyForInstance(Func<object?, object?> remap)
    {
        var copy = new UIEvent();
        foreach (var l in _listeners) copy._listeners.Add(ListenerCopy.Rebind(l, remap));
        return copy;
    }
}

/// <summary>A list of callbacks that take one argument; see <see cref="UIEvent"/>.</summary>
public sealed class UIEvent<T> : IInstanceCopy
{
    readonly List<Action<T>> _listeners = [];

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var listener in _listeners.ToArray())
        {
            try
            {
                listener(value);
            }
            catch (Exception e)
            {
                Log.Error($"UI: a listener threw: {e}");
            }
        }
    }

    public object CopyForInstance(Func<object?, object?> remap)
    {
        var copy = new UIEvent<T>();
        foreach (var l in _listeners) copy._listeners.Add(ListenerCopy.Rebind(l, remap));
        return copy;
    }
}

static class ListenerCopy
{
    /// <summary>The same method on the copy of its target, when the target was copied; else the listener itself.</summary>
    public static TDelegate Rebind<TDelegate>(TDelegate listener, Func<object?, object?> remap) where TDelegate : Delegate
    {
        if (listener.Target is not { } target || listener.GetInvocationList().Length != 1) return listener;
        var mapped = remap(target);
        if (mapped == null || ReferenceEquals(mapped, target)) return listener;
        return (TDelegate)Delegate.CreateDelegate(typeof(TDelegate), mapped, listener.Method);
    }
}
