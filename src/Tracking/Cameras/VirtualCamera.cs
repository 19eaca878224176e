using System.Numerics;
using Mirebolt.Platform.Imaging;
using Mirebolt.Platform.Rendering;
using Mirebolt.Tracking.Vision;
using OpenCvSharp;

namespace Mirebolt.Tracking.Cameras;

/// <summary>
/// The built-in camera where no webcam is present: it shows printed pages (any images) moving before
/// a background, with the true pose of every page known. By itself it brings each page into view in
/// turn, holds it with a hand's sway and takes it away; once steered by hand (see <see cref="Steer"/>)
/// it follows the keys and the mouse instead. Pages can be added while it runs; without any it shows
/// the background alone. Safe to read on one thread while another steers it or adds pages.
/// </summary>
public sealed class VirtualCamera : ICameraSource
{
    public const double PrintedWidth = VirtualSequences.PageWidth;
    // Where a page is held: far enough to fit the frame with room to move.
    const float HoldDistance = 50;
    // The self-running show: frames per page, of which the first and last slide it in and out.
    const int ShowFramesPerPage = 240;
    const int ShowSlideFrames = 30;
    const float ShowAwayX = 60;

    readonly PageRenderer _renderer;
    readonly object _gate = new();
    // Held while a frame is drawn, so that a page added meanwhile does not change the renderer under it.
    readonly object _renderGate = new();
    int _pageCount;
    long _frame;
    bool _steered;
    int _page;
    // The show's page and the turn it came in: a page added during a turn does not change the page shown.
    int _showPage;
    long _showTurn;
    bool _pageShown = true;
    PagePlacement _placement = new(new Vector3(0, 0, HoldDistance), 0, 0, 0);
    IReadOnlyList<(int Page, CameraPose Pose)> _placed = [];

    /// <param name="pages">BGR page images, in the order the show brings them</param>
    public VirtualCamera(IReadOnlyList<Mat> pages)
    {
        _renderer = new PageRenderer(VirtualSequences.Camera);
        foreach (var page in pages) _renderer.AddPage(page, PrintedWidth);
        _pageCount = pages.Count;
    }

    /// <summary>A virtual camera without pages yet; see <see cref="AddPage"/>.</summary>
    public VirtualCamera() : this([])
    {
    }

    /// <summary>Adds a page (RGBA, top row first) after the others and returns its index.</summary>
    public int AddPage(Texture2D page)
    {
        using var rgba = Mat.FromPixelData(page.Height, page.Width, MatType.CV_8UC4, page.RawPixels.ToArray());
        using var bgr = rgba.CvtColor(ColorConversionCodes.RGBA2BGR);
        int index;
        lock (_renderGate) index = _renderer.AddPage(bgr, PrintedWidth);
        lock (_gate) _pageCount = index + 1;
        return index;
    }

    public PinholeCamera Camera => _renderer.Camera;

    public double FrameRate => VirtualSequences.FramesPerSecond;

    /// <summary>The pages drawn in the last frame with their poses (camera vision coordinates).</summary>
    public IReadOnlyList<(int Page, CameraPose Pose)> LastPlaced
    {
        get { lock (_gate) return _placed; }
    }

    /// <summary>The true corners of a page in the last frame, or null when it was not in view.</summary>
    public Point2f[]? TrueCorners(int page)
    {
        lock (_gate)
        {
            foreach (var (p, pose) in _placed)
            {
                if (p == page) lock (_renderGate) return _renderer.TrueCorners(p, pose);
            }
            return null;
        }
    }

    /// <summary>Puts one page at a placement (or away, with null) and stops the self-running show.</summary>
    public void Place(int page, PagePlacement? placement)
    {
        lock (_gate)
        {
            if (_pageCount == 0) return;
            _steered = true;
            _page = Math.Clamp(page, 0, _pageCount - 1);
            _pageShown = placement is not null;
            if (placement is { } p) _placement = p;
        }
    }

    /// <summary>Moves the held page by hand; any input stops the self-running show. Call on the main loop.</summary>
    public void Steer(HandInput input)
    {
        if (!input.Any) return;
        lock (_gate)
        {
            if (!_steered)
            {
                _steered = true;
                _placement = ShowPlacement(_frame, out _page, out _pageShown);
            }
            var c = _placement.Centre;
            // Pixels to page units at the page's distance, so that a drag moves the page with the mouse.
            var unitsPerPixel = c.Z / (float)Camera.Fx;
            c += new Vector3(input.Move.X * unitsPerPixel, input.Move.Y * unitsPerPixel, -input.Zoom * 2f);
            c.Z = Math.Clamp(c.Z, 15, 150);
            _placement = new PagePlacement(c, _placement.Roll + input.Roll, Math.Clamp(_placement.Tilt + input.Tilt, -80, 80), Math.Clamp(_placement.Pan + input.Pan, -80, 80));
            if (input.ToggleShown) _pageShown = !_pageShown;
            if (input.NextPage && _pageCount > 0) _page = (_page + 1) % _pageCount;
        }
    }

    public Mat? Read()
    {
        IReadOnlyList<(int Page, CameraPose Pose)> placed;
        lock (_gate)
        {
            bool shown;
            int page;
            PagePlacement placement;
            if (_steered)
            {
                (page, shown, placement) = (_page, _pageShown, _placement);
            }
            else
            {
                NextShowTurn();
                placement = ShowPlacement(_frame, out page, out shown);
            }
            placed = shown && _pageCount > 0 ? [(page, placement.ToPose())] : [];
            _placed = placed;
            _frame++;
        }
        lock (_renderGate) return _renderer.Render(placed, FrameEffects.Plain);
    }

    /// <summary>At the start of each turn the show moves on to the next page.</summary>
    void NextShowTurn()
    {
        var turn = _frame / ShowFramesPerPage;
        if (turn == _showTurn) return;
        _showTurn = turn;
        _showPage = _pageCount == 0 ? 0 : (_showPage + 1) % _pageCount;
    }

    PagePlacement ShowPlacement(long frame, out int page, out bool shown)
    {
        var local = (int)(frame % ShowFramesPerPage);
        page = _showPage;
        shown = true;
        var x = local < ShowSlideFrames ? -ShowAwayX * (1 - local / (float)ShowSlideFrames)
            : local >= ShowFramesPerPage - ShowSlideFrames ? ShowAwayX * (local - (ShowFramesPerPage - ShowSlideFrames)) / ShowSlideFrames
            : 0;
        var t = frame / VirtualSequences.FramesPerSecond;
        var sway = new Vector3((float)(1.5 * Math.Sin(1.1 * t)), (float)(1.0 * Math.Sin(1.5 * t + 1)), 0);
        return new PagePlacement(new Vector3(x, 0, HoldDistance) + sway, 3 * Math.Sin(0.9 * t), 10 * Math.Sin(0.6 * t), 8 * Math.Sin(0.5 * t + 1));
    }

    public int PageCount
    {
        get { lock (_gate) return _pageCount; }
    }

    public bool SetContinuousAutofocus() => true;

    public void Dispose() => _renderer.Dispose();
}
