using Mirebolt.Platform.Core;
using Mirebolt.Platform.Logging;

namespace Mirebolt.Tracking;

/// <summary>
/// Callbacks without arguments, run in the order they were added. A failing callback is logged and
/// the others still run. Copied, not shared, when its scene object is instantiated.
/// </summary>
public sealed class NotificationList : IInstanceCopy
{
    readonly List<Action> _actions = [];

    public int Count => _actions.Count;

    public void Add(Action action) => _actions.Add(action);

    public void Remove(Action action) => _actions.Remove(action);

    public void Clear() => _actions.Clear();

    public void Invoke()
    {
        // A callback may change the list: run over a copy.
        foreach (var action in _actions.ToArray())
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Error($"Tracking: a notification threw: {e.Message}");
            }
        }
    }

    public object CopyForInstance(Func<object?, object?> remap)
    {
        var copy = new NotificationList();
        copy._actions.AddRange(_actions);
        return copy;
    }
}
