namespace Mirebolt.Platform;

/// <summary>Runs a component hook; an exception there is logged and ends only that call.</summary>
internal static class Hooks
{
    public static void Run(Component component, string hook, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Error($"{component.GetType().Name}.{hook}: {e}");
        }
    }
}
