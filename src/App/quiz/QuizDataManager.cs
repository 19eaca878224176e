using System.Collections;
using System.Globalization;
using Mirebolt.App.net;
using Mirebolt.App.scenes;
using Mirebolt.App.shell;
using Mirebolt.Platform.Audio;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Files;
using Mirebolt.Platform.Json;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Net;
using Mirebolt.Platform.Services;
using Mirebolt.Platform.UI;
using MireboltLib.Texts;

namespace Mirebolt.App.quiz;

/// <summary>
/// The quiz game: downloads the quiz file once per run, and at every opening of its panel starts a new game of
/// questions drawn at random, scoring right and wrong answers until too many are wrong.
/// </summary>
public sealed class QuizDataManager : Component
{
    public const string QuizFile = "quiz.json";
    const float LayoutSpacing = 20;

    public string PathName = "";
    public string Url = "";
    public SceneObject? QuizPanel;
    public SceneObject? QuizButtonsPanel;
    public SceneObject? QuizButtonPrefab;
    public Text? Domanda;
    public Text? PunteggioText;
    public bool IsActive;
    public QuizDataModel? model = new();
    public QuizDataModel DataView = new();
    public int NumDomandeDaVedere = 20;
    public AudioClip? AudioCorretto;
    public AudioClip? AudioSbagliato;
    public int Punteggio;
    public int Incremento;
    public int Decremento;
    public int NumDomandeDaSbagliare = 5;
    public int DomandeSbagliate;
    public int DomandaCorrente;
    public readonly float waitChange = 3.0f;
    public bool IsFinish;
    public bool IsDownloaded;

    /// <summary>The draws of a new game; tests give it a seed.</summary>
    internal Random Draws = Random.Shared;

    SoundPlayer? _sound;

    protected override void OnCreate()
    {
        PathName = Folders.PersistentData + "/";
        _sound = GetComponent<SoundPlayer>() ?? Object.AddComponent<SoundPlayer>();
    }

    protected override void OnUpdate()
    {
        if (!IsDownloaded)
        {
            IsDownloaded = true;
            GetDownload();
        }
        if (!IsActive)
        {
            if (QuizPanel is { ActiveSelf: true }) QuizPanel.SetActive(false);
        }
        else if (QuizPanel is { ActiveSelf: false })
        {
            QuizPanel.SetActive(true);
            StartRoutine(ReadFile(QuizFile));
            NuovaPartita();
        }
        if (DomandeSbagliate >= NumDomandeDaSbagliare && !IsFinish) ShowLoss();
        FitLayoutToScreen();
    }

    public void Apri() => IsActive = true;

    public void Chiudi() => IsActive = false;

    /// <summary>
    /// Fetches the quiz file into a side file that replaces the kept one only when complete, so a failed
    /// download never spoils the file an earlier run left.
    /// </summary>
    void GetDownload()
    {
        if (Downloader.Instance is not { } downloader)
        {
            Log.Error("QuizDataManager : GetDownload\nnessun downloader nella scena");
            return;
        }
        var partial = PathName + QuizFile + ".part";
        StartRoutine(downloader.GetDownload(partial, Url, path => KeepDownload(path), (url, error) =>
        {
            TryDelete(partial);
            OnError(url, error);
        }, NetworkLimits.Current.Answers.Json));
    }

    void KeepDownload(string partialPath)
    {
        try
        {
            File.Move(partialPath, PathName + QuizFile, overwrite: true);
            LoadModel(QuizFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            RequestLog.Exception(nameof(QuizDataManager), nameof(KeepDownload), e);
        }
    }

    static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Quiz: {path} not deleted: {e.Message}");
        }
    }

    /// <summary>The quiz plays what was loaded before; the failure only goes to the log.</summary>
    public void OnError(string url, string error) => Log.Warning($"Quiz: the download of {url} failed: {error}");

    public void LoadModel(string name) => StartRoutine(ReadFile(Path.GetFileName(name)));

    public IEnumerator ReadFile(string name)
    {
        yield return null;
        var path = PathName + name;
        try
        {
            if (!File.Exists(path)) yield break;
            model = WireJson.Read<QuizDataModel>(File.ReadAllText(path));
        }
        catch (Exception e)
        {
            RequestLog.Exception(nameof(QuizDataManager), nameof(ReadFile), e);
        }
    }

    public void WriteFile(string name, string data)
    {
        if (string.IsNullOrEmpty(name) || string.IsNullOrEmpty(data)) return;
        try
        {
            File.WriteAllText(PathName + name, data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            RequestLog.Exception(nameof(QuizDataManager), nameof(WriteFile), e);
        }
    }

    public void DestroyDomandeView()
    {
        model = new QuizDataModel();
        DataView = new QuizDataModel();
    }

    public void NuovaPartita()
    {
        IsFinish = false;
        if (model != null)
        {
            DataView.Titolo = model.Titolo;
            DataView.NumDomande = model.NumDomande;
            DrawQuestions(model.Risposte);
        }
        Punteggio = 0;
        DomandeSbagliate = 0;
        DomandaCorrente = 0;
        LoadDomanda();
    }

    /// <summary>Draws with replacement and keeps only questions the game list does not hold yet.</summary>
    void DrawQuestions(List<DomandaModel> pool)
    {
        if (pool.Count == 0) return;
        for (var i = 0; i < NumDomandeDaVedere; i++)
        {
            var drawn = pool[Draws.Next(pool.Count)];
            if (!DataView.Risposte.Any(held => held.SameAs(drawn))) DataView.Risposte.Add(drawn);
        }
    }

    public void LoadDomanda()
    {
        if (DomandaCorrente < 0 || DomandaCorrente >= DataView.Risposte.Count) return;
        var question = DataView.Risposte[DomandaCorrente];
        if (Domanda != null) Domanda.Value = question.Domanda;
        ClearButtons();
        if (Screen.Width > Screen.Height) EnsureHorizontalLayout();
        foreach (var answer in question.lstRisposte)
            AddButton(answer.Risposta, answer.Corretta ? Corretta : Sbagliata, answer.Corretta ? nameof(Corretta) : nameof(Sbagliata));
        AppEvent.Raise(AppEvent.QuizQuestionShown);
    }

    /// <summary>
    /// The answers in a row on a wide screen and in the panel's own layout on a tall one, whenever the window
    /// turns: a row kept on a tall screen leaves each answer too narrow for its text.
    /// </summary>
    void FitLayoutToScreen()
    {
        if (QuizButtonsPanel?.GetComponent<HorizontalLayoutGroup>() is not { } row) return;
        var wide = Screen.Width > Screen.Height;
        if (row.Enabled == wide) return;
        foreach (var other in QuizButtonsPanel.GetComponents<LayoutGroup>()) other.Enabled = !wide;
        row.Enabled = wide;
    }

    /// <summary>Added once, on a wide screen; any other layout of the panel gives way to it while the screen is wide.</summary>
    void EnsureHorizontalLayout()
    {
        if (QuizButtonsPanel == null || QuizButtonsPanel.GetComponent<HorizontalLayoutGroup>() != null) return;
        foreach (var other in QuizButtonsPanel.GetComponents<LayoutGroup>()) other.Enabled = false;
        var layout = QuizButtonsPanel.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = LayoutSpacing;
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = true;
        layout.ChildForceExpandHeight = true;
    }

    public void Corretta() => Answer(right: true);

    public void Sbagliata() => Answer(right: false);

    void Answer(bool right)
    {
        if (QuizButtonsPanel != null)
            foreach (var button in QuizButtonsPanel.GetComponentsInChildren<Button>(includeInactive: true)) button.Interactable = false;
        Punteggio += right ? Incremento : -Decremento;
        if (PunteggioText != null) PunteggioText.Value = UiText.Format(t => t.QuizScore, Punteggio);
        if (!right) DomandeSbagliate++;
        DomandaCorrente++;
        var clip = right ? AudioCorretto : AudioSbagliato;
        if (clip != null && _sound != null)
        {
            _sound.Clip = clip;
            _sound.Play();
        }
        StartRoutine(NextQuestion());
    }

    IEnumerator NextQuestion()
    {
        yield return new WaitSeconds(waitChange);
        if (!IsFinish) LoadDomanda();
    }

    void ShowLoss()
    {
        if (Domanda != null) Domanda.Value = UiText.Current.QuizLost;
        ClearButtons();
        AddButton(UiText.Current.QuizRestart, NuovaPartita, "Reinizia");
        IsFinish = true;
    }

    void ClearButtons()
    {
        if (QuizButtonsPanel == null) return;
        foreach (var child in QuizButtonsPanel.Transform.Children.ToArray())
        {
            // detached at once, so the new buttons are the panel's only children in this frame already
            child.Object.SetActive(false);
            child.SetParent(null, false);
            Engine.Destroy(child.Object);
        }
    }

    /// <summary>A copy of the template; its name tells what it does, for scripts that play the game.</summary>
    void AddButton(string caption, Action onPress, string name)
    {
        if (QuizButtonsPanel == null || QuizButtonPrefab == null) return;
        var copy = Engine.Instantiate(QuizButtonPrefab, QuizButtonsPanel.Transform);
        copy.Name = name;
        copy.SetActive(true);
        if (copy.GetComponentInChildren<Text>(includeInactive: true) is { } label) label.Value = caption;
        copy.GetComponent<Button>()?.OnClick.AddListener(onPress);
    }
}
