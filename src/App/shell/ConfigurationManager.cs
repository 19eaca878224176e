using System.Collections;
using Mirebolt.App.accounts;
using Mirebolt.App.cache;
using Mirebolt.App.markers;
using Mirebolt.App.net;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Imaging;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Net;
using Mirebolt.Platform.Rendering;
using Mirebolt.Platform.UI;
using Mirebolt.Tracking;
using MireboltLib.Texts;

namespace Mirebolt.App.shell;

/// <summary>
/// Finds a reachable configuration server, offers its configurations and categories, keeps the user's choice
/// for every other manager, and hands over to the trackers, the marker catalogue and the login check.
/// </summary>
public sealed class ConfigurationManager : Component
{
    /// <summary>Notification run once by the next per-frame step after a server has been found.</summary>
    public delegate void EventChange();

    public delegate void OnFinished(List<CategoryObject> found, string cat);

    public string piattaforma = "";
    public string Folder = "Mirebolt";
    public WebForm form = new();
    public List<ConfigurationItem> link = [];
    int _currentLink = -1;
    public string myUrl = "";
    public string PublicKey = "";
    public string SecretKey = "";
    int _currentConfiguration = -1;
    public SceneObject? ConfigurationButtons;
    public List<ConfigurationData> Configurations = [];
    public List<ConfEvent> ConfItems = [];
    public SceneObject? MainPrincipale;
    public string category = "";
    public List<CategoryObject> Categories = [];
    public bool checkingCategories;
    public bool checkedCategories;
    public SceneObject? CategoriesPanel;
    public SceneObject? CategoryButtons;
    public Button? ButtonCategoryPref;

    /// <summary>The decoding budgets of the deployment, for the configurations' pictures.</summary>
    public ImageLimits Images = ImageLimits.Default;
    EventChange? _onChange;
    public bool isValid;
    public RollManager? rollManager;
    public SceneObject? Photo;
    public SceneObject? Video;
    public SceneObject? QRCode;
    public SceneObject? Multilingua;
    public Button? ButtonBack;
    public Material? Shader;
    public bool error;
    public bool calling;
    public bool linkFound;
    public bool checkedSession;
    readonly List<RoutineHandle> _hostRequests = [];
    readonly ConfigurationSearch _search = new();
    readonly List<(Button Button, Action Choose)> _boundProjectButtons = [];

    /// <summary>Shown when the configuration server cannot be reached.</summary>
    public static string ConnectionMessage => UiText.Current.CheckConnection;

    /// <summary>Shown when the configuration server answered with an error or with something unreadable.</summary>
    public static string ServerErrorMessage => UiText.Current.ServerAnsweredBadly;

    public static ConfigurationManager? Instance => Singleton.Of<ConfigurationManager>();

    /// <summary>The chosen configuration, or none.</summary>
    public ConfigurationData? configuration =>
        Configurations.Count == 0 || _currentConfiguration < 0 || _currentConfiguration >= Configurations.Count
            ? null
            : Configurations[_currentConfiguration];

    public int CurrentLink => _currentLink;

    public int CurrentConfiguration => _currentConfiguration;

    public event EventChange OnChange
    {
        add => _onChange += value;
        remove => _onChange -= value;
    }

    protected override void OnCreate()
    {
        Singleton.Make(this);
        CheckButtonsEnabled();
        MainPrincipale?.SetActive(true);
        piattaforma = RequestFields.Platform;
    }

    protected override void OnEnable()
    {
        Singleton.Make(this);
        isValid = false;
    }

    public void ResetForm()
    {
        form = new WebForm();
        RequestFields.AddKeyPair(form, PublicKey, SecretKey);
    }

    public void CallLink()
    {
        _currentLink += 1;
        var item = link[_currentLink];
        myUrl = item.url;
        PublicKey = item.publickey;
        SecretKey = item.secretkey;
        if (string.IsNullOrEmpty(PublicKey) || string.IsNullOrEmpty(SecretKey) || Configurations.Count > 0) return;
        if (item.HostAddress == null)
        {
            Log.Warning($"ConfigurationManager: the configuration server \"{item.url}\" names a scheme other than http or https; skipped");
            return;
        }
        ResetForm();
        StartRoutine(Send());
    }

    IEnumerator Send()
    {
        calling = true;
        var url = link[_currentLink].HostAddress + "api/configuration";
        using var request = WebRequest.Post(url, form);
        RequestLog.Calling(url);
        yield return request;
        Log.Info("Risposta " + url);
        calling = false;
        if (request.IsNetworkError || request.IsHttpError)
        {
            Log.Error(request.Error ?? "");
            error = true;
            _search.Failed(NetworkTexts.For(request));
            yield break;
        }
        // an answer that cannot be read is no better than none: the next server is tried
        if (!WireAnswer.TryRead<ResponseConfiguration>(request.Text, nameof(ConfigurationManager), nameof(Send), out var answer))
        {
            error = true;
            _search.Failed(ServerErrorMessage);
            yield break;
        }
        // a catalogue open from this device's copy stays as it is; the list comes again once the user leaves it
        if (configuration is { Offline: true }) yield break;
        linkFound = true;
        error = false;
        if (_search.Found()) ErrorManager.Instance?.Withdraw();
        Configurations.RemoveAll(c => c.Offline);
        foreach (var wire in answer.Configurations) Configurations.Add(Receive(wire));
        Log.Info($"Configurations: {Configurations.Count} from {url}");
        if (Configurations.Count > 0) AssignConfigurations();
        else Log.Error("Configurazione non trovata");
    }

    /// <summary>
    /// One configuration of the answer; a bad entry costs only itself (or only its picture). Null and unreadable
    /// entries never get here: the wire reader leaves them out with a warning.
    /// </summary>
    static ConfigurationData Receive(ConfigurationObject wire)
    {
        try
        {
            return ConfigurationData.From(wire);
        }
        catch (FormatException e)
        {
            Log.Warning($"Shell: the picture of the configuration \"{wire.Nome}\" is not Base64 ({e.Message}); shown without it");
            return ConfigurationData.From(wire with { Image = null });
        }
    }

    public void AssignConfigurations()
    {
        if (Configurations.Count == 0 || ConfigurationButtons == null || ButtonCategoryPref == null) return;
        foreach (var child in ConfigurationButtons.Transform.Children) Engine.Destroy(child.Object);
        for (var i = 0; i < Configurations.Count; i++)
        {
            var index = i;
            var button = Engine.Instantiate(ButtonCategoryPref, ConfigurationButtons.Transform);
            button.OnClick.AddListener(() => ChangeApplication(index, null));
            Dress(button, Configurations[i].Image, Images, Configurations[i].Nome + (Configurations[i].Offline ? NetworkTexts.OfflineCaption : ""));
        }
        Engine.Find("CategorieBottoni")?.GetComponent<ScrollExpand>()?.CheckSize();
        AppEvent.Raise(AppEvent.ConfigurationListShown, Configurations.Any(c => !c.Offline) ? "online" : "offline");
    }

    /// <summary>
    /// Puts the picture on the button when there is one, otherwise the caption in its child text; the caption is
    /// kept (hidden) under a picture too, as the button's name. A picture that does not decode leaves the caption
    /// showing over the template's placeholder.
    /// </summary>
    static void Dress(Button button, byte[]? picture, ImageLimits limits, string caption)
    {
        var label = button.GetComponentInChildren<Text>(includeInactive: true);
        if (label != null) label.Value = caption;
        var image = button.GetComponent<Image>();
        if (picture is not { Length: > 0 } || image == null) return;
        var texture = new Texture2D(1, 1);
        if (!texture.LoadImage(picture, limits))
        {
            Log.Warning($"Shell: the picture of \"{caption}\" cannot be decoded ({picture.Length} bytes); a placeholder shows instead");
            button.Transform.Find(PlaceholderName)?.Object.SetActive(true);
            return;
        }
        image.Sprite = Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), System.Numerics.Vector2.Zero);
        label?.Object.SetActive(false);
    }

    /// <summary>The child of the button template shown where a picture could not be decoded.</summary>
    public const string PlaceholderName = "PicturePlaceholder";

    /// <summary>The bytes of a category's Base64 picture; none (with a warning) when it is not Base64.</summary>
    static byte[]? CategoryPicture(CategoryObject c)
    {
        if (string.IsNullOrEmpty(c.Image)) return null;
        try
        {
            return Convert.FromBase64String(c.Image);
        }
        catch (FormatException)
        {
            Log.Warning($"Shell: the picture of the category \"{c.Category}\" is not Base64; shown without it");
            return null;
        }
    }

    public void ChangeApplication(int index, EventChange? changing)
    {
        if (index >= 0 && index < Configurations.Count)
        {
            _currentConfiguration = index;
            if (changing != null) OnChange += changing;
        }
        rollManager?.ResetButtons();
    }

    protected override void OnUpdate()
    {
        if (!calling)
        {
            if (!linkFound && _currentLink < link.Count - 1) CallLink();
            if (!calling && !linkFound && _currentLink >= link.Count - 1) SearchEnded();
        }
        // the copies on this device stand in for a server that did not answer
        if (!linkFound && !Configurations.Any(c => c.Offline)) return;

        if (_onChange != null)
        {
            try
            {
                _onChange();
                _onChange = null;
            }
            catch (Exception e)
            {
                RequestLog.Exception(nameof(ConfigurationManager), nameof(OnUpdate), e);
            }
        }

        if (MainPrincipale != null)
        {
            if (Configurations.Count == 1 && MainPrincipale.ActiveSelf)
            {
                MainPrincipale.SetActive(false);
                _currentConfiguration = 0;
            }
            else if (Configurations.Count == 0 || _currentConfiguration < 0)
            {
                MainPrincipale.SetActive(true);
            }
        }
        if (configuration is not { } chosen) return;

        ConfigurationButtons?.Transform.Parent?.Object.SetActive(false);

        if (!chosen.Categorie)
        {
            OnInit();
        }
        else if (Categories.Count == 0 && !checkedCategories && category.Length == 0 && !checkingCategories)
        {
            checkingCategories = true;
            var project = ConfItems.FirstOrDefault(c => c.Name == chosen.Nome);
            StartHostRequest(SendCategories(project != null ? AssignProject : AssignCategories, category));
        }
        else if (Categories.Count > 0 && checkedCategories && category.Length > 0 && checkingCategories
                 && LoadMarkerManager.Instance is { initializing: false })
        {
            OnInit();
        }

        if (!chosen.Categorie || category.Length > 0)
        {
            foreach (var item in ConfItems) item.Close();
            if (CategoriesPanel is { ActiveSelf: true }) CategoriesPanel.SetActive(false);
            return;
        }
        var panel = ConfItems.FirstOrDefault(c => c.Name == chosen.Nome);
        if (panel != null) panel.Open();
        else CategoriesPanel?.SetActive(true);
    }

    /// <summary>
    /// No server answered: the user is told why, once, with "Riprova"; the search starts again by itself after a
    /// wait that grows, and at once when the machine's network changes.
    /// </summary>
    void SearchEnded()
    {
        if (configuration is { Offline: true }) return;
        switch (_search.Ended(Time.GameTime))
        {
            case ConfigurationSearch.Step.Tell:
                ErrorManager.Instance?.Offer(_search.Message, SearchAgain);
                OfferStoredCopies();
                break;
            case ConfigurationSearch.Step.Again:
                SearchAgain();
                break;
        }
    }

    /// <summary>Without a server, the catalogues opened before on this device are offered from their copies.</summary>
    void OfferStoredCopies()
    {
        if (Configurations.Count > 0) return;
        Configurations.AddRange(OfflineStore.Current.Catalogues());
        if (Configurations.Count == 0) return;
        Log.Info($"Offline: {Configurations.Count} catalogues can open from this device");
        AssignConfigurations();
    }

    /// <summary>Every configuration server is tried again from the first.</summary>
    public void SearchAgain()
    {
        if (linkFound || calling) return;
        _currentLink = -1;
        _search.Restart();
    }

    protected override void OnDestroy() => _search.Dispose();

    public void OnInit()
    {
        Engine.FindObjectOfType<CustomTracker>()?.StartAR();
        if (LoadMarkerManager.Instance is { } markers) markers.initializing = true;
        rollManager?.OnInit();
        CheckButtonsEnabled();
        CheckLoginPanel();
    }

    public void CheckButtonsEnabled()
    {
        try
        {
            if (configuration is not { } c) return;
            Photo?.SetActive(c.Photo);
            Video?.SetActive(c.Video);
            QRCode?.SetActive(c.QRCode);
            Multilingua?.SetActive(c.Multilingua);
            if (ButtonBack == null) return;
            ButtonBack.Object.SetActive(true);
            ButtonBack.OnClick.RemoveAllListeners();
            ButtonBack.OnClick.AddListener(c.Categorie ? BackButton : PrincipalMain);
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
        }
    }

    public void CheckLoginPanel()
    {
        if (configuration is not { } c) return;
        var login = LoginController.Instance;
        if (!c.Login || login != null && login.person.IsLogged && !isValid)
        {
            login?.OnCloseLogin();
            isValid = true;
        }
        else if (c.Login && !isValid && !checkedSession)
        {
            login?.OnOpenLogin();
            checkedSession = true;
            isValid = false;
        }
    }

    public IEnumerator SendCategories(OnFinished complete, string cat)
    {
        ResetFormForChosen();
        if (LoadMarkerManager.Instance?.CheckCatgoryMarkers(cat) == true) yield return null;
        yield return PostToHost("api/categories", "", text =>
        {
            if (!WireAnswer.TryRead<CategoriesResponse>(text, nameof(ConfigurationManager), nameof(SendCategories), out var answer)) return false;
            complete(answer.Categories, cat);
            GameManager.instance?.loadingScreen?.SetActive(false);
            return true;
        }, () => StartHostRequest(SendCategories(complete, cat)));
    }

    /// <summary>A new form with the chosen configuration's key pair.</summary>
    void ResetFormForChosen()
    {
        PublicKey = configuration?.PublicKey ?? "";
        SecretKey = configuration?.SecretKey ?? "";
        ResetForm();
    }

    /// <summary>Starts a request to the configuration server that leaving the configuration stops.</summary>
    void StartHostRequest(IEnumerator request)
    {
        _hostRequests.RemoveAll(h => h.IsFinished);
        _hostRequests.Add(StartRoutine(request));
    }

    /// <summary>
    /// Posts <see cref="form"/> to the configuration server that answered, with the loading screen shown; the
    /// answer's text goes to <paramref name="answered"/>, which says whether it could use it, and is kept for the
    /// catalogue under the path and <paramref name="category"/>. A catalogue opened offline reads that copy instead.
    /// A failure is logged, takes the loading screen down and offers the user to <paramref name="retry"/>.
    /// </summary>
    IEnumerator PostToHost(string path, string category, Func<string, bool> answered, Action retry)
    {
        if (configuration is { Offline: true } stored)
        {
            var copy = OfflineStore.Current.ReadText(stored, KeptAddress(stored, path, category));
            if (copy == null) Log.Warning($"Offline: no copy of {path} ({category}) for {stored.Nome}");
            if (copy == null || !answered(copy)) Failed(NetworkTexts.NoNetwork, retry);
            yield break;
        }
        var chosen = configuration;
        var url = link[_currentLink].HostAddress + path;
        GameManager.instance?.loadingScreen?.SetActive(true);
        using var request = WebRequest.Post(url, form);
        RequestLog.Calling(url);
        yield return request;
        if (request.IsNetworkError || request.IsHttpError)
        {
            Log.Error(request.Error ?? "");
            Failed(request.IsNetworkError ? ConnectionMessage : ServerErrorMessage, retry);
            AppEvent.Raise(AppEvent.HostAnswered, path + " failed");
            yield break;
        }
        Log.Info(Log.Excerpt(request.Text));
        var usable = answered(request.Text);
        if (!usable) Failed(ServerErrorMessage, retry);
        else if (chosen != null) OfflineStore.Current.Keep(chosen, KeptAddress(chosen, path, category), request.Text);
        AppEvent.Raise(AppEvent.HostAnswered, path + (usable ? " ok" : " failed"));
    }

    static string KeptAddress(ConfigurationData chosen, string path, string category) => chosen.Url + path + "?categoria=" + category;

    /// <summary>Offline, only the categories whose markers this device kept can open.</summary>
    bool CanOpen(string category) =>
        configuration is not { Offline: true } stored || OfflineStore.Current.Has(stored, LoadMarkerManager.MarkerAddress(stored, category));

    static void Failed(string message, Action retry)
    {
        GameManager.instance?.loadingScreen?.SetActive(false);
        ErrorManager.Instance?.Offer(message, retry);
    }

    public void AssignCategories(List<CategoryObject> found, string cat)
    {
        Categories = found;
        if (CategoryButtons != null && ButtonCategoryPref != null)
        {
            foreach (var c in Categories.Where(c => CanOpen(c.Category)))
            {
                var name = c.Category;
                var button = Engine.Instantiate(ButtonCategoryPref, CategoryButtons.Transform);
                Dress(button, CategoryPicture(c), Images, name);
                button.OnClick.AddListener(() => AssignCategory(name));
            }
        }
        checkedCategories = true;
        CategoryButtons?.GetComponent<ScrollExpand>()?.CheckSize();
    }

    public void AssignProject(List<CategoryObject> found, string cat)
    {
        Categories = found;
        var buttons = Engine.FindObjectOfType<ProgettoManager>()?.GetButtons() ?? [];
        for (var i = 0; i < Categories.Count; i++)
        {
            if (i >= buttons.Count)
            {
                // more categories than prepared buttons: the rest has nowhere to go
                Log.Error($"{nameof(ConfigurationManager)} : {nameof(AssignProject)}\nno button for the category {Categories[i].Category}\n");
                continue;
            }
            var name = Categories[i].Category;
            var button = buttons[i];
            Action choose = () => AssignCategory(name);
            button.OnClick.AddListener(choose);
            _boundProjectButtons.Add((button, choose));
            button.Interactable = false;
            StartHostRequest(CheckContentCategory(name, button));
        }
        checkedCategories = true;
    }

    public IEnumerator CheckContentCategory(string cat, Button button)
    {
        ResetFormForChosen();
        form.AddField("category", Encryption.Base64Encode(cat));
        form.AddField("platform", Encryption.Base64Encode(piattaforma));
        yield return PostToHost("api/contenuti/check", cat, text =>
        {
            if (!WireAnswer.TryRead<CheckViewModel>(text, nameof(ConfigurationManager), nameof(CheckContentCategory), out var answer)) return false;
            if (answer.IsValid && CanOpen(cat)) button.Interactable = true;
            return true;
        }, () => StartHostRequest(CheckContentCategory(cat, button)));
    }

    public void AssignCategory(string cat)
    {
        var markers = LoadMarkerManager.Instance;
        if (markers != null && !markers.CheckCatgoryMarkers(cat)) markers.ActiveCategoryMarkers(cat);
        category = cat;
    }

    public void BackButton()
    {
        LeaveMarkers(() => category = "");
        Engine.Find("Menu")?.GetComponent<Button>()?.OnClick.Invoke();
        if (rollManager is { IsOpen: true }) rollManager.ResetButtons();
    }

    public void PrincipalMain()
    {
        // the next configuration brings its own catalogue: the targets and contents of this one go
        LeaveMarkers(() => { });
        _currentConfiguration = -1;
        ForgetLoginState();
        StopHostRequests();
        if (CategoryButtons != null)
            foreach (var child in CategoryButtons.Transform.Children) Engine.Destroy(child.Object);
        Categories.Clear();
        UnbindProjectButtons();
        category = "";
        checkingCategories = false;
        checkedCategories = false;
        foreach (var item in ConfItems) item.Close();
    }

    /// <summary>
    /// The prepared buttons forget the categories they were bound to: the next answer binds them afresh, and until
    /// it comes (or when it fails) a press leads nowhere, so they wait not interactable.
    /// </summary>
    void UnbindProjectButtons()
    {
        foreach (var (button, choose) in _boundProjectButtons)
        {
            button.OnClick.RemoveListener(choose);
            button.Interactable = false;
        }
        _boundProjectButtons.Clear();
    }

    /// <summary>
    /// Back to the configuration list from wherever the chosen configuration has got to (its categories, its
    /// project panel, the login): everything of that configuration is left as <see cref="PrincipalMain"/> leaves it,
    /// so the next choice starts clean.
    /// </summary>
    public void BackMainPanel()
    {
        PrincipalMain();
        CategoriesPanel?.SetActive(false);
        LoginController.Instance?.OnCloseLogin();
        AssignConfigurations();
    }

    /// <summary>
    /// Requests of the configuration left behind are stopped, with their loading screen and any offer to try them
    /// again: their answers belong to a choice that is gone.
    /// </summary>
    void StopHostRequests()
    {
        foreach (var request in _hostRequests) StopRoutine(request);
        _hostRequests.Clear();
        GameManager.instance?.loadingScreen?.SetActive(false);
        ErrorManager.Instance?.Withdraw();
    }

    /// <summary>
    /// Loads the chosen configuration (and category) again from the start, as leaving it and choosing it again
    /// would: after requests behind the loading screen failed.
    /// </summary>
    public void Reload()
    {
        if (configuration is not { } chosen) return;
        if (chosen.Categorie && category.Length > 0)
        {
            var chosenCategory = category;
            LeaveMarkers(() => category = "");
            AssignCategory(chosenCategory);
            return;
        }
        var index = _currentConfiguration;
        PrincipalMain();
        ChangeApplication(index, null);
    }

    /// <summary>Resets the trackers, the download queue and the marker catalogue, around the given change.</summary>
    void LeaveMarkers(Action change)
    {
        OnTrackerStarted(true);
        Engine.FindObjectOfType<DownloadManager>()?.Clear();
        change();
        LoadMarkerManager.Instance?.OnReset();
    }

    /// <summary>
    /// Leaving a configuration leaves its login state behind, so the next one that needs a login opens the panel
    /// again (otherwise a configuration without login, chosen first, would leave the next one locked).
    /// </summary>
    void ForgetLoginState()
    {
        isValid = false;
        checkedSession = false;
    }

    public void ResetButtons() => rollManager?.ResetButtons();

    public void OnTrackerStarted(bool destroy)
    {
        // Drawing faster than the camera delivers shows nothing new; -1 leaves the window at its own, higher rate.
        var recommended = ArRenderer.GetRecommendedFps(FrameRateHint.Fast);
        if (Engine.FindObjectOfType<ArCameraBehaviour>() is { IsActiveAndEnabled: true }
            && (Time.TargetFrameRate <= 0 || recommended < Time.TargetFrameRate))
            Time.TargetFrameRate = recommended;
        CustomTrackerManager.Instance?.OnTrackerReset(destroy);
    }
}
