/*
 * Runs the desktop app from options to exit code. Run prepares the host, log and settings, then
 * the world, scenes and automation, and only then opens the window and blocks until it closes. The
 * order matters: settings feed the network limits and scenes, and automation must exist before the
 * first scene loads. InstalledSettingsFile supplies default settings, and StartAutomation sets up
 * the optional script and time limit.
 */
using System.Reflection;
using Mirebolt.App.Desktop.Automation;
using Mirebolt.App.markers;
using Mirebolt.App.scenes;
using Mirebolt.App.shell;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Desktop;
using Mirebolt.Platform.Files;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Net;
using Mirebolt.Platform.Rendering;
using Mirebolt.Platform.Services;
using Mirebolt.Platform.UI;

namespace Mirebolt.App.Desktop;

/// <summary>Starts the app: log, deployment settings, scenes, automation, then the window until it closes.</summary>
public static class AppHost
{
    /// <summary>The version the build stamped from the VERSION file.</summary>
    public static string Version { get; } =
        typeof(AppHost).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    /// <summary>
    /// Returns 2 when the settings or the script cannot be used, the writer's own result for a
    /// marker map, and otherwise AppExit.Code.
    /// </summary>
    public static int Run(AppOptions options)
    {
        // The app's host owns its log, folders, stores and services; work before the window (the marker map, the
        // settings) needs only the image codec.
        var host = new HostServices { Platform = new PlatformServices { ImageCodec = new OpenCvImageCodec() } }.Enter();
        // Leaves before the log file is opened or any settings are read, so writing a map depends
        // on neither.
        if (options.MarkerMapFile != null) return MarkerCreator.WriteMapFile(options.MarkerMapFile);
        if (options.LogLevel is { } level) Log.MinimumLevel = level;
        // Made absolute because its folder is used below for the automation's screenshots.
        var logFile = Path.GetFullPath(options.LogFile ?? Path.Combine(Folders.PersistentData, "Mirebolt.log"));
        Log.OpenFile(logFile);
        // A file given in the options wins over the installed one; with neither, the app starts on
        // an empty deployment.
        var settingsFile = options.SettingsFile ?? InstalledSettingsFile();
        Deployment deployment;
        // Only failures of reading or parsing become exit code 2; any other exception goes on to
        // the caller.
        try
        {
            deployment = settingsFile != null ? Deployment.Load(settingsFile) : Deployment.Empty();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or InvalidDataException)
        {
            Log.Error($"The settings file {settingsFile} cannot be read: {e.Message}");
            return 2;
        }
        if (deployment.Link.Count == 0) Log.Warning("No configuration server in the settings; pass --settings FILE.");
        NetworkLimits.Use(deployment.Network);

        UiLanguage.Apply(options);
        // Zero or less is replaced by the default before the value is turned into bytes for the
        // window.
        if (deployment.TextureBudgetMB <= 0)
        {
            Log.Warning($"textureBudgetMB must be positive; the budget stays {Deployment.DefaultTextureBudgetMB} MB.");
            deployment.TextureBudgetMB = Deployment.DefaultTextureBudgetMB;
        }

        TextSize.Start(options.TextScale);
        var world = new World(new RealClock(), host);
        // Scenes are registered before the first one is loaded below.
        AppScenes.Register(deployment, options);
        var automation = new AppAutomation { ScreenshotFolder = Path.GetDirectoryName(logFile)! };
        // A script that cannot be used ends the run here, before any window appears.
        if (!StartAutomation(options, automation)) return 2;
        world.Scenes.Load((int)SceneIndexes.ONBOARDING);

        // The shift by 20 turns megabytes into bytes: 256 becomes 268,435,456. A width or height
        // of 0 means that none was asked for. With a script, links go to ScriptLinkHandler instead
        // of the platform's handler.
        using (var window = DesktopHost.Open(world, new DesktopOptions
               {
                   Title = "Mirebolt",
                   TextureBudgetBytes = deployment.TextureBudgetMB << 20,
                   Width = options.Window?.Width ?? 0,
                   Height = options.Window?.Height ?? 0,
               }, services => services with
               {
                   ScreenRecorder = new FfmpegScreenRecorder(),
                   LinkHandler = options.ScriptFile != null ? new ScriptLinkHandler() : services.LinkHandler,
               }))
        {
            // The scripted input wraps the source the world has once the window is open, then
            // takes its place. Wrap first and replace second, or the wrapper would not have that
            // source to build on.
            if (options.ScriptFile != null)
            {
                automation.Input = new AutomationInput(world.InputSource);
                automation.Resize = DesktopHost.Resize;
                world.InputSource = automation.Input;
            }
            window.Run();
            // Taken after the run but inside the using block, while the window still exists. A
            // failure is logged and leaves the exit code alone.
            if (options.ScreenshotFile != null && !ScreenCapture.CaptureScreenshot(options.ScreenshotFile))
                Log.Error($"The screenshot {options.ScreenshotFile} could not be written.");
        }
        // The last entry, written before the log closes.
        Log.Info($"Mirebolt ends with code {AppExit.Code}.");
        Log.CloseFile();
        return AppExit.Code;
    }

    /// <summary>An installed app keeps its deployment settings beside the program (the package links them to the
    /// system's settings folder); a build from source has none and is given them with --settings.</summary>
    static string? InstalledSettingsFile()
    {
        // Looks beside the program, not in the current folder, so the place the app is started
        // from makes no difference.
        var file = Path.Combine(AppContext.BaseDirectory, "deployment.json");
        return File.Exists(file) ? file : null;
    }

    /// <summary>The script runner and the time limit live on an object that survives scene changes.</summary>
    static bool StartAutomation(AppOptions options, AppAutomation automation)
    {
        // With neither a script nor a time limit there is nothing to host, which counts as
        // success.
        if (options.ScriptFile == null && options.QuitAfterSeconds == null) return true;
        var host = new SceneObject("Automation");
        // Run loads the first scene after this, and the object has to outlive that and later
        // changes of scene.
        Engine.DontDestroyOnLoad(host);
        AutomationScript? script = null;
        if (options.ScriptFile != null)
        {
            try
            {
                // The script is told to quit when done only if a time limit was given as well.
                script = AutomationScript.Load(host, options.ScriptFile, automation, quitWhenDone: options.QuitAfterSeconds != null);
            }
            catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
            {
                Log.Error($"The script {options.ScriptFile} cannot be used: {e.Message}");
                return false;
            }
        }
        if (options.QuitAfterSeconds is { } seconds)
        {
            // Script stays null when only a time limit was given.
            var limit = host.AddComponent<RunLimit>();
            limit.Seconds = seconds;
            limit.Script = script;
        }
        return true;
    }
}
