/*
 * Decides from two captures of the window whether a target's page moved, giving null for motion
 * and a reason otherwise. Compare projects the page's corners through Quad, sorts every second
 * pixel of every second row with Inside, and averages the colour change of each group. The quad
 * comes from the camera and target as they stand at the call, so both must still be where the
 * captures saw them.
 */
using System.Numerics;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Imaging;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Rendering;
using Mirebolt.Tracking;

namespace Mirebolt.App.Desktop.Automation;

/// <summary>
/// Tells whether something moves on a printed page: pixels inside the page's quad on screen must change
/// clearly more, between two captures, than the pixels around it (the camera's own noise).
/// </summary>
static class ScreenMotion
{
    /// <summary>
    /// Compared with the difference of the two means: 7.0 inside against 2.5 around gives 4.5 and
    /// passes, 5.0 against 2.0 gives 3.0 and does not.
    /// </summary>
    const float MinimumExcess = 4;

    /// <summary>Null when the page's quad changed; otherwise why not.</summary>
    public static string? Compare(string targetName, Texture2D before, Texture2D after)
    {
        if (Engine.FindObjectsOfType<ImageTarget>().FirstOrDefault(t => t.Name == targetName) is not { } target)
            return $"no active target \"{targetName}\"";
        if (Camera.Main is not { } camera) return "no camera";
        // One index reads both pixel arrays below, so the sizes must agree.
        if (before.Width != after.Width || before.Height != after.Height) return "the window changed size between the captures";
        var quad = Quad(target, camera, before.Width, before.Height);
        if (quad == null) return $"the page \"{targetName}\" is not in view";

        double inside = 0, outside = 0;
        int inCount = 0, outCount = 0;
        var a = before.RawPixels;
        var b = after.RawPixels;
        for (var y = 0; y < before.Height; y += 2)
        {
            for (var x = 0; x < before.Width; x += 2)
            {
                var i = (y * before.Width + x) * 4;
                var d = (Math.Abs(a[i] - b[i]) + Math.Abs(a[i + 1] - b[i + 1]) + Math.Abs(a[i + 2] - b[i + 2])) / 3.0;
                if (Inside(quad, new Vector2(x, y)))
                {
                    inside += d;
                    inCount++;
                }
                else
                {
                    outside += d;
                    outCount++;
                }
            }
        }
        if (inCount == 0) return $"the page \"{targetName}\" covers no pixel";
        var meanIn = inside / inCount;
        // With no sample outside, 0 / 0 would be NaN and the test below would fail even for a
        // moving page.
        var meanOut = outCount == 0 ? 0 : outside / outCount;
        Log.Info($"Automation: motion on \"{targetName}\": {meanIn:0.0} inside, {meanOut:0.0} around");
        return meanIn - meanOut >= MinimumExcess ? null : $"nothing moved on \"{targetName}\" ({meanIn:0.0} inside, {meanOut:0.0} around)";
    }

    /// <summary>The page's corners in window pixels (top-left origin), scaled to the capture's size.</summary>
    static Vector2[]? Quad(ImageTarget target, Camera camera, int width, int height)
    {
        var w = target.PrintedWidth / 2;
        var h = target.PrintedHeight / 2;
        var matrix = target.Transform.RenderLocalToWorld;
        var corners = new[] { new Vector3(-w, 0, -h), new Vector3(w, 0, -h), new Vector3(w, 0, h), new Vector3(-w, 0, h) };
        var quad = new Vector2[4];
        for (var i = 0; i < 4; i++)
        {
            // One corner without a screen point discards the whole quad, which Compare reports as
            // not in view.
            if (camera.WorldToScreenPoint(Vector3.Transform(corners[i], matrix), width, height) is not { } p) return null;
            quad[i] = p;
        }
        return quad;
    }

    /// <summary>
    /// A point is inside when it lies on the same side of all the edges, in either winding, which
    /// holds only for a convex quad. A zero cross product, a point on an edge's line, takes no
    /// side.
    /// </summary>
    static bool Inside(Vector2[] quad, Vector2 p)
    {
        var sign = 0;
        for (var i = 0; i < quad.Length; i++)
        {
            var a = quad[i];
            var b = quad[(i + 1) % quad.Length];
            var cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            var s = Math.Sign(cross);
            if (s == 0) continue;
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        return true;
    }
}
