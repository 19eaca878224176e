namespace Mirebolt.Tracking.Vision;

/// <summary>
/// One-euro low-pass filter of a 2D point: strong smoothing while the point is still (no jitter),
/// a cut-off that rises with speed while it moves (no lag).
/// </summary>
sealed class OneEuroFilter
{
    readonly double _minCutoff;
    readonly double _beta;
    readonly double _derivativeCutoff;
    bool _primed;
    double _x, _y, _dx, _dy;

    /// <param name="minCutoff">cut-off in Hz when still; lower removes more jitter</param>
    /// <param name="beta">cut-off gain per pixel per second of speed; higher removes more lag</param>
    /// <param name="derivativeCutoff">cut-off in Hz of the speed estimate</param>
    public OneEuroFilter(double minCutoff, double beta, double derivativeCutoff)
    {
        _minCutoff = minCutoff;
        _beta = beta;
        _derivativeCutoff = derivativeCutoff;
    }

    public (double X, double Y) Filter(double x, double y, double dt)
    {
        if (!_primed || dt <= 0)
        {
            _primed = true;
            (_x, _y, _dx, _dy) = (x, y, 0, 0);
            return (x, y);
        }
        var ad = Alpha(_derivativeCutoff, dt);
        _dx += ad * ((x - _x) / dt - _dx);
        _dy += ad * ((y - _y) / dt - _dy);
        var speed = Math.Sqrt(_dx * _dx + _dy * _dy);
        var a = Alpha(_minCutoff + _beta * speed, dt);
        _x += a * (x - _x);
        _y += a * (y - _y);
        return (_x, _y);
    }

    static double Alpha(double cutoff, double dt)
    {
        var tau = 1.0 / (2 * Math.PI * cutoff);
        return 1.0 / (1.0 + tau / dt);
    }
}
