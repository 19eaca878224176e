using Mirebolt.Platform.Core;
using Mirebolt.Platform.Json;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Rendering;
using Mirebolt.Platform.UI;
using static MireboltLib.AuditData;

namespace MireboltLib.Audit;

/// <summary>
/// Builds a checklist's form as the children of its object (the content of a scrolling panel): notes, questions with
/// one-of-a-set answers that start with none chosen, and a send button that raises <see cref="onSendPressed"/> with
/// the chosen answers as JSON once every required question has one.
/// </summary>
public sealed class AuditJsonRenderer : Component
{
    /// <summary>Raised by the send button with <see cref="GetResults"/> when no required question is left unanswered.</summary>
    public UIEvent<string> onSendPressed = new();

    /// <summary>Raised by the send button instead, with the texts of the required questions still unanswered.</summary>
    public UIEvent<IReadOnlyList<string>> onAnswersMissing = new();

    SceneObject? m_prefabQuestion;
    SceneObject? m_prefabNote;
    SceneObject? m_prefabAnswer;
    SceneObject? m_prefabSubmit;
    readonly List<LookupEntry> m_objLookup = [];

    /// <summary>A rendered question: its text widget and its answers' toggles with their texts.</summary>
    public sealed class LookupEntry(Text? question, bool optional)
    {
        public readonly Text? question = question;
        public readonly bool optional = optional;
        public readonly List<(Toggle toggle, string text)> toggles = [];
        readonly Color _color = question?.Color ?? UiStyle.TextPrimary;

        /// <summary>Shows whether the question still waits for its answer.</summary>
        public void Mark()
        {
            if (question != null) question.Color = Missing ? UiStyle.Error : _color;
        }

        /// <summary>Required, answerable and not answered yet.</summary>
        public bool Missing => !optional && toggles.Count > 0 && !toggles.Any(t => t.toggle.IsOn);
    }

    /// <summary>One result pair: the question's text and the chosen answer's ("" when it has none).</summary>
    public sealed class ResObj(string q, string a)
    {
        public readonly string q = q;
        public readonly string a = a;
    }

    protected override void OnCreate()
    {
        SetVerticalLayoutGroup();
        SetContentSizeFitter();
        AuditTemplates.RegisterMissing();
        m_prefabQuestion = LoadTemplate(AuditTemplates.QuestionPath);
        m_prefabNote = LoadTemplate(AuditTemplates.NotePath);
        m_prefabAnswer = LoadTemplate(AuditTemplates.AnswerPath);
        m_prefabSubmit = LoadTemplate(AuditTemplates.SubmitPath);
    }

    public void SetVerticalLayoutGroup()
    {
        var layout = GetComponent<VerticalLayoutGroup>() ?? Object.AddComponent<VerticalLayoutGroup>();
        layout.Padding = RectOffset.All(5);
        layout.Spacing = 10;
        layout.ChildAlignment = TextAnchor.UpperLeft;
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = false;
    }

    public void SetContentSizeFitter()
    {
        var fitter = GetComponent<ContentSizeFitter>() ?? Object.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.Unconstrained;
        fitter.VerticalFit = FitMode.PreferredSize;
    }

    /// <summary>Replaces the form with the document's: one form, and results of its questions only.</summary>
    public void RenderDocument(Document doc)
    {
        Clear();
        foreach (var item in doc.items)
        {
            switch (item)
            {
                case Note note:
                    if (Copy(m_prefabNote, Transform) is { } noteObject) SetChildText(noteObject, "Text", note.text);
                    break;
                case Question question:
                    RenderQuestion(question);
                    break;
            }
        }
        if (Copy(m_prefabSubmit, Transform) is { } submit)
        {
            if (submit.GetComponentInChildren<Button>(includeInactive: true) is { } button)
                button.OnClick.AddListener(Send);
            else Log.Error($"{nameof(AuditJsonRenderer)}: the template {AuditTemplates.SubmitPath} has no button.");
        }
    }

    /// <summary>The results JSON: one {"q","a"} object per rendered question, in order.</summary>
    public string GetResults()
    {
        var results = new List<ResObj>(m_objLookup.Count);
        foreach (var entry in m_objLookup)
        {
            var chosen = entry.toggles.FirstOrDefault(t => t.toggle.IsOn);
            results.Add(new ResObj(entry.question?.Value ?? "", chosen.text ?? ""));
        }
        return WireJson.Write(results);
    }

    /// <summary>The texts of the required questions that have no answer chosen yet, in order.</summary>
    public List<string> MissingAnswers() => [.. m_objLookup.Where(e => e.Missing).Select(e => e.question?.Value ?? "")];

    /// <summary>Whether the user has chosen any answer.</summary>
    public bool HasChosenAnswers => ChosenAnswers().Any(a => a >= 0);

    /// <summary>The chosen answer's position for each rendered question, in order; -1 where none is chosen.</summary>
    public int[] ChosenAnswers() => [.. m_objLookup.Select(e => e.toggles.FindIndex(t => t.toggle.IsOn))];

    /// <summary>Chooses answers as <see cref="ChosenAnswers"/> gave them; positions the form does not have are skipped.</summary>
    public void ChooseAnswers(IReadOnlyList<int> chosen)
    {
        for (var q = 0; q < Math.Min(chosen.Count, m_objLookup.Count); q++)
        {
            var toggles = m_objLookup[q].toggles;
            if (chosen[q] >= 0 && chosen[q] < toggles.Count) toggles[chosen[q]].toggle.IsOn = true;
        }
    }

    /// <summary>Sends the results, or names what is missing and marks those questions; nothing is sent then.</summary>
    void Send()
    {
        foreach (var entry in m_objLookup) entry.Mark();
        var missing = MissingAnswers();
        if (missing.Count > 0) onAnswersMissing.Invoke(missing);
        else onSendPressed.Invoke(GetResults());
    }

    void RenderQuestion(Question question)
    {
        if (Copy(m_prefabQuestion, Transform) is not { } questionObject) return;
        var entry = new LookupEntry(SetChildText(questionObject, "Text", question.text), question.optional);
        // Not a rectangle, so it takes no room in the question's layout.
        var group = new SceneObject("Answers", questionObject.Transform).AddComponent<ToggleGroup>();
        // Nothing is chosen for the user: an answer nobody gave must not be sent; once chosen, one stays chosen.
        group.AllowSwitchOff = false;
        group.ChoosesFirstAtStart = false;
        foreach (var answer in question.answers)
        {
            if (Copy(m_prefabAnswer, questionObject.Transform) is not { } answerObject) continue;
            if (answerObject.GetComponentInChildren<Toggle>(includeInactive: true) is not { } toggle)
            {
                Log.Error($"{nameof(AuditJsonRenderer)}: the template {AuditTemplates.AnswerPath} has no toggle.");
                continue;
            }
            toggle.IsOn = false;
            toggle.Group = group;
            SetChildText(answerObject, "Label", answer.text);
            entry.toggles.Add((toggle, answer.text));
        }
        m_objLookup.Add(entry);
    }

    void Clear()
    {
        foreach (var child in Transform.Children.ToArray())
        {
            // Hidden at once, removed at the end of the frame.
            child.Object.SetActive(false);
            Engine.Destroy(child.Object);
        }
        m_objLookup.Clear();
    }

    static SceneObject? Copy(SceneObject? template, Transform parent) => template == null ? null : Engine.Instantiate(template, parent);

    static Text? SetChildText(SceneObject o, string childName, string value)
    {
        if (o.Transform.Find(childName)?.Object.GetComponent<Text>() is not { } text)
        {
            Log.Error($"{nameof(AuditJsonRenderer)}: {o.Name} has no child \"{childName}\" with a text.");
            return null;
        }
        text.Value = value;
        return text;
    }

    static SceneObject? LoadTemplate(string path)
    {
        var template = Resources.Load(path);
        if (template == null) Log.Error($"{nameof(AuditJsonRenderer)}: no template at {path}.");
        return template;
    }
}
