using System.Numerics;
using Mirebolt.App.contents;
using Mirebolt.App.shell;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Rendering;
using Mirebolt.Platform.Services;
using Mirebolt.Platform.UI;
using Mirebolt.Tracking;

namespace Mirebolt.App.Desktop.Automation;

/// <summary>
/// Checks the current screen as a person sees it: every interactive control inside the window and clickable over
/// its whole face, no text cut by its box or drawn under a control, no page button under a control, no two contents of a
/// page drawn over each other. Keeps the run's totals.
/// </summary>
public sealed class LayoutCheck
{
    /// <summary>Share of a control's half-size at which its face is probed besides its centre.</summary>
    const float Probe = 0.6f;

    /// <summary>Overlap, as a share of the smaller content, above which two contents are drawn over each other.</summary>
    const float ContentOverlap = 0.1f;

    public int ScreensChecked { get; private set; }
    public int ControlsChecked { get; private set; }
    public int Problems { get; private set; }

    /// <summary>The problems of the current screen, each logged; the run's totals are logged after them.</summary>
    public List<string> Check()
    {
        var problems = new List<string>();
        var screen = ScreenName();
        var graphics = UiSystem.GraphicsInDrawOrder();
        var backdrop = TopBackdrop(graphics).Index;
        var controls = 0;
        foreach (var widget in SceneWalk.ActiveComponents<Selectable>().Where(s => s.Interactable))
        {
            if (!OnCurrentScreen(widget, graphics, backdrop)) continue;
            controls++;
            if (ControlProblem(widget) is { } p) problems.Add(p);
        }
        foreach (var text in SceneWalk.ActiveComponents<Text>().Where(t => t.Value.Length > 0))
            if (OnCurrentScreen(text, graphics, backdrop) && (CutText(text) ?? TextUnderControl(text)) is { } p) problems.Add(p);
        if (backdrop < 0)
            foreach (var target in Engine.FindObjectsOfType<ImageTarget>())
                controls += PageProblems(target, problems);

        ScreensChecked++;
        ControlsChecked += controls;
        Problems += problems.Count;
        foreach (var p in problems) Log.Warning($"Layout: {screen}: {p}");
        Log.Info($"Layout: {screen} at {Screen.Width} x {Screen.Height}: {controls} controls, {problems.Count} problems; "
            + $"so far {ScreensChecked} screens, {ControlsChecked} controls, {Problems} problems");
        return problems;
    }

    /// <summary>The topmost screen or backdrop covering the window, or the camera view when none does.</summary>
    static string ScreenName() => TopBackdrop(UiSystem.GraphicsInDrawOrder()) is var (_, g) && g != null ? g.Object.Name : "camera view";

    static (int Index, Graphic? Graphic) TopBackdrop(List<Graphic> graphics)
    {
        for (var i = graphics.Count - 1; i >= 0; i--)
            if (graphics[i].RaycastTarget && UiReach.IsBackdrop(graphics[i])) return (i, graphics[i]);
        return (-1, null);
    }

    /// <summary>False for what the topmost screen hides (drawn before it), and for rows a scroll view keeps out of sight.</summary>
    static bool OnCurrentScreen(Component c, List<Graphic> graphics, int backdrop)
    {
        if (c.GetComponent<RectTransform>() is not { } rect) return false;
        if (UiReach.ClipOf(rect) is { } clip && !Overlaps(clip, rect.ScreenRect)) return false;
        var own = c as Graphic ?? c.Object.GetComponentsInChildren<Graphic>().FirstOrDefault(g => g.IsActiveAndEnabled);
        return own == null || graphics.IndexOf(own) > backdrop || backdrop >= 0 && IsAncestor(graphics[backdrop].Object, c.Object);
    }

    static string? ControlProblem(Selectable widget)
    {
        var name = widget.Object.Name;
        if (UiReach.WhyUnreachable(widget) is { } reason) return $"\"{name}\" {reason}";
        var rect = widget.GetComponent<RectTransform>()!;
        var clip = UiReach.ClipOf(rect);
        var box = clip is { } shown ? rect.ScreenRect.Intersect(shown) : rect.ScreenRect; // what its scroll view shows of it
        if (box.X < -1 || box.Y < -1 || box.Right > Screen.Width + 1 || box.Bottom > Screen.Height + 1)
            return $"\"{name}\" runs past the window's edge ({box.X:0},{box.Y:0} to {box.Right:0},{box.Bottom:0})";
        foreach (var p in ProbePoints(box))
        {
            if (UiSystem.HitTest(p) is { } top && !IsAncestor(widget.Object, top.Object) && !IsAncestor(top.Object, widget.Object))
                return $"\"{name}\" is partly under \"{UiReach.NameOf(top)}\"";
        }
        return null;
    }

    static string? CutText(Text text)
    {
        var rect = text.RectTransform!;
        var size = rect.Size;
        if (size.X <= 0 || size.Y <= 0) return null;
        var widest = text.Wrap ? 0 : text.PreferredWidth;
        if (widest > size.X + 1) return $"the text of \"{text.Object.Name}\" is cut at the side (\"{Short(text.Value)}\")";
        var needed = text.PreferredHeightFor(size.X);
        // a line a little taller than its box still shows; a line that does not fit at all is cut
        return needed > size.Y * 1.25f + 1 ? $"the text of \"{text.Object.Name}\" is cut ({needed:0} of {size.Y:0} high: \"{Short(text.Value)}\")" : null;
    }

    /// <summary>
    /// A text of its own (not a control's label) whose letters lie partly under a control of its own screen; a
    /// message or menu laid over the screen may cover it, as an overlay does.
    /// </summary>
    static string? TextUnderControl(Text text)
    {
        if (text.Object.GetComponentInParent<Selectable>() != null) return null;
        foreach (var p in ProbePoints(LetterBox(text)))
        {
            if (UiSystem.HitTest(p) is { } top && top.Object.GetComponentInParent<Selectable>() is { } control
                && !IsAncestor(control.Object, text.Object) && ReferenceEquals(ScreenOf(control.Object), ScreenOf(text.Object)))
                return $"the text of \"{text.Object.Name}\" is partly under \"{UiReach.NameOf(top)}\" (\"{Short(text.Value)}\")";
        }
        return null;
    }

    /// <summary>The part of the window a text's letters cover: its box shrunk to the lines' size where its alignment puts them.</summary>
    static ScreenRect LetterBox(Text text)
    {
        var size = text.RectTransform!.Size;
        var box = text.RectTransform.ScreenRect;
        if (size.X <= 0 || size.Y <= 0) return box;
        var wide = Math.Min(text.Wrap ? size.X : text.PreferredWidth, size.X) / size.X;
        var high = Math.Min(text.PreferredHeightFor(size.X), size.Y) / size.Y;
        int column = (int)text.Alignment % 3, row = (int)text.Alignment / 3; // left/centre/right, upper/middle/lower
        return new ScreenRect(box.X + box.Width * (1 - wide) * column / 2, box.Y + box.Height * (1 - high) * row / 2,
            box.Width * wide, box.Height * high);
    }

    /// <summary>
    /// The open fan menu lies over the moving page as a menu does, until the person closes it (the page's buttons are
    /// there again then); the closed fan and every other control must leave the page's buttons free.
    /// </summary>
    static bool OnTheOpenFan(Graphic over) => over.Object.GetComponentInParent<RollManager>() is { IsOpen: true };

    /// <summary>The buttons and contents of a page in view; returns how many buttons were checked.</summary>
    static int PageProblems(ImageTarget target, List<string> problems)
    {
        if (Camera.Main is not { } camera) return 0;
        var contents = new List<(string Name, ScreenRect Box)>();
        var buttons = 0;
        foreach (var o in target.Object.SelfAndDescendants())
        {
            if (!o.ActiveInHierarchy || o.GetComponent<Renderer>() is not { Enabled: true } || o.GetComponent<PlaneCollider>() == null) continue;
            if (ScreenBox(o, camera) is not { } box) continue;
            if (o.GetComponent<Pulsante>() != null)
            {
                buttons++;
                var centre = box.Center;
                if (centre.X < 0 || centre.Y < 0 || centre.X >= Screen.Width || centre.Y >= Screen.Height)
                    problems.Add($"the page button \"{o.Name}\" of \"{target.Name}\" lies outside the window");
                else if (UiSystem.HitTest(centre) is { } over && !OnTheOpenFan(over))
                    problems.Add($"the page button \"{o.Name}\" of \"{target.Name}\" is under \"{UiReach.NameOf(over)}\"");
            }
            else if (ReferenceEquals(o.Transform.Parent, target.Transform)) contents.Add((o.Name, box));
        }
        for (var i = 0; i < contents.Count; i++)
            for (var j = i + 1; j < contents.Count; j++)
            {
                var a = contents[i].Box;
                var b = contents[j].Box;
                var shared = a.Intersect(b);
                var smaller = MathF.Min(a.Width * a.Height, b.Width * b.Height);
                if (smaller > 0 && shared.Width * shared.Height > smaller * ContentOverlap)
                    problems.Add($"two contents of \"{target.Name}\" are drawn over each other");
            }
        return buttons;
    }

    /// <summary>The window box of a plane's four corners, or null when a corner is behind the camera.</summary>
    static ScreenRect? ScreenBox(SceneObject plane, Camera camera)
    {
        const float h = PlaneCollider.HalfSize;
        var m = plane.Transform.RenderLocalToWorld;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var corner in new[] { new Vector3(-h, 0, -h), new Vector3(h, 0, -h), new Vector3(h, 0, h), new Vector3(-h, 0, h) })
        {
            if (camera.WorldToScreenPoint(Vector3.Transform(corner, m)) is not { } p) return null;
            minX = MathF.Min(minX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxX = MathF.Max(maxX, p.X);
            maxY = MathF.Max(maxY, p.Y);
        }
        return new ScreenRect(minX, minY, maxX - minX, maxY - minY);
    }

    static IEnumerable<Vector2> ProbePoints(ScreenRect box)
    {
        var c = box.Center;
        var half = new Vector2(box.Width, box.Height) * 0.5f * Probe;
        yield return c + new Vector2(-half.X, 0);
        yield return c + new Vector2(half.X, 0);
        yield return c + new Vector2(0, -half.Y);
        yield return c + new Vector2(0, half.Y);
    }

    static bool Overlaps(ScreenRect a, ScreenRect b) => a.Intersect(b) is { Width: > 0, Height: > 0 };

    /// <summary>The screen or overlay an object belongs to: its ancestor just below the canvas.</summary>
    static SceneObject ScreenOf(SceneObject o)
    {
        var t = o.Transform;
        while (t.Parent?.Parent != null) t = t.Parent;
        return t.Object;
    }

    static bool IsAncestor(SceneObject ancestor, SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
            if (ReferenceEquals(t.Object, ancestor)) return true;
        return false;
    }

    static string Short(string text) => text.Length <= 40 ? text.Replace('\n', ' ') : text[..40].Replace('\n', ' ') + "...";
}
