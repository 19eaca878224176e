using OpenCvSharp;

namespace Mirebolt.Tracking.Cameras;

/// <summary>
/// What the virtual camera's sensor and the room do to a frame: light (gain, offset, a gradient
/// across the frame), motion blur along a direction, defocus, sensor noise, and a covering shape
/// (a hand or an object) drawn over the page, and soft spots of light or shade (glare, shadows).
/// </summary>
public sealed record FrameEffects
{
    public double Gain { get; init; } = 1;
    public double Offset { get; init; }
    /// <summary>Brightness change from the frame's left to its right edge (0 = even light).</summary>
    public double Gradient { get; init; }
    /// <summary>Motion blur in pixels along the frame (dx, dy); zero for none.</summary>
    public Point2f MotionBlur { get; init; }
    /// <summary>Gaussian defocus sigma in pixels.</summary>
    public double Defocus { get; init; } = 0.6;
    /// <summary>Sensor noise sigma in grey levels.</summary>
    public double Noise { get; init; } = 2;
    /// <summary>Covering shape, in frame pixels; empty for none.</summary>
    public Rect Cover { get; init; }
    /// <summary>Soft spots brightening (glare, which saturates) or darkening (shade) part of the frame.</summary>
    public IReadOnlyList<LightSpot> Spots { get; init; } = [];

    public static FrameEffects Plain { get; } = new();
}

/// <summary>A round patch of light: brightness is multiplied by 1 + Strength at its centre, fading over Radius pixels.</summary>
public readonly record struct LightSpot(Point2f Centre, double Radius, double Strength);
