using System.Numerics;
using Mirebolt.App.engagement;
using Mirebolt.App.markers;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Imaging;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Rendering;
using Mirebolt.Platform.Video;
using Mirebolt.Tracking;

namespace Mirebolt.App.contents;

public sealed partial class LoadContentManager
{
    /// <summary>A content surface: a plane turned half about the vertical, just above the page.</summary>
    public SceneObject CreatePlaneObject()
    {
        var plane = Primitives.CreatePlane("Contenuto");
        plane.Transform.Rotation = Rotations.Euler(0, 180, 0);
        plane.Transform.Position = new Vector3(0, 0.01f, 0);
        plane.Transform.LocalScale = new Vector3(2.5f);
        return plane;
    }

    /// <summary>
    /// Lays the content surfaces of a page side by side along its longer side, one cell each, every surface
    /// scaled to fit its cell with its own proportions: contents bound to the same page never lie over each
    /// other, and a picture larger than its page is brought within it.
    /// </summary>
    public static void FitSurfacesToPage(ImageTarget target)
    {
        var (width, height) = (target.PrintedWidth, target.PrintedHeight);
        if (width <= 0 || height <= 0) return;
        var surfaces = target.Transform.Children.Where(c => c.Object.GetComponent<PlaneCollider>() != null).ToList();
        if (surfaces.Count == 0) return;
        var tall = height >= width;
        var (cellWidth, cellHeight) = tall ? (width, height / surfaces.Count) : (width / surfaces.Count, height);
        for (var i = 0; i < surfaces.Count; i++)
        {
            var surface = surfaces[i];
            var scale = surface.LocalScale;
            var aspect = scale.X > 0 ? scale.Z / scale.X : 1; // depth over width, as the picture set it
            var fitted = MathF.Min(cellWidth, cellHeight / aspect) / (2 * PlaneCollider.HalfSize);
            if (surfaces.Count == 1 && fitted >= scale.X) continue; // alone and within the page: as it was made
            surface.LocalScale = new Vector3(fitted, scale.Y, fitted * aspect);
            var offset = (i + 0.5f) - surfaces.Count / 2f;
            // the page's top is at negative z in its own frame
            surface.LocalPosition = tall
                ? new Vector3(0, surface.LocalPosition.Y, offset * cellHeight)
                : new Vector3(offset * cellWidth, surface.LocalPosition.Y, 0);
        }
    }

    public SceneObject CreatePlaneButton(float dy, float sx, float sy)
    {
        var plane = Primitives.CreatePlane("Pulsante");
        plane.Transform.Rotation = Rotations.Euler(0, 180, 0);
        plane.Transform.Position = new Vector3(0, 0, dy);
        plane.Transform.LocalScale = new Vector3(sx, 1, sy);
        return plane;
    }

    public SceneObject? AddSchedaButton(SceneObject holder)
    {
        if (Buttons == null) return null;
        var button = TexturedButton(Buttons.Scheda);
        button.Name = "PulsanteScheda";
        button.AddComponent<PulsanteScheda>();
        Attach(button, holder);
        return button;
    }

    public void AddPdfButton(SceneObject holder, string url)
    {
        if (Buttons == null) return;
        var button = CreatePlaneButton(Buttons.DistanceY, Buttons.SizeX, Buttons.SizeY);
        if (button.GetComponent<Renderer>() is { } renderer && Buttons.Pdf != null) renderer.Material = Buttons.Pdf;
        button.Name = "PulsantePDF";
        button.AddComponent<PulsantePDF>().url = url;
        Attach(button, holder);
    }

    public void AddVideoButton(SceneObject holder)
    {
        if (Buttons == null) return;
        var button = TexturedButton(Buttons.Video);
        var pulsante = button.AddComponent<PulsanteVideo>();
        var index = VideoManager.Instance?.NextVideoID(holder) ?? 0;
        button.Name = "PulsanteVideo " + index;
        pulsante.Clicking.AddListener(() => VideoManager.Instance?.ChangeVideo(holder, index));
        Attach(button, holder);
    }

    SceneObject TexturedButton(Texture2D? face)
    {
        var button = CreatePlaneButton(Buttons!.DistanceY, Buttons.SizeX, Buttons.SizeY);
        if (button.GetComponent<Renderer>() is { } renderer)
        {
            // each button gets a material of its own, so faces never bleed between buttons
            renderer.Material = renderer.Material?.Clone() ?? new Material();
            renderer.Material.MainTexture = face;
        }
        return button;
    }

    void Attach(SceneObject button, SceneObject holder)
    {
        button.Transform.SetParent(holder.Transform, worldPositionStays: true);
        RepositionButtons(holder);
    }

    public void RepositionButtons(SceneObject holder)
    {
        if (Buttons == null || holder.Transform.ChildCount < 2) return;
        var n = holder.Transform.ChildCount;
        var half = (Buttons.DistanceX + Buttons.SizeX) * n * 0.5f;
        for (var k = 0; k < n; k++)
            holder.Transform.GetChild(k).Position = new Vector3(Buttons.SizeX + Buttons.DistanceX * k - half, 0.001f, Buttons.DistanceY);
    }

    public void VideoClear() => VideoManager.Instance?.Videos.Clear();

    public void LinkClear() => LinkToUrl.Instance?.Objects.Clear();

    /// <summary>
    /// Registers again the videos of the chosen language with their buttons, in place of the earlier ones; a page in
    /// view plays its new video at once and a page left without one stops.
    /// </summary>
    public void ChangeVideoLanguage(string lingua)
    {
        if (content == null) return;
        VideoClear();
        var rows = content.Contents.Where(r => r.Tipo == "video").ToList();
        if (VideoManager.Instance == null) return;
        var targets = ImageTargets().ToList();
        var videoIds = rows.Select(r => WireIds.Narrow(r.Id)).ToHashSet();
        foreach (var t in targets) ForgetVideos(t, videoIds);
        foreach (var row in rows)
        {
            foreach (var t in targets.Where(t => t.Name == row.Marker))
            {
                if (!InChosenLanguage(row)) continue;
                try
                {
                    var holder = t.Transform.GetChild(0).Object;
                    if (DatabaseOf(t) != row.Database) continue;
                    AttachVideoHandler(t);
                    GetVideo(row, t, holder);
                    AddVideoButton(holder);
                }
                catch (Exception e)
                {
                    Log.Error(e.Message);
                }
            }
        }
        foreach (var t in targets) ShowChosenVideo(t);
    }

    /// <summary>Takes away the target's video buttons, video labels and video statistics.</summary>
    static void ForgetVideos(ImageTarget t, HashSet<int> videoIds)
    {
        foreach (var id in videoIds) t.GetComponent<TargetStatistics>()?.Remove(id);
        if (t.Transform.ChildCount == 0) return;
        var holder = t.Transform.GetChild(0).Object;
        foreach (var label in holder.GetComponents<ContentItem>().Where(c => videoIds.Contains(c.content))) Engine.Destroy(label);
        foreach (var button in holder.Transform.Children.Where(c => c.Object.GetComponent<PulsanteVideo>() != null).ToList())
        {
            // out of the row at once: destruction waits for the end of the frame
            button.SetParent(null);
            Engine.Destroy(button.Object);
        }
    }

    static void ShowChosenVideo(ImageTarget t)
    {
        if (t.GetComponent<DetectVideo>() is not { IsFound: true } detect || t.Transform.ChildCount == 0) return;
        var holder = t.Transform.GetChild(0).Object;
        if (VideoManager.Instance?.EntryOf(holder) != null) detect.PlayCurrent();
        else holder.GetComponent<VideoPlayer>()?.Stop();
        Log.Info($"Contents: {t.Name} shows {holder.GetComponent<VideoPlayer>()?.Url ?? "no video"}");
    }

    public void ChangeLinkLanguage(string lingua)
    {
        if (content == null) return;
        LinkClear();
        if (VideoManager.Instance == null) return;
        foreach (var row in content.Contents.Where(r => r.Tipo == "link"))
            foreach (var t in ImageTargets().Where(t => t.Name == row.Marker))
                GetLink(row, t);
    }
}
