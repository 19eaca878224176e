using Mirebolt.Platform.Imaging;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Services;

namespace Mirebolt.Platform.Rendering;

/// <summary>Pictures of the window as last drawn. Needs a backend that draws; headless there is nothing to capture.</summary>
public static class ScreenCapture
{
    /// <summary>The window's picture as a texture; null (with a log line) when there is none.</summary>
    public static Texture2D? CaptureScreenshotAsTexture()
    {
        if (PlatformServices.Current.ScreenCapture?.Invoke() is { } picture) return picture;
        Log.Warning("ScreenCapture: no drawn frame to capture");
        return null;
    }

    /// <summary>Writes the window's picture as a PNG file; false (with a log line) when it could not.</summary>
    public static bool CaptureScreenshot(string path)
    {
        if (CaptureScreenshotAsTexture() is not { } picture) return false;
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            File.WriteAllBytes(path, picture.EncodeToPNG());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"ScreenCapture: cannot write {path}: {e.Message}");
            return false;
        }
    }
}
