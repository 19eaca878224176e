using System.Security.Cryptography;
using System.Text;
using Mirebolt.App.accounts;
using Mirebolt.App.cache;
using Mirebolt.App.contents;
using Mirebolt.App.net;
using Mirebolt.App.shell;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Files;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Net;
using Mirebolt.Platform.UI;
using Mirebolt.Tracking;

namespace Mirebolt.App.markers;

/// <summary>
/// The marker catalogue: once a configuration (and category) is chosen and, where needed, the user is logged in,
/// asks the content server for the configuration's markers and hands each one to the runtime target builder. It
/// keeps the targets per category, so that a category already loaded is shown again without a request.
/// </summary>
public sealed partial class LoadMarkerManager : Component
{

    /// <summary>Start flag, raised by the configuration manager when a configuration has been chosen.</summary>
    public bool initializing;

    /// <summary>The catalogue of the current configuration has been started.</summary>
    public bool initialized;

    Downloader? _downloader;
    public WebForm form = new();
    public Transform? ARCamera;
    public List<MarkerCategory> Categories = [];

    public static LoadMarkerManager? Instance => Singleton.Of<LoadMarkerManager>();

    protected override void OnCreate() => Singleton.Make(this);

    protected override void OnStart() => RefreshForm();

    public void RefreshForm()
    {
        form = new WebForm();
        var manager = ConfigurationManager.Instance;
        if (!RequestFields.AddKeys(form, manager?.configuration)) return;
        RequestFields.AddEncoded(form, "categoria", manager!.category);
        // A configuration that needs a login serves its markers only to a signed-in user.
        RequestFields.AddSession(form);
    }

    /// <summary>The start check: the catalogue starts once a configuration is current and its login, if any, is done.</summary>
    protected override void OnUpdate()
    {
        try
        {
            var configuration = ConfigurationManager.Instance?.configuration;
            if (configuration is { Login: true })
            {
                // Inactive objects count too: an inactive login controller is one to wake up.
                var login = Engine.FindObjectsOfType<LoginController>(includeInactive: true).FirstOrDefault();
                if (login is { Object.ActiveSelf: false }) login.Object.SetActive(true);
                else if (login != null && !initialized && login.person.IsLogged) RunInit();
            }
            else if (!initialized && configuration is { Login: false })
            {
                RunInit();
            }
        }
        catch (Exception e)
        {
            RequestLog.Exception(nameof(LoadMarkerManager), nameof(OnUpdate), e);
        }
    }

    void RunInit()
    {
        try
        {
            OnInit();
        }
        catch (Exception e)
        {
            Log.Error(string.Format("{0}\n{1}\n{2}", e.TargetSite?.Name, e.Message, e.InnerException));
        }
    }

    public void OnInit()
    {
        // The camera comes first: without it the catalogue is not started, so the next frame tries again.
        try
        {
            ARCamera ??= Engine.Find("ARCamera")?.Transform;
            if (ARCamera == null)
            {
                Log.Error("ARCamera mancante");
                return;
            }
        }
        catch (Exception e)
        {
            Log.Error(string.Format("{0} : \"ARCamera\"\n{1}\n{2}\n{3}", nameof(LoadMarkerManager), nameof(OnInit), e.Message, e.InnerException));
        }
        if (initializing && !initialized) initialized = true;

        var manager = ConfigurationManager.Instance;
        var category = manager?.category ?? "";
        if (manager?.configuration is { Categorie: true } && CheckCatgoryMarkers(category))
        {
            ActiveCategoryMarkers(category);
            return;
        }
        if (!initialized) return;
        if (manager?.configuration is { Offline: true } stored)
        {
            OpenStoredCopy(stored, category);
            return;
        }
        try
        {
            RefreshForm();
            var prefix = CatalogueFilePrefix(manager!.configuration!);
            // Base64 of a GUID's hex digits and hyphens holds letters and digits only: a plain file name.
            var file = Path.Combine(Folders.PersistentData, prefix + Encryption.Base64Encode(Guid.NewGuid().ToString()) + ".asset");
            var url = manager.configuration!.Url + "api/marker";
            _downloader ??= Downloader.Instance;
            var chosen = manager.configuration!;
            OfflineStore.Current.Opened(chosen);
            StartRoutine(_downloader!.PostDownload(file, url, form, content =>
            {
                KeepOnlyLatestCatalogue(prefix, file);
                OfflineStore.Current.Keep(chosen, MarkerAddress(chosen, category), content);
                LoadModel(content);
            }, OnError));
        }
        catch (Exception e)
        {
            RequestLog.Exception(nameof(LoadMarkerManager), nameof(OnInit), e);
        }
    }

    /// <summary>Where the copy of a category's marker answer is kept.</summary>
    internal static string MarkerAddress(ConfigurationData configuration, string category) => configuration.Url + "api/marker?categoria=" + category;

    /// <summary>The catalogue from the copy on this device: the same road, with no request.</summary>
    void OpenStoredCopy(ConfigurationData stored, string category)
    {
        OfflineStore.Current.Opened(stored);
        ErrorManager.Instance?.Message(NetworkTexts.OfflineMark, true);
        if (OfflineStore.Current.ReadText(stored, MarkerAddress(stored, category)) is { } content)
        {
            Log.Info($"Markers: {stored.Nome} opens from the copy on this device");
            LoadModel(content);
        }
        else
        {
            Log.Warning($"Markers: no copy of {stored.Nome} ({category}) on this device");
            ErrorManager.Instance?.Message(NetworkTexts.NoNetwork, true);
        }
    }

    /// <summary>The catalogue files of one configuration share this prefix: a fixed-length digest of its public key.</summary>
    public static string CatalogueFilePrefix(ConfigurationData configuration)
    {
        var digest = SHA256.HashData(Encoding.UTF8.GetBytes(configuration.PublicKey));
        return "catalogo-" + Convert.ToHexStringLower(digest, 0, 8) + "-";
    }

    /// <summary>An arrived catalogue replaces the configuration's earlier files, so they do not pile up run after run.</summary>
    static void KeepOnlyLatestCatalogue(string prefix, string latest)
    {
        foreach (var file in Directory.EnumerateFiles(Folders.PersistentData, prefix + "*.asset"))
        {
            if (file == latest) continue;
            try
            {
                File.Delete(file);
            }
            catch (IOException e)
            {
                Log.Warning($"Markers: the old catalogue {Path.GetFileName(file)} stays: {e.Message}");
            }
        }
    }

    /// <summary>Hands every marker of the answer to the target builder, then waits for all of them with the contents.</summary>
    public void LoadModel(string content)
    {
        if (!WireAnswer.TryRead<MarkerResponseContent>(content, nameof(LoadMarkerManager), nameof(LoadModel), out var answer)) return;
        if (answer.Markers is not { Count: > 0 } markers) return;
        if (!ArEngine.HasStarted)
        {
            CustomTrackerManager.Instance?.GetComponent<CustomTracker>()?.StartAR();
            Log.Error("Markers: the tracking engine has not started; the catalogue is dropped");
            return;
        }
        try
        {
            if (TrackerManager.Instance?.ObjectTracker.CreateDatabase() == null)
                throw new InvalidOperationException("Dataset non trovato");
            foreach (var marker in markers) GetImage(marker);
            // Every marker registered itself as pending when its routine started, so this cannot fire early.
            var contents = LoadContentManager.Instance ?? throw new InvalidOperationException("Markers: no content loader in the scene");
            Builder.finish += contents.GetContents;
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
        }
    }

    public void GetImage(MarkerResponseObject marker) => StartRoutine(Builder.CreateImageTargetFromDownloadedTexture(marker));

    static DownloadFromInternet Builder =>
        DownloadFromInternet.Instance ?? throw new InvalidOperationException("Markers: no runtime target builder in the scene");

    public void OnError(string url, string error)
    {
        Log.Error("LoadMarkerManager : " + url);
        Log.Error(error);
        ErrorManager.Instance?.Send(new ErrorMessage
        {
            Source = nameof(LoadMarkerManager) + " : " + nameof(OnError),
            Message = error,
            Stacktrace = "",
        });
    }

    /// <summary>Back to the start: no catalogue, no targets, no registered videos or links.</summary>
    public void OnReset()
    {
        initializing = false;
        initialized = false;
        // A catalogue still arriving belongs to what was left: its targets must not appear later.
        StopAllRoutines();
        FailedRequests.Clear();
        DownloadFromInternet.Instance?.Clear();
        DeactiveMarkers();
        if (LoadContentManager.Instance is { } contents)
        {
            contents.Forget();
            contents.Menu?.SetActive(false);
        }
        CustomTrackerManager.Instance?.OnTrackerReset(true);
    }

    public void DeactiveMarkers()
    {
        Categories.Clear();
        Engine.FindObjectOfType<VideoManager>()?.Videos.Clear();
        LinkToUrl.Instance?.Objects.Clear();
    }

    public bool CheckCatgoryMarkers(string category) => Categories.Any(c => string.Equals(c.category, category, StringComparison.Ordinal));

    public void ActiveCategoryMarkers(string category)
    {
        foreach (var marker in Categories)
        {
            if (string.Equals(marker.category, category, StringComparison.Ordinal)) marker.obj?.SetActive(true);
        }
    }
}
