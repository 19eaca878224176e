using System.Globalization;
using System.Numerics;
using Mirebolt.Platform.Imaging;
using Mirebolt.Platform.Logging;
using Mirebolt.Tracking.Cameras;

namespace Mirebolt.App.markers;

/// <summary>
/// The virtual camera's printed pages: every marker image that becomes a target is printed as a page named after
/// the target. Automation brings a page into view, by its name or its index, or takes it away.
/// </summary>
public sealed class VirtualPages(VirtualCamera camera)
{
    // Held upright at arm's length before the camera, a little turned as a hand holds it; square enough to the
    // camera that the QR code of a page can be read.
    static readonly PagePlacement Held = new(new Vector3(0, 0, 50), 0, 0, 6);

    // Held close and square, its lower right quarter, where the demo's pages print their code, before the camera.
    static readonly PagePlacement Near = new(new Vector3(-6.5f, -11, 28), 0, 0, 0);

    readonly List<string> _names = [];

    public IReadOnlyList<string> Names => _names;

    /// <summary>Prints the page once: a category chosen again brings the same markers.</summary>
    public void Add(string name, Texture2D image)
    {
        if (_names.Contains(name)) return;
        var index = camera.AddPage(image);
        _names.Add(name);
        Log.Info($"Markers: virtual camera page {index}: {name}");
        AppEvent.Raise(AppEvent.PageShown, name);
    }

    /// <summary>Holds the page before the camera, or takes it away (one page is held at a time); null when done, else why not.</summary>
    public string? Move(string page, bool inView, bool near = false)
    {
        var index = _names.IndexOf(page);
        if (index < 0 && int.TryParse(page, NumberStyles.None, CultureInfo.InvariantCulture, out var number) && number < _names.Count)
            index = number;
        if (index < 0)
            return $"the virtual camera has no page \"{page}\" (its pages: {string.Join(", ", _names)})";
        camera.Place(index, inView ? near ? Near : Held : null);
        Log.Info($"Automation: page {_names[index]} {(inView ? near ? "in view, near" : "in view" : "taken away")}");
        return null;
    }
}
