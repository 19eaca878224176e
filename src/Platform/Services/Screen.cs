namespace Mirebolt.Platform.Services;

public enum ScreenOrientation
{
    Portrait,
    Landscape,
}

/// <summary>The window's size in pixels, as the installed services give it.</summary>
public static class Screen
{
    public static int Width => PlatformServices.Current.Screen.Width;

    public static int Height => PlatformServices.Current.Screen.Height;

    public static ScreenOrientation Orientation => Width > Height ? ScreenOrientation.Landscape : ScreenOrientation.Portrait;
}
