namespace Mirebolt.Platform;

/// <summary>The screen recorder of this run: none headless, the window's own on the desktop.</summary>
public static class ScreenRecorder
{
    public static IScreenRecorder? Backend { get; set; }

    public static bool IsAvailable => Backend is { IsAvailable: true };
}
