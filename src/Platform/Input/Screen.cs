namespace Mirebolt.Platform;

public enum ScreenOrientation
{
    Portrait,
    Landscape,
}

/// <summary>The window's size in pixels; the backend keeps it current.</summary>
public static class Screen
{
    public static int Width { get; set; } = 1080;

    public static int Height { get; set; } = 1920;

    public static ScreenOrientation Orientation => Width > Height ? ScreenOrientation.Landscape : ScreenOrientation.Portrait;
}
