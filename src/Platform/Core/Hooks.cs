using Mirebolt.Platform.Logging;

namespace Mirebolt.Platform.Core;

/// <summary>Runs a component hook; an exception there is logged and ends only that call, never the frame.</summary>
static class Hooks
{
    /// <param name="hook">Called with the component; a static lambda, so that no call allocates.</param>
    public static void Run(Component component, string name, Action<Component> hook)
    {
        try
        {
            hook(component);
        }
        catch (Exception e)
        {
            Log.Error($"[{component.Name}/{component.GetType().Name}] {name} threw: {e}");
        }
    }
}
