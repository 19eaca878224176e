using OpenCvSharp;

namespace Mirebolt.Tracking.Vision;

/// <summary>The followed state of one target between frames.</summary>
sealed class PageTrack
{
    // Cut-off when still (Hz): lower gives less jitter on a still page.
    const double SmoothingMinCutoff = 2.0;
    // Cut-off gain with speed: high, so that a moving page is not dragged behind.
    const double SmoothingBeta = 2.0;
    const double SmoothingDerivativeCutoff = 4.0;

    readonly OneEuroFilter[] _cornerFilters;

    public TargetModel Target { get; }
    /// <summary>Unsmoothed homography from template pixels to frame pixels.</summary>
    public double[] Homography { get; set; }
    /// <summary>Where each of the target's followed points lay in the last frame.</summary>
    public Point2f[] Positions { get; set; }
    /// <summary>How far each point moved in the last frame: the guess for the next.</summary>
    public Point2f[] Velocities { get; set; }
    /// <summary>Points that agreed with the template in the last frame; only they are followed, so a cover's motion is not.</summary>
    public bool[] Visible { get; set; }
    public TrackingStatus Status { get; set; }
    public BlurChoice Blur { get; } = new();
    public Point2f[] SmoothedCorners { get; private set; } = [];

    public PageTrack(TargetModel target, double[] homography)
    {
        Target = target;
        Homography = homography;
        Positions = Homographies.Apply(homography, target.TrackPoints);
        Velocities = new Point2f[Positions.Length];
        Visible = Enumerable.Repeat(true, Positions.Length).ToArray();
        _cornerFilters = Enumerable.Range(0, 4)
            .Select(_ => new OneEuroFilter(SmoothingMinCutoff, SmoothingBeta, SmoothingDerivativeCutoff)).ToArray();
        Status = TrackingStatus.Detected;
    }

    public Point2f[] RawCorners => Homographies.Apply(Homography, Target.Corners);

    /// <summary>Takes a new homography: points and their speeds follow it, the corners are smoothed.</summary>
    public void Accept(double[] homography, double dt)
    {
        var positions = Homographies.Apply(homography, Target.TrackPoints);
        for (var i = 0; i < positions.Length; i++) Velocities[i] = positions[i] - Positions[i];
        Homography = homography;
        Positions = positions;
        Smooth(dt);
    }

    public void Smooth(double dt)
    {
        var raw = RawCorners;
        var smoothed = new Point2f[4];
        for (var i = 0; i < 4; i++)
        {
            var (x, y) = _cornerFilters[i].Filter(raw[i].X, raw[i].Y, dt);
            smoothed[i] = new Point2f((float)x, (float)y);
        }
        SmoothedCorners = smoothed;
    }
}
