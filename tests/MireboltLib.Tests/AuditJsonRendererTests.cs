/*
 * Checks how AuditJsonRenderer turns a Document into a form of scene objects and gives the chosen
 * answers back as JSON. The constructor puts the renderer on the content object of a scroll view
 * in a headless world, and xUnit builds all of that anew for each test. A test makes a document
 * with Doc and Ask, renders it, steps frames by hand through _loop.World where it needs them, and
 * flips toggles or presses the send button. It then reads the active children, GetResults or the
 * two events.
 */
using System.Text.Json;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Rendering;
using Mirebolt.Platform.UI;
using MireboltLib.Audit;
using static MireboltLib.AuditData;

namespace MireboltLib.Tests;

public sealed class AuditJsonRendererTests : IDisposable
{
    /// <summary>
    /// The field initializer runs before the constructor body, so the world exists by the time the
    /// canvas and the renderer are created.
    /// </summary>
    readonly MainLoop _loop = new();
    readonly SceneObject _content;
    readonly AuditJsonRenderer _renderer;

    public AuditJsonRendererTests()
    {
        var canvas = Ui.Canvas();
        var scroll = Ui.ScrollView(canvas.Transform);
        scroll.GetComponent<RectTransform>()!.Stretch();
        _content = scroll.Transform.Find("Content")!.Object;
        _renderer = _content.AddComponent<AuditJsonRenderer>();
    }

    public void Dispose() => _loop.Dispose();

    /// <summary>
    /// The second argument picks the overload: a string is the first answer of a required question,
    /// a bool sets optional. With the text alone, as in Ask("Commenti"), the question has no
    /// answers.
    /// </summary>
    static Question Ask(string text, params string[] answers) => Ask(text, false, answers);

    static Question Ask(string text, bool optional, params string[] answers)
    {
        var q = new Question(text, optional);
        q.answers.AddRange(answers.Select(a => new Answer(a)));
        return q;
    }

    static Document Doc(params Item[] items) => new() { id = 1, title = "Scheda", items = [.. items] };

    /// <summary>
    /// Inactive children are left out, so that after a second render only the new form counts, even
    /// if the old one still hangs under the content. Child order is kept, which lets tests index by
    /// item.
    /// </summary>
    List<SceneObject> Shown() => _content.Transform.Children.Select(c => c.Object).Where(o => o.ActiveSelf).ToList();

    static string TextOf(SceneObject o, string child) => o.Transform.Find(child)!.Object.GetComponent<Text>()!.Value;

    static List<Toggle> Toggles(SceneObject question) => question.GetComponentsInChildren<Toggle>();

    static List<(string q, string a)> Parse(string results) =>
        JsonDocument.Parse(results).RootElement.EnumerateArray()
            .Select(e => (e.GetProperty("q").GetString()!, e.GetProperty("a").GetString()!)).ToList();

    [Fact]
    public void OnCreate_SetsUpTheExistingLayout_ForAGrowingForm()
    {
        // Single fails on a second layout group, so the renderer has to set up the one group on
        // the content rather than add another.
        var layout = Assert.Single(_content.GetComponents<VerticalLayoutGroup>());
        Assert.Equal(RectOffset.All(5), layout.Padding);
        Assert.Equal(10, layout.Spacing);
        Assert.Equal(TextAnchor.UpperLeft, layout.ChildAlignment);
        Assert.Equal((true, false, false, false),
            (layout.ChildControlWidth, layout.ChildControlHeight, layout.ChildForceExpandWidth, layout.ChildForceExpandHeight));
        var fitter = Assert.Single(_content.GetComponents<ContentSizeFitter>());
        Assert.Equal((FitMode.Unconstrained, FitMode.PreferredSize), (fitter.HorizontalFit, fitter.VerticalFit));
    }

    [Fact]
    public void RenderDocument_NoteQuestionNote_FourChildren_QuestionHoldsItsGroupAndAnswers()
    {
        // Four items give three children plus the send button: the answer outside a question gets
        // no object of its own.
        _renderer.RenderDocument(Doc(new Note("Prima"), Ask("Pulito?", "Sì", "No", "In parte"), new Answer("sciolta"), new Note("Dopo")));

        var children = Shown();
        Assert.Equal(["Note", "Question", "Note", "Submit"], children.Select(o => o.Name));
        Assert.Equal(("Prima", "Pulito?", "Dopo"), (TextOf(children[0], "Text"), TextOf(children[1], "Text"), TextOf(children[2], "Text")));
        Assert.NotNull(children[3].GetComponentInChildren<Button>());
        var question = children[1];
        var group = Assert.Single(question.GetComponentsInChildren<ToggleGroup>());
        Assert.False(group.AllowSwitchOff);
        Assert.Same(question.Transform, group.Transform.Parent);
        // The toggle group is a sibling of the answers under the question, so filtering the direct
        // children by Toggle leaves out both the group and the question's text.
        var answers = question.Transform.Children.Select(c => c.Object).Where(o => o.GetComponent<Toggle>() != null).ToList();
        Assert.Equal(["Sì", "No", "In parte"], answers.Select(a => TextOf(a, "Label")));
        Assert.All(answers, a => Assert.Same(group, a.GetComponent<Toggle>()!.Group));
    }

    [Fact]
    public void GetResults_UntouchedThenChosen_GivesNoAnswerThenTheChosenOne()
    {
        _renderer.RenderDocument(Doc(Ask("A", "a1", "a2", "a3"), Ask("B", "b1", "b2")));
        // The group does not allow switching off, which could make it choose a default. The frame
        // gives it the chance, and the results must still be empty.
        _loop.World.Frame();
        Assert.Equal([("A", ""), ("B", "")], Parse(_renderer.GetResults()));
        Assert.False(_renderer.HasChosenAnswers);

        var toggles = Toggles(Shown()[0]);
        toggles[2].IsOn = true;
        // Index 2 goes on first, then index 1; the shared group has to switch index 2 off again,
        // so "a2" is the single answer left.
        toggles[1].IsOn = true;

        Assert.Equal([false, true, false], toggles.Select(t => t.IsOn));
        // Comparing the raw string also fixes the order of the members and the absence of spaces,
        // which Parse would not notice.
        Assert.Equal("""[{"q":"A","a":"a2"},{"q":"B","a":""}]""", _renderer.GetResults());
        Assert.True(_renderer.HasChosenAnswers);
    }

    [Fact]
    public void GetResults_AwkwardTexts_RoundTripUnchanged()
    {
        string[] texts = ["Dice \"sì\"", @"C:\cartella\file", "riga uno\nriga due\r\nfine", "perché è così <&>", "\t€"];
        _renderer.RenderDocument(Doc([.. texts.Select(t => Ask(t, t + "!"))]));
        _loop.World.Frame();
        // The last shown child is the send button, which has no answer to choose.
        foreach (var question in Shown().SkipLast(1)) Toggles(question)[0].IsOn = true;

        // The texts are compared after parsing, so the test does not depend on how quotes, line
        // ends or accents are escaped.
        Assert.Equal(texts.Select(t => (t, t + "!")), Parse(_renderer.GetResults()));
    }

    [Fact]
    public void GetResults_QuestionWithoutAnswers_GivesAnEmptyAnswer()
    {
        _renderer.RenderDocument(Doc(Ask("Commenti")));
        _loop.World.Frame();

        Assert.Equal("""[{"q":"Commenti","a":""}]""", _renderer.GetResults());
    }

    [Fact]
    public void RenderDocument_NoItems_OnlyTheSendButton_AndAFreshRendererGivesAnEmptyArray()
    {
        // This has to come before the first render: it covers a renderer that has never been given
        // a document.
        Assert.Equal("[]", _renderer.GetResults());

        _renderer.RenderDocument(Doc());

        Assert.Equal(["Submit"], Shown().Select(o => o.Name));
    }

    [Fact]
    public void SendButton_UntouchedForm_NamesTheRequiredQuestionsUnanswered_SendsNothing_ThenSendsOnceAnswered()
    {
        var sent = new List<string>();
        var missing = new List<IReadOnlyList<string>>();
        _renderer.onSendPressed.AddListener(sent.Add);
        _renderer.onAnswersMissing.AddListener(missing.Add);
        // Shown indexes follow the items: 0 is A, 1 the note, 2 B, 3 the optional question, 4 the
        // one without answers, 5 the send button.
        _renderer.RenderDocument(Doc(Ask("A", "a1", "a2"), new Note("nota"), Ask("B", "b1"), Ask("Facoltativa", optional: true, "c1"), Ask("Senza risposte")));
        _loop.World.Frame();
        var send = Shown()[^1].GetComponent<Button>()!;
        var questionText = Shown()[0].Transform.Find("Text")!.Object.GetComponent<Text>()!;

        send.OnClick.Invoke();
        Assert.Empty(sent);
        // Single also proves that one press raises the event once. The optional question and the
        // one with nothing to choose are not named, since neither can hold up sending.
        Assert.Equal(["A", "B"], Assert.Single(missing));
        Assert.Equal(UiStyle.Error, questionText.Color);

        Toggles(Shown()[0])[1].IsOn = true;
        send.OnClick.Invoke();
        Assert.Equal(["B"], missing[^1]);
        // A loses its error colour at the second press, although that press still fails because of
        // B.
        Assert.NotEqual(UiStyle.Error, questionText.Color);

        Toggles(Shown()[2])[0].IsOn = true;
        send.OnClick.Invoke();
        // The count stays at two, so the successful press raises no missing event, and exactly one
        // result has been sent.
        Assert.Equal(2, missing.Count);
        Assert.Equal([_renderer.GetResults()], sent);
        Assert.Equal("""[{"q":"A","a":"a2"},{"q":"B","a":"b1"},{"q":"Facoltativa","a":""},{"q":"Senza risposte","a":""}]""", sent[0]);
    }

    [Fact]
    public void RenderDocument_Again_ReplacesTheFormAndItsResults()
    {
        _renderer.RenderDocument(Doc(new Note("vecchia"), Ask("Vecchia", "x")));
        _loop.World.Frame();

        _renderer.RenderDocument(Doc(Ask("Nuova", "y")));
        // Read before any frame runs: the old form must be out of sight as soon as the new one is
        // rendered.
        Assert.Equal(["Question", "Submit"], Shown().Select(o => o.Name));
        _loop.World.Frame();

        // ChildCount includes inactive children, so this shows that after a frame the old objects
        // are gone and not just hidden.
        Assert.Equal(2, _content.Transform.ChildCount);
        Assert.Equal([("Nuova", "")], Parse(_renderer.GetResults()));
    }

    [Fact]
    public void Layout_StacksTheFormTopDown_AcrossTheWidth()
    {
        _renderer.RenderDocument(Doc(new Note("Una nota"), Ask("Domanda?", "uno", "due", "tre")));
        // Texts, answers, questions and content take their sizes from one another, so the layout
        // gets several rounds to settle before it is measured.
        for (var i = 0; i < 3; i++)
        {
            _loop.World.Frame();
            UiSystem.LayoutAll();
        }

        var rects = Shown().Select(o => o.GetComponent<RectTransform>()!).ToList();
        var content = _content.GetComponent<RectTransform>()!;
        // The 10 is the padding of 5 on the left and 5 on the right.
        Assert.All(rects, r => Assert.Equal(content.Width - 10, r.Width, 0.01));
        for (var i = 1; i < rects.Count; i++)
            Assert.True(rects[i].ScreenRect.Y >= rects[i - 1].ScreenRect.Y + rects[i - 1].ScreenRect.Height, $"child {i} overlaps the one above");
        Assert.True(rects[1].Height > 3 * 90, "the question grows with its answers");
        // The first 10 is the top and bottom padding, the rest the spacing between neighbours.
        // Three children have two gaps, so the content is 10 + 20 = 30 taller than their sum.
        Assert.Equal(rects.Sum(r => r.Height) + 10 + 10 * (rects.Count - 1), content.Height, 0.01);
    }

    [Fact]
    public void Templates_OneTheAppRegisteredFirst_IsUsed()
    {
        var own = new SceneObject("MyNote");
        Ui.Text(own.Transform, "", name: "Text");
        // Registered before the renderer exists, so the renderer finds a note template already in
        // place. The name "MyNote" then shows up on the first child of the form.
        Resources.Register(AuditTemplates.NotePath, own);
        var renderer = new SceneObject("Form").AddComponent<AuditJsonRenderer>();

        renderer.RenderDocument(Doc(new Note("n")));

        Assert.Equal("MyNote", renderer.Transform.GetChild(0).Object.Name);
    }
}
