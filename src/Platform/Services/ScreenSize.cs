namespace Mirebolt.Platform.Services;

/// <summary>A window's size in pixels; headless it stays what it was set to.</summary>
public sealed class ScreenSize(int width = 1080, int height = 1920)
{
    public int Width { get; set; } = width;

    public int Height { get; set; } = height;
}
