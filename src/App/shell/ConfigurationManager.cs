using System.Collections;
using Mirebolt.Platform;
using Mirebolt.Tracking;

namespace Mirebolt.App;

/// <summary>
/// Finds a reachable configuration server, offers its configurations and categories, keeps the user's choice
/// for every other manager, and hands over to the trackers, the marker catalogue and the login check.
/// </summary>
public sealed class ConfigurationManager : Component
{
    /// <summary>Notification run once by the next per-frame step after a server has been found.</summary>
    public delegate void EventChange();

    public delegate void OnFinished(List<CategoryObject> found, string cat);

    static ConfigurationManager? _instance;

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

    public static ConfigurationManager? Instance => Singleton.Alive(_instance);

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
        Singleton.Make(this, ref _instance);
        CheckButtonsEnabled();
        MainPrincipale?.SetActive(true);
        piattaforma = RequestFields.Platform;
    }

    protected override void OnEnable()
    {
        Singleton.Make(this, ref _instance);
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
        ResetForm();
        StartRoutine(Send());
    }

    IEnumerator Send()
    {
        calling = true;
        var url = "http://" + myUrl + ":5000/api/configuration";
        using var request = WebRequest.Post(url, form);
        RequestLog.Calling(url);
        yield return request;
        Log.Info("Risposta " + url);
        calling = false;
        if (request.IsNetworkError || request.IsHttpError)
        {
            Log.Error(request.Error ?? "");
            error = true;
            yield break;
        }
        linkFound = true;
        error = false;
        var answer = WireJson.Read<ResponseConfiguration>(request.Text);
        if (answer.Configurations is { Count: > 0 })
        {
            foreach (var c in answer.Configurations) Configurations.Add(ConfigurationData.From(c));
            AssignConfigurations();
        }
        else
        {
            Log.Error("Configurazione non trovata");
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
            Dress(button, Configurations[i].Image, Configurations[i].Nome);
        }
        Engine.Find("CategorieBottoni")?.GetComponent<ScrollExpand>()?.CheckSize();
    }

    /// <summary>
    /// Puts the picture on the button when there is one, otherwise the caption in its child text; the caption is
    /// kept (hidden) under a picture too, as the button's name.
    /// </summary>
    static void Dress(Button button, byte[]? picture, string caption)
    {
        var label = button.GetComponentInChildren<Text>(includeInactive: true);
        if (label != null) label.Value = caption;
        var image = button.GetComponent<Image>();
        if (picture is not { Length: > 0 } || image == null) return;
        var texture = new Texture2D(1, 1);
        texture.LoadImage(picture);
        image.Sprite = Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), System.Numerics.Vector2.Zero);
        label?.Object.SetActive(false);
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
            if (!calling && !linkFound && _currentLink >= link.Count - 1)
                ErrorManager.Instance?.Message("Controlla la tua connessione internet", true);
        }
        if (_currentLink < 0 || !linkFound) return;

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
            StartRoutine(SendCategories(project != null ? AssignProject : AssignCategories, category));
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
        yield return PostToHost("api/categories", text =>
        {
            complete(WireJson.Read<CategoriesResponse>(text).Categories ?? [], cat);
            GameManager.instance?.loadingScreen?.SetActive(false);
        });
    }

    /// <summary>A new form with the chosen configuration's key pair.</summary>
    void ResetFormForChosen()
    {
        PublicKey = configuration?.PublicKey ?? "";
        SecretKey = configuration?.SecretKey ?? "";
        ResetForm();
    }

    /// <summary>
    /// Posts <see cref="form"/> to the configuration server that answered, with the loading screen shown; the
    /// answer's text goes to <paramref name="answered"/>, a failure only to the log.
    /// </summary>
    IEnumerator PostToHost(string path, Action<string> answered)
    {
        var url = "http://" + link[_currentLink].url + ":5000/" + path;
        GameManager.instance?.loadingScreen?.SetActive(true);
        using var request = WebRequest.Post(url, form);
        RequestLog.Calling(url);
        yield return request;
        if (request.IsNetworkError || request.IsHttpError)
        {
            Log.Error(request.Error ?? "");
            yield break;
        }
        Log.Info(request.Text);
        answered(request.Text);
    }

    public void AssignCategories(List<CategoryObject> found, string cat)
    {
        Categories = found;
        if (CategoryButtons != null && ButtonCategoryPref != null)
        {
            foreach (var c in Categories)
            {
                var name = c.category;
                var button = Engine.Instantiate(ButtonCategoryPref, CategoryButtons.Transform);
                Dress(button, string.IsNullOrEmpty(c.image) ? null : Convert.FromBase64String(c.image), name);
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
                Log.Error($"{nameof(ConfigurationManager)} : {nameof(AssignProject)}\nNessun pulsante per la categoria {Categories[i].category}\n");
                continue;
            }
            var name = Categories[i].category;
            var button = buttons[i];
            button.OnClick.AddListener(() => AssignCategory(name));
            button.Interactable = false;
            StartRoutine(CheckContentCategory(name, button));
        }
        checkedCategories = true;
    }

    public IEnumerator CheckContentCategory(string cat, Button button)
    {
        ResetFormForChosen();
        form.AddField("category", Encryption.Base64Encode(cat));
        form.AddField("platform", Encryption.Base64Encode(piattaforma));
        yield return PostToHost("api/contenuti/check", text =>
        {
            if (WireJson.Read<CheckViewModel>(text).IsValid) button.Interactable = true;
        });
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
        if (CategoryButtons != null)
            foreach (var child in CategoryButtons.Transform.Children) Engine.Destroy(child.Object);
        Categories.Clear();
        category = "";
        checkingCategories = false;
        checkedCategories = false;
        foreach (var item in ConfItems) item.Close();
    }

    public void BackMainPanel()
    {
        _currentConfiguration = -1;
        ForgetLoginState();
        AssignConfigurations();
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
