using System.Numerics;
using Mirebolt.Platform;
using Mirebolt.Tracking;

namespace Mirebolt.App;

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

    public void ChangeVideoLanguage(string lingua)
    {
        if (content == null) return;
        VideoClear();
        var rows = content.Contents.Where(r => r.Tipo == "video").ToList();
        if (VideoManager.Instance == null) return;
        var configuration = ConfigurationManager.Instance?.configuration;
        foreach (var row in rows)
        {
            foreach (var t in Engine.FindObjectsOfType<ImageTarget>(includeInactive: true).Where(t => t.Name == row.Marker))
            {
                if (configuration is { Multilingua: true } && configuration.LinguaSelected != row.Lingua) continue;
                try
                {
                    var holder = t.Transform.GetChild(0).Object;
                    if (t.Name != row.Marker || DatabaseOf(t) != row.Database) continue;
                    AttachVideoHandler(t);
                    GetVideo(row, t, holder);
                }
                catch (Exception e)
                {
                    Log.Error(e.Message);
                }
            }
        }
    }

    public void ChangeLinkLanguage(string lingua)
    {
        if (content == null) return;
        LinkClear();
        if (VideoManager.Instance == null) return;
        foreach (var row in content.Contents.Where(r => r.Tipo == "link"))
            foreach (var t in Engine.FindObjectsOfType<ImageTarget>(includeInactive: true).Where(t => t.Name == row.Marker))
                GetLink(row, t);
    }
}
