using Mirebolt.App.shell;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Logging;

namespace Mirebolt.App.Desktop.Automation;

/// <summary>Ends the app after a wall-clock time limit; a script still running then fails the run.</summary>
public sealed class RunLimit : Component
{
    public double Seconds;
    public AutomationScript? Script;

    protected override void OnUpdate()
    {
        if (Time.RealtimeSinceStartup < Seconds) return;
        Enabled = false;
        if (Script is { Finished: false }) Script.TimedOut();
        else
        {
            Log.Info($"Run time limit of {Seconds:0.#} s reached; quitting.");
            AppExit.Quit(0);
        }
    }
}
