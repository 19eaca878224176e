using Mirebolt.Platform.Core;
using Mirebolt.Platform.Services;

namespace Mirebolt.App.shell;

/// <summary>The exit code the app ends with (its host's), and the one way to ask for the end.</summary>
public static class AppExit
{
    public static int Code => HostServices.Current.Get<ExitCode>().Value;

    internal static void Reset() => HostServices.Current.Get<ExitCode>().Value = 0;

    public static void Quit(int code)
    {
        // a failure already recorded is not overwritten by a later success
        var exit = HostServices.Current.Get<ExitCode>();
        if (exit.Value == 0) exit.Value = code;
        Engine.Quit();
    }

    sealed class ExitCode
    {
        public int Value;
    }
}
