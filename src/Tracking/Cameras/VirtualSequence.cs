using System.Numerics;
using Mirebolt.Tracking.Vision;

namespace Mirebolt.Tracking.Cameras;

/// <summary>
/// A scripted run of the virtual camera: for every frame, where the page stands (none when it is
/// away) and what the frame's effects are.
/// </summary>
public sealed record VirtualSequence(string Name, int FrameCount, Func<int, VirtualShot> Shot);

/// <summary>One frame of a sequence: the page's placement (null when put away) and the frame's effects.</summary>
public sealed record VirtualShot(PagePlacement? Placement, FrameEffects Effects);

/// <summary>
/// The virtual camera's benchmark sequences, in the manner of the published planar-tracking
/// benchmarks: scale, in-plane rotation, perspective, fast motion with blur, partial cover, out of
/// view and back, light changes, sensor noise, a small page entering, and a still page.
/// Lengths are in the page's printed units (a page 20 wide); the camera is 1280 × 720 at 65°.
/// </summary>
public static class VirtualSequences
{
    public const int Width = 1280;
    public const int Height = 720;
    public const double FieldOfView = 65;
    public const double PageWidth = 20;
    public const double FramesPerSecond = 30;

    /// <summary>The camera every sequence is seen with.</summary>
    public static PinholeCamera Camera { get; } = PinholeCamera.FromFieldOfView(Width, Height, FieldOfView);

    // Distance at which a 20 × 25 page covers about 10% of the frame.
    const double TenPercentDistance = 74;

    public static IReadOnlyList<VirtualSequence> All { get; } =
    [
        new("scale", 240, f => Shot(Wobble(f, new Vector3(0, 0, (float)(57 - 23 * Math.Cos(f / 240.0 * 2 * Math.PI)))))),
        new("rotation", 240, f => Shot(Wobble(f, new Vector3(0, 0, 50)) with { Roll = f * 360.0 / 240 })),
        new("perspective", 240, Perspective),
        new("fast", 180, Fast),
        new("occlusion", 200, Occlusion),
        new("out-of-view", 240, OutOfView),
        new("illumination", 200, Illumination),
        new("noise", 200, f => new VirtualShot(Wobble(f, new Vector3(0, 0, 55)), new FrameEffects { Noise = 14, Defocus = 1.2 })),
        new("small-entry", 150, SmallEntry),
        // A still page under a webcam's usual sensor noise: what is left is the tracker's own jitter.
        new("still", 150, f => new VirtualShot(new PagePlacement(new Vector3(1, -1, 50), 4, 15, -10), new FrameEffects { Noise = 5 })),
    ];

    static VirtualShot Shot(PagePlacement placement) => new(placement, FrameEffects.Plain);

    /// <summary>A hand-held page: a small, smooth, deterministic sway around the given centre.</summary>
    public static PagePlacement Wobble(int f, Vector3 centre)
    {
        var t = f / FramesPerSecond;
        var sway = new Vector3((float)(1.2 * Math.Sin(1.3 * t)), (float)(0.9 * Math.Sin(1.7 * t + 1)), (float)(1.0 * Math.Sin(0.9 * t + 2)));
        return new PagePlacement(centre + sway, 2 * Math.Sin(1.1 * t), 6 * Math.Sin(0.8 * t + 0.5), 5 * Math.Sin(0.7 * t + 1.5));
    }

    static VirtualShot Perspective(int f)
    {
        var phase = f % 120 / 120.0;
        var angle = 75 * Math.Sin(phase * Math.PI);
        var placement = Wobble(f, new Vector3(0, 0, 52));
        placement = f < 120 ? placement with { Tilt = angle } : placement with { Pan = angle };
        return Shot(placement);
    }

    static VirtualShot Fast(int f)
    {
        // Up to about 30 px of page motion per frame; blur follows that motion.
        static Vector3 At(int frame) => new((float)(12 * Math.Sin(frame * 2 * Math.PI / 45)), (float)(5 * Math.Sin(frame * 2 * Math.PI / 70)), 55);
        var now = At(f);
        var before = At(f - 1);
        var pixelsPerUnit = Camera.Fx / now.Z;
        var blur = new OpenCvSharp.Point2f((float)((now.X - before.X) * pixelsPerUnit * 0.8), (float)((now.Y - before.Y) * pixelsPerUnit * 0.8));
        return new VirtualShot(Wobble(f, now), new FrameEffects { MotionBlur = blur });
    }

    static VirtualShot Occlusion(int f)
    {
        // A hand sweeps across the page's middle, covering up to about half of it.
        var x = (int)(200 + 880 * (0.5 - 0.5 * Math.Cos(f / 200.0 * 2 * Math.PI)));
        var cover = new OpenCvSharp.Rect(x - 150, 170, 300, 420);
        return new VirtualShot(Wobble(f, new Vector3(0, 0, 45)), new FrameEffects { Cover = cover });
    }

    static VirtualShot OutOfView(int f)
    {
        // In view, slides out to the right, stays away, comes back.
        var x = f switch
        {
            < 40 => 0.0,
            < 90 => 50.0 * (f - 40) / 50,
            < 130 => 50.0,
            < 180 => 50.0 * (180 - f) / 50,
            _ => 0.0,
        };
        return Shot(Wobble(f, new Vector3((float)x, 0, 55)));
    }

    static VirtualShot Illumination(int f)
    {
        var t = f / 200.0;
        var gain = 1 + 0.6 * Math.Sin(t * 2 * Math.PI) - 0.25 * Math.Sin(t * 6 * Math.PI);
        var flicker = f % 17 == 0 ? 0.15 : 0;
        var effects = new FrameEffects { Gain = gain + flicker, Gradient = 0.8 * Math.Sin(t * 4 * Math.PI), Offset = 10 * Math.Cos(t * 2 * Math.PI) };
        return new VirtualShot(Wobble(f, new Vector3(0, 0, 50)), effects);
    }

    static VirtualShot SmallEntry(int f)
    {
        // A page covering 10% of the frame slides in from the left and stays.
        var x = f < 40 ? -60 + 58.0 * f / 40 : -2;
        return Shot(Wobble(f, new Vector3((float)x, 0, (float)TenPercentDistance)));
    }
}
