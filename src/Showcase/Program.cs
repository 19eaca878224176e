using Mirebolt.Platform.Core;
using Mirebolt.Platform.Desktop;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Rendering;
using Mirebolt.Platform.UI;
using Mirebolt.Showcase;

// Shows every widget and the 3D features in one window.
// --screenshot FILE writes a picture after --frames N frames (default 90) and quits; --scroll T first scrolls the sheet (1 top, 0 end).
var screenshot = ArgumentAfter("--screenshot");
float? scroll = float.TryParse(ArgumentAfter("--scroll"), System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : null;
var frames = int.TryParse(ArgumentAfter("--frames"), out var n) ? n : 90;

var world = new World(new RealClock());
using var host = DesktopHost.Open(world, new DesktopOptions { Title = "Mirebolt · Showcase" });
ShowcaseScene.Build();

for (var frame = 0; !host.ShouldClose; frame++)
{
    if (scroll is { } position && frame == 2) Engine.FindObjectOfType<ScrollView>()!.VerticalNormalizedPosition = position;
    host.RunFrame();
    if (screenshot != null && frame + 1 >= frames)
    {
        if (!ScreenCapture.CaptureScreenshot(screenshot)) return 1;
        Log.Info($"Showcase: screenshot written to {screenshot}");
        break;
    }
}
return 0;

string? ArgumentAfter(string name)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}
