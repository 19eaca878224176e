using System.Collections;
using System.Globalization;
using System.Numerics;
using Mirebolt.App.audit;
using Mirebolt.App.cache;
using Mirebolt.App.engagement;
using Mirebolt.App.markers;
using Mirebolt.App.net;
using Mirebolt.App.shell;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Imaging;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Net;
using Mirebolt.Platform.Rendering;
using Mirebolt.Platform.UI;
using Mirebolt.Platform.Video;
using Mirebolt.Tracking;

namespace Mirebolt.App.contents;

/// <summary>
/// Puts the catalogue's contents into the camera scene: asks the server once for every content row and builds,
/// under each matching image target, the video surface, link, asset holder, picture, document or checklist
/// button the row calls for. Everything hangs under its target and shows only while the target is in view.
/// </summary>
public sealed partial class LoadContentManager : Component
{

    public TemplateButtons? Buttons;

    /// <summary>The decoding budgets of the deployment, for the contents' pictures.</summary>
    public ImageLimits Images = ImageLimits.Default;
    public SceneObject? Menu;
    public bool IsDownloaded;
    public WebForm form = new();
    public RoutineHandle? sendRequest;
    public Material? TempMaterial;
    public List<TextureToApply> TexturesToApply = [];
    public string piattaforma = "";
    public ResponseContent? content;

    public static LoadContentManager? Instance => Singleton.Of<LoadContentManager>();

    protected override void OnCreate()
    {
        Singleton.Make(this);
        Menu?.SetActive(false);
        piattaforma = RequestFields.Platform;
    }

    public void ResetForm()
    {
        form = new WebForm();
        var manager = ConfigurationManager.Instance;
        if (manager?.configuration is not { } configuration) return;
        RequestFields.AddKeys(form, configuration);
        RequestFields.AddEncoded(form, "piattaforma", piattaforma);
        if (manager.category.Length == 0) form.AddField("categoria", "");
        else RequestFields.AddEncoded(form, "categoria", manager.category);
        RequestFields.AddSession(form);
    }

    public void GetContents()
    {
        ResetForm();
        sendRequest = StartRoutine(Send("api/contenuti", form, Finish));
        IsDownloaded = false;
    }

    public IEnumerator Send(string path, WebForm form, Action completion)
    {
        if (ConfigurationManager.Instance?.configuration is not { } configuration) yield break;
        var kept = configuration.Url + path + "?categoria=" + (ConfigurationManager.Instance?.category ?? "");
        string text;
        if (configuration.Offline)
        {
            text = OfflineStore.Current.ReadText(configuration, kept) ?? "";
        }
        else
        {
            using var request = WebRequest.Post(configuration.Url + path, form);
            RequestLog.Calling(path);
            GameManager.instance?.AddOperation(request);
            yield return request;
            if (request.IsNetworkError || request.IsHttpError)
            {
                Log.Error(request.Error ?? "");
                FailedRequests.Add(path, () => StartRoutine(Send(path, form, completion)));
                yield break;
            }
            text = request.Text;
            OfflineStore.Current.Keep(configuration, kept, text);
        }
        Log.Info(Log.Excerpt(text));
        if (!WireAnswer.TryRead<ResponseContent>(text, nameof(LoadContentManager), nameof(Send), out var answer)) yield break;
        content = answer;
        // a row the app cannot number is left out, as an unreadable row is
        if (content.Contents.RemoveAll(r => !WireIds.Fits(r.Id)) > 0) Log.Warning("Contents: rows with an id out of range left out");
        if (content.Contents.Count == 0) yield return null;
        var targets = ImageTargets().ToList();
        foreach (var item in content.Contents) Build(item, targets);
        AppEvent.Raise(AppEvent.ContentsLoaded, configuration.Offline ? "offline" : "online");
        completion();
    }

    /// <summary>
    /// Builds the contents of a target made after the others (a marker tried again); without the rows yet, asks
    /// for them all.
    /// </summary>
    public void BuildLate(string targetName)
    {
        if (content == null)
        {
            GetContents();
            return;
        }
        var targets = ImageTargets().Where(t => t.TrackableName == targetName).ToList();
        foreach (var item in content.Contents) Build(item, targets);
    }

    /// <summary>Builds one row on every matching target; a malformed row is logged and skipped.</summary>
    void Build(ResponseObject item, List<ImageTarget> targets)
    {
        foreach (var t in targets.Where(t => t.Name.ToLowerInvariant() == item.Marker))
        {
            if (t.TrackableName != item.Marker || DatabaseOf(t) != item.Database) continue;
            try
            {
                BuildOn(item, t);
            }
            catch (Exception e)
            {
                // one bad row must not leave the rest of the catalogue unbuilt
                Log.Error($"{nameof(LoadContentManager)} : {nameof(Send)}\nRiga {item.Id} ({item.Tipo}) saltata: {e.Message}\n{e.InnerException}");
            }
        }
    }

    void BuildOn(ResponseObject item, ImageTarget t)
    {
        switch (item.Tipo)
        {
            case "video":
                BuildVideo(item, t);
                break;
            case "link":
                GetLink(item, t);
                AssignStatistics(WireIds.Narrow(item.Id), t);
                break;
            case "asset":
                BuildAsset(item, t);
                AssignStatistics(WireIds.Narrow(item.Id), t);
                break;
            case "immagine":
                var surface = CreatePlaneObject();
                surface.Transform.SetParent(t.Transform, worldPositionStays: true);
                StartRoutine(GetImmagine(item.Content, surface, WireIds.Narrow(item.Id)));
                break;
            case "testo":
                AddPdfButton(HolderOf(t), item.Content);
                AssignStatistics(WireIds.Narrow(item.Id), t);
                break;
            case "audit":
                BuildAudit(item, t);
                AssignStatistics(WireIds.Narrow(item.Id), t);
                break;
        }
        FitSurfacesToPage(t);
    }

    void BuildVideo(ResponseObject item, ImageTarget t)
    {
        if (t.Transform.ChildCount == 0)
        {
            var surface = CreatePlaneObject();
            surface.AddComponent<VideoPlayer>();
            surface.Transform.SetParent(t.Transform, worldPositionStays: true);
        }
        try
        {
            if (t.Name.ToLowerInvariant() != item.Marker || t.Transform.ChildCount == 0 || DatabaseOf(t) != item.Database) return;
            // the other languages' videos come with a language change, not as buttons of this one
            if (!InChosenLanguage(item)) return;
            AttachVideoHandler(t);
            var holder = t.Transform.GetChild(0).Object;
            GetVideo(item, t, holder);
            AddVideoButton(holder);
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
        }
    }

    static void AttachVideoHandler(ImageTarget t) => AttachHandler<DetectVideo>(t);

    /// <summary>Contents play only while the page is properly tracked: extended and limited count as lost.</summary>
    static void AttachHandler<T>(ImageTarget t) where T : TrackingEventHandler, new()
    {
        if (t.GetComponent<T>() != null) return;
        if (t.GetComponent<TrackingEventHandler>() is { } handler) handler.Filter = StatusFilter.Tracked;
        t.Object.AddComponent<T>().Filter = StatusFilter.Tracked;
    }

    /// <summary>Every video of a single-language configuration; otherwise those of the chosen (at first the default) language.</summary>
    static bool InChosenLanguage(ResponseObject row)
    {
        if (ConfigurationManager.Instance?.configuration is not { Multilingua: true } configuration) return true;
        var chosen = configuration.LinguaSelected.Length > 0 ? configuration.LinguaSelected : configuration.LinguaDefault;
        return row.Lingua == chosen;
    }

    void BuildAsset(ResponseObject item, ImageTarget t)
    {
        var holder = new SceneObject("GameObject Null");
        holder.Transform.Position = t.Transform.Position;
        holder.Transform.SetParent(t.Transform, worldPositionStays: true);
        holder.Transform.LocalScale = new Vector3(0.5f);
        var handler = HandlerOf(t);
        handler.OnTargetFound ??= new NotificationList();
        handler.OnTargetLost ??= new NotificationList();
        handler.OnTargetFound.Add(() => ActiveObjectFound(holder));
        handler.OnTargetLost.Add(() => DeactiveObjectLost(holder));
        // a page already in view shows its models as they arrive
        holder.SetActive(handler.IsFound);
        AttachHandler<DetectDownload>(t);
        AttachHandler<DetectAnimation>(t);
        GetAsset(holder, item.Content);
    }

    void BuildAudit(ResponseObject item, ImageTarget t)
    {
        var parts = item.Content.Split(',');
        if (parts.Length < 2) throw new FormatException($"checklist content \"{item.Content}\" has no title after \",\"");
        var id = int.Parse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture);
        var title = parts[1];
        var button = AddSchedaButton(HolderOf(t));
        // without a button template there is nothing to bind the checklist to
        if (button == null) return;
        var audit = Engine.Find("AuditManager")?.GetComponent<AuditManager>();
        audit?.GetAuditDoc(ConfigurationManager.Instance?.configuration?.Url ?? "", id, title, button);
    }

    /// <summary>The target's first child, or a new surface under it when it has none.</summary>
    SceneObject HolderOf(ImageTarget t)
    {
        if (t.Transform.ChildCount > 0) return t.Transform.GetChild(0).Object;
        var surface = CreatePlaneObject();
        surface.Transform.SetParent(t.Transform, worldPositionStays: true);
        return surface;
    }

    /// <summary>Reports the content with the target's found and lost, once however often it is registered.</summary>
    public void AssignStatistics(int id, ImageTarget target)
    {
        var manager = ConfigurationManager.Instance;
        if (manager == null) return;
        TargetStatistics.Of(HandlerOf(target)).Add(id);
    }

    public void ActiveObjectFound(SceneObject? o) => o?.SetActive(true);

    public void DeactiveObjectLost(SceneObject? o) => o?.SetActive(false);

    public IEnumerator GetImmagine(string url, SceneObject surface, int id)
    {
        Texture2D? picture = null;
        if (ConfigurationManager.Instance?.configuration is { Offline: true } stored)
        {
            picture = new Texture2D(1, 1);
            if (OfflineStore.Current.Read(stored, url) is not { } bytes || !picture.LoadImage(bytes, Images)) picture = null;
        }
        else
        {
            yield return FetchPicture(url, surface, Images, fetched => picture = fetched);
        }
        if (picture == null)
        {
            if (!surface.IsDestroyed) FailedRequests.Add(url, () => StartRoutine(GetImmagine(url, surface, id)));
            yield break;
        }
        var material = TempMaterial?.Clone() ?? new Material();
        material.MainTexture = picture;
        TexturesToApply.Add(new TextureToApply { url = url, texture = picture, mat = material });
        var scale = surface.Transform.LocalScale;
        surface.Transform.LocalScale = new Vector3(scale.X, scale.Y, scale.X * picture.Height / picture.Width);
        if (surface.GetComponent<Renderer>() is { } renderer)
            renderer.Material = TexturesToApply.First(t => t.url == url).mat;
        surface.AddComponent<ContentItem>().content = id;
        if (surface.Transform.Parent?.Object.GetComponent<ImageTarget>() is { } target)
        {
            AssignStatistics(id, target);
            FitSurfacesToPage(target);
        }
    }

    /// <summary>
    /// The picture from the server, or from the copy kept on this device when the server says it has not changed; a
    /// picture that arrives is kept for the next time.
    /// </summary>
    static IEnumerator FetchPicture(string url, SceneObject surface, ImageLimits limits, Action<Texture2D> arrived)
    {
        if (ConfigurationManager.Instance?.configuration is not { } catalogue) yield break;
        var store = OfflineStore.Current;
        var known = store.ValidatorsOf(catalogue, url);
        RequestLog.Calling(url);
        var download = new PatientDownload(url, () => WebRequest.GetTexture(url, limits, kept: known), () => surface.ActiveInHierarchy);
        GameManager.instance?.AddOperation(download);
        yield return download.Run(request =>
        {
            if (request.IsNotModified)
            {
                var picture = new Texture2D(1, 1);
                if (store.Read(catalogue, url) is { } kept && picture.LoadImage(kept, limits))
                {
                    Log.Info($"Contents: {url} has not changed; the copy on this device is used");
                    arrived(picture);
                }
                else Log.Warning($"Offline: the copy of {url} cannot be used although the server says it has not changed");
                return;
            }
            if (request.Texture is not { } fresh) return;
            arrived(fresh);
            store.Keep(catalogue, url, request.Bytes, request.Validators);
        });
    }

    /// <summary>One download group per holder; holders of the same archive share its download.</summary>
    public void GetAsset(SceneObject holder, string url)
    {
        var downloads = DownloadManager.Instance;
        try
        {
            if (downloads == null) return;
            var item = new DownloadObject { Name = DownloadObject.NameFromUrl(url), Url = url, TypeOfDownload = DownloadType.Asset };
            downloads.AddDownloadItem(new DownloadList { Parent = holder, Current = 0, objects = [item] });
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
        }
    }

    /// <summary>Leaving the catalogue: its pictures and its answer go with it, so visits do not pile up.</summary>
    public void Forget()
    {
        StopAllRoutines();
        TexturesToApply.Clear();
        content = null;
    }

    public void Finish()
    {
        Menu?.SetActive(true);
        IsDownloaded = true;
        StopRoutine(sendRequest);
        ConfigurationManager.Instance?.OnTrackerStarted(false);
    }

    static IEnumerable<ImageTarget> ImageTargets() => Engine.FindObjectsOfType<ImageTarget>(includeInactive: true);

    static string? DatabaseOf(ImageTarget t) => t.GetComponent<DatabaseNameModel>()?.DatabaseName;

    static TrackingEventHandler HandlerOf(ImageTarget t) =>
        t.GetComponent<TrackingEventHandler>() ?? t.Object.AddComponent<TrackingEventHandler>();
}
