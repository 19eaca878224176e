using Mirebolt.Platform;

namespace Mirebolt.App;

/// <summary>The exit code the app ends with, and the one way to ask for the end.</summary>
public static class AppExit
{
    public static int Code { get; private set; }

    internal static void Reset() => Code = 0;

    public static void Quit(int code)
    {
        // a failure already recorded is not overwritten by a later success
        if (Code == 0) Code = code;
        Engine.Quit();
    }
}
