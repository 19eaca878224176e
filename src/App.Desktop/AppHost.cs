using Mirebolt.Platform;
using Mirebolt.App.Desktop.Automation;
using Mirebolt.Platform.Desktop;

namespace Mirebolt.App.Desktop;

/// <summary>Starts the app: log, deployment settings, scenes, automation, then the window until it closes.</summary>
public static class AppHost
{
    public static int Run(AppOptions options)
    {
        // Work before the window (the marker map, the settings) needs only the image codec.
        PlatformServices.Install(new PlatformServices { ImageCodec = new OpenCvImageCodec() });
        if (options.MarkerMapFile != null) return MarkerCreator.WriteMapFile(options.MarkerMapFile);
        var logFile = Path.GetFullPath(options.LogFile ?? Path.Combine(Folders.PersistentData, "Mirebolt.log"));
        Log.OpenFile(logFile);
        Deployment deployment;
        try
        {
            deployment = options.SettingsFile != null ? Deployment.Load(options.SettingsFile) : Deployment.Empty();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or InvalidDataException)
        {
            Log.Error($"The settings file {options.SettingsFile} cannot be read: {e.Message}");
            return 2;
        }
        if (deployment.Link.Count == 0) Log.Warning("No configuration server in the settings; pass --settings FILE.");
        if (deployment.MaxImagePixels > 0) ImageGate.MaxPixels = deployment.MaxImagePixels;
        else Log.Warning($"maxImagePixels must be positive; the budget stays {ImageGate.MaxPixels} pixels.");

        var world = new World(new RealClock());
        AppScenes.Register(deployment, options);
        var automation = new AppAutomation { ScreenshotFolder = Path.GetDirectoryName(logFile)! };
        if (!StartAutomation(options, automation)) return 2;
        world.Scenes.Load((int)SceneIndexes.ONBOARDING);

        using (var window = DesktopHost.Open(world, new DesktopOptions { Title = "Mirebolt" }, services => services with
               {
                   ScreenRecorder = new FfmpegScreenRecorder(),
                   LinkHandler = options.ScriptFile != null ? new ScriptLinkHandler() : services.LinkHandler,
               }))
        {
            if (options.ScriptFile != null)
            {
                automation.Input = new AutomationInput(world.InputSource);
                world.InputSource = automation.Input;
            }
            window.Run();
            if (options.ScreenshotFile != null && !ScreenCapture.CaptureScreenshot(options.ScreenshotFile))
                Log.Error($"The screenshot {options.ScreenshotFile} could not be written.");
        }
        Log.Info($"Mirebolt ends with code {AppExit.Code}.");
        Log.CloseFile();
        return AppExit.Code;
    }

    /// <summary>The script runner and the time limit live on an object that survives scene changes.</summary>
    static bool StartAutomation(AppOptions options, AppAutomation automation)
    {
        if (options.ScriptFile == null && options.QuitAfterSeconds == null) return true;
        var host = new SceneObject("Automation");
        Engine.DontDestroyOnLoad(host);
        AutomationScript? script = null;
        if (options.ScriptFile != null)
        {
            try
            {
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
            var limit = host.AddComponent<RunLimit>();
            limit.Seconds = seconds;
            limit.Script = script;
        }
        return true;
    }
}
