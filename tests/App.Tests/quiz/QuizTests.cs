/*
 * Plays the quiz through its real buttons and texts, on a small scene built by the constructor. A
 * test sets the question pool, opens the quiz, presses answers by caption and steps simulated
 * time, since the next question comes three seconds after an answer. Further tests cover the
 * layout for wide screens, reading the quiz file and downloading it. Platform services and data
 * folders are global, so Dispose restores the former and disposes the temporary folders.
 */
using Mirebolt.App.Tests.Capture;
using Mirebolt.App.net;
using Mirebolt.App.quiz;
using Mirebolt.App.scenes;
using Mirebolt.Platform.Audio;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Files;
using Mirebolt.Platform.Json;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Services;
using Mirebolt.Platform.UI;
using Mirebolt.TestKit;

namespace Mirebolt.App.Tests.Quiz;

public sealed class QuizTests : IDisposable
{
    readonly PlatformServices _servicesBefore = PlatformServices.Current;
    readonly World _world = new(new SteppingClock(0.1));
    readonly TempFolders _folders = new("mirebolt-quiz-");
    readonly RecordingAudio _audio = new();
    readonly QuizDataManager _quiz;
    readonly SceneObject _buttons;

    public QuizTests()
    {
        PlatformServices.Install(PlatformServices.Current with { Audio = _audio });
        // An upright screen is the starting case, matching the vertical layout given to the button
        // panel below; the wide-screen test installs another size.
        PlatformServices.Install(PlatformServices.Current with { Screen = new ScreenSize(1080, 1920) });
        var canvas = Ui.Canvas();
        var panel = Ui.Rect(canvas.Transform, "QuizPanel");
        panel.SetActive(false);
        _buttons = Ui.Rect(panel.Transform, "QuizButtonsPanel");
        _buttons.AddComponent<VerticalLayoutGroup>();
        // The button template sits under its own inactive parent, outside the answer panel, so
        // searches for answer buttons do not find it.
        var templates = Ui.Rect(canvas.Transform, "Templates");
        templates.SetActive(false);
        _quiz = new SceneObject("Quiz").AddComponent<QuizDataManager>();
        _quiz.IsDownloaded = true; // no download in these tests unless one says so
        _quiz.QuizPanel = panel;
        _quiz.QuizButtonsPanel = _buttons;
        _quiz.QuizButtonPrefab = Ui.Button(templates.Transform, "", true, "Answer");
        _quiz.Domanda = Ui.Text(panel.Transform, "").GetComponent<Text>();
        _quiz.PunteggioText = Ui.Text(panel.Transform, "").GetComponent<Text>();
        // A fixed seed makes the draws the same on every run.
        _quiz.Draws = new Random(7);
    }

    public void Dispose()
    {
        PlatformServices.Install(_servicesBefore);
        _folders.Dispose();
    }

    /// <summary>
    /// Builds questions "Domanda 1" to "Domanda n". All share the same two captions, with "Giusta"
    /// the correct one, so a test can answer right or wrong without knowing which question was
    /// drawn.
    /// </summary>
    static QuizDataModel Pool(int questions) => new()
    {
        Titolo = "Prova",
        NumDomande = questions,
        Risposte = [.. Enumerable.Range(1, questions).Select(i => new DomandaModel
        {
            Domanda = $"Domanda {i}",
            lstRisposte = [new RispostaModel { Risposta = "Giusta", Corretta = true }, new RispostaModel { Risposta = "Sbagliata" }],
        })],
    };

    /// <summary>
    /// Looked up anew on each call, because the buttons change with the screen: two for a question,
    /// one after a loss.
    /// </summary>
    List<Button> Buttons() => _buttons.GetComponentsInChildren<Button>();

    /// <summary>
    /// Single throws when no button, or more than one, has the caption, so leftovers from an
    /// earlier question would show up here.
    /// </summary>
    Button ButtonFor(string caption) => Buttons().Single(b => b.GetComponentInChildren<Text>()!.Value == caption);

    void Open()
    {
        _quiz.Apri();
        _world.Frame();
    }

    void Seconds(double seconds) => Frames.Run(_world, (int)Math.Round(seconds / 0.1));

    /// <summary>
    /// The cases are a pool smaller than the number of draws, a larger one, and no draws at all.
    /// </summary>
    [Theory]
    [InlineData(3, 20, 3)]
    [InlineData(30, 20, 20)]
    [InlineData(30, 0, 0)]
    public void New_game_draws_distinct_questions_at_most_the_pool(int pool, int draws, int most)
    {
        _quiz.model = Pool(pool);
        _quiz.NumDomandeDaVedere = draws;
        Open();

        var list = _quiz.DataView.Risposte;
        // A count below the limit is accepted: 30 questions with 20 draws may give 1 to 20. With
        // no draws, Math.Min(1, 0) narrows the range to exactly zero.
        Assert.InRange(list.Count, Math.Min(1, most), most);
        Assert.Equal(list.Count, list.Select(q => q.Domanda).Distinct().Count());
        Assert.Equal("Prova", _quiz.DataView.Titolo);
    }

    [Fact]
    public void Restart_keeps_earlier_questions_in_front_adds_new_ones_and_starts_again_from_the_first()
    {
        _quiz.model = Pool(30);
        Open();
        var first = _quiz.DataView.Risposte.Select(q => q.Domanda).ToList();
        // Some of the pool must be left over, or the restart would have no new question to add and
        // the growth check below would fail.
        Assert.True(first.Count < 30);

        // a reopening reads the file again: equal questions from a new reading must not come in twice
        _quiz.model = Pool(30);
        _quiz.NuovaPartita();

        var second = _quiz.DataView.Risposte.Select(q => q.Domanda).ToList();
        // The earlier questions must come first and in the same order, not merely be present.
        Assert.Equal(first, second.Take(first.Count));
        Assert.True(second.Count > first.Count);
        Assert.Equal(second.Count, second.Distinct().Count());
        Assert.Equal(0, _quiz.DomandaCorrente);
        Assert.Equal(second[0], _quiz.Domanda!.Value);
    }

    [Fact]
    public void Right_then_two_wrong_answers_score_zero_block_the_buttons_and_show_the_next_question_after_three_seconds()
    {
        _quiz.model = Pool(10);
        _quiz.Incremento = 10;
        _quiz.Decremento = 5;
        Open();
        var questions = _quiz.DataView.Risposte;

        ButtonFor("Giusta").OnClick.Invoke();
        Assert.Equal("Punteggio: 10", _quiz.PunteggioText!.Value);
        Assert.All(Buttons(), b => Assert.False(b.Interactable));
        // At 2.9 seconds the answered question is still up; 0.2 more pass the three-second mark,
        // and the buttons work again.
        Seconds(2.9);
        Assert.Equal(questions[0].Domanda, _quiz.Domanda!.Value);
        Seconds(0.2);
        Assert.Equal(questions[1].Domanda, _quiz.Domanda.Value);
        Assert.All(Buttons(), b => Assert.True(b.Interactable));

        ButtonFor("Sbagliata").OnClick.Invoke();
        // The wait is needed because the buttons stay blocked until the next question appears.
        Seconds(3.1);
        ButtonFor("Sbagliata").OnClick.Invoke();
        // 10 for the right answer, then twice minus 5, gives 0.
        Assert.Equal("Punteggio: 0", _quiz.PunteggioText.Value);
        Assert.Equal(2, _quiz.DomandeSbagliate);
    }

    [Fact]
    public void Five_wrong_answers_lose_the_game_and_the_restart_button_starts_a_new_one()
    {
        _quiz.model = Pool(10);
        Open();
        for (var i = 0; i < 5; i++)
        {
            ButtonFor("Sbagliata").OnClick.Invoke();
            // The first four answers wait for the next question; after the fifth only 0.1 seconds
            // pass, so the loss is checked before the pending question would be due.
            Seconds(i < 4 ? 3.1 : 0.1);
        }
        Assert.True(_quiz.IsFinish);
        Assert.Equal("Hai perso!", _quiz.Domanda!.Value);
        Seconds(3.5); // the pending next question does not come back over the loss screen
        Assert.Equal("Hai perso!", _quiz.Domanda.Value);
        var restart = Assert.Single(Buttons());
        Assert.Equal("Reinizia!", restart.GetComponentInChildren<Text>()!.Value);

        restart.OnClick.Invoke();
        Assert.False(_quiz.IsFinish);
        Assert.Equal(0, _quiz.DomandeSbagliate);
        Assert.Equal(_quiz.DataView.Risposte[0].Domanda, _quiz.Domanda.Value);
        // Two answer buttons again: the single restart button is gone.
        Assert.Equal(2, Buttons().Count);
    }

    /// <summary>
    /// Each answer is tried with only its own clip set and with only the other one. Where played is
    /// null, silence is expected: the other answer's clip must not stand in.
    /// </summary>
    [Theory]
    [InlineData(false, true, false, null)]
    [InlineData(false, false, true, "sbagliato")]
    [InlineData(true, true, false, "corretto")]
    [InlineData(true, false, true, null)]
    public void The_sound_of_the_answer_plays_only_when_that_clip_is_set(bool right, bool rightClip, bool wrongClip, string? played)
    {
        _quiz.model = Pool(3);
        if (rightClip) _quiz.AudioCorretto = new AudioClip("corretto", QuizSounds.Wave([0, 1]), "wav");
        if (wrongClip) _quiz.AudioSbagliato = new AudioClip("sbagliato", QuizSounds.Wave([0, 1]), "wav");
        Open();

        ButtonFor(right ? "Giusta" : "Sbagliata").OnClick.Invoke();

        string[] expected = played == null ? [] : [played];
        Assert.Equal(expected, _audio.Played);
    }

    [Fact]
    public void A_wide_screen_gives_the_buttons_a_horizontal_layout_that_gives_way_when_the_screen_turns_back()
    {
        _quiz.model = Pool(5);
        // Turned before opening, so the first question is already laid out for the wide screen.
        PlatformServices.Install(PlatformServices.Current with { Screen = new ScreenSize(1920, 1080) });
        Open();
        var row = _buttons.GetComponent<HorizontalLayoutGroup>();
        Assert.NotNull(row);
        Assert.Equal(20, row.Spacing);
        Assert.True(row.ChildControlWidth && row.ChildControlHeight && row.ChildForceExpandWidth && row.ChildForceExpandHeight);
        // The vertical layout is switched off, not removed, so it can take over again later.
        Assert.False(_buttons.GetComponent<VerticalLayoutGroup>()!.Enabled);

        PlatformServices.Install(PlatformServices.Current with { Screen = new ScreenSize(1080, 1920) });
        // The screen turned while a question was up; answering and waiting 3.1 seconds brings the
        // next question, and the layout is checked then.
        ButtonFor("Giusta").OnClick.Invoke();
        Seconds(3.1);
        // The horizontal layout stays on the panel, disabled, and there is still only one of it.
        Assert.Single(_buttons.GetComponents<HorizontalLayoutGroup>());
        Assert.False(row.Enabled);
        Assert.True(_buttons.GetComponent<VerticalLayoutGroup>()!.Enabled);
    }

    [Fact]
    public void Opening_reads_the_file_for_the_next_game_and_a_broken_file_keeps_the_quiz_loaded_before()
    {
        var file = Path.Combine(Folders.PersistentData, "quiz.json");
        File.WriteAllText(file, WireJson.Write(Pool(2)));
        _quiz.model = new QuizDataModel();
        Open();
        Assert.Empty(_quiz.DataView.Risposte); // this game plays what was loaded before
        // Open steps a single frame; the file's two questions are in the model after this second
        // one.
        _world.Frame();
        Assert.Equal(2, _quiz.model!.Risposte.Count);

        _quiz.Chiudi();
        _world.Frame();
        Assert.False(_quiz.QuizPanel!.ActiveSelf);
        File.WriteAllText(file, "{ broken");
        Open();
        _world.Frame();
        Assert.Equal(2, _quiz.model.Risposte.Count);
        // This game plays the two questions read during the first opening, as the broken file
        // changed nothing.
        Assert.Equal(2, _quiz.DataView.Risposte.Count);
    }

    [Fact]
    public void The_quiz_file_is_downloaded_once_and_a_failed_download_leaves_the_earlier_file()
    {
        using var server = new StubServer(FreePorts.Next());
        // The quiz is handed no reference to this component; it only has to be present in the
        // world before the download starts.
        new SceneObject("runner").AddComponent<Downloader>();
        server.Answer("/media/quiz.json", WireJson.Write(Pool(4)));
        _quiz.Url = server.BaseUrl + "media/quiz.json";
        // Cleared only after the server's answer and the address are set, and before any frame
        // runs, so the first attempt finds both.
        _quiz.IsDownloaded = false;
        Frames.Until(_world, () => _quiz.model!.Risposte.Count == 4);
        // Five extra frames would let a repeated download show up in the request count.
        Frames.Run(_world, 5);
        Assert.Equal(1, server.CountOf("/media/quiz.json"));

        // A second manager makes its own attempt at the same address, which now answers 404, while
        // the file from the first download is on disk.
        var second = new SceneObject("Quiz2").AddComponent<QuizDataManager>();
        server.Answer("/media/quiz.json", "not found", 404);
        second.Url = _quiz.Url;
        var failed = false;
        // The failure is detected by its log line; the flag is only ever raised, so later lines
        // cannot clear it.
        void Watch(LogLevel level, string line) => failed |= line.StartsWith("Quiz: the download of", StringComparison.Ordinal);
        Log.LineWritten += Watch;
        try
        {
            Frames.Until(_world, () => failed);
        }
        finally
        {
            Log.LineWritten -= Watch;
        }
        Assert.False(File.Exists(Path.Combine(Folders.PersistentData, "quiz.json.part")));
        // The file itself is read back, not the model, to prove that the failed download left the
        // four questions on disk.
        var kept = WireJson.Read<QuizDataModel>(File.ReadAllText(Path.Combine(Folders.PersistentData, "quiz.json")));
        Assert.Equal(4, kept.Risposte.Count);
    }

}
