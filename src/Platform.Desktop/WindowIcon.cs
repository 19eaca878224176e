/*
 * Paints a 64-pixel icon in memory and gives it to the window, which must already be open. The
 * filled circles go from largest to smallest, so each smaller one leaves a ring of the last
 * visible.
 */
using Mirebolt.Platform.Rendering;
using Mirebolt.Platform.UI;
using Raylib_cs;

namespace Mirebolt.Platform.Desktop;

/// <summary>The window icon, drawn rather than shipped: a target mark in the accent colour.</summary>
static class WindowIcon
{
    public static void Apply()
    {
        const int size = 64;
        var accent = UiStyle.Accent.ToRaylib();
        var image = Raylib.GenImageColor(size, size, Raylib_cs.Color.Blank);
        Raylib.ImageDrawCircle(ref image, size / 2, size / 2, 30, accent);
        Raylib.ImageDrawCircle(ref image, size / 2, size / 2, 20, Raylib_cs.Color.White);
        Raylib.ImageDrawCircle(ref image, size / 2, size / 2, 12, accent);
        Raylib.ImageDrawCircle(ref image, size / 2, size / 2, 5, Raylib_cs.Color.White);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }
}
