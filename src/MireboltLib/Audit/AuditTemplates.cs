using Mirebolt.Platform.Core;
using Mirebolt.Platform.UI;
using MireboltLib.Texts;

namespace MireboltLib.Audit;

/// <summary>The library's own look of the four checklist form templates, in the app's widget style.</summary>
public static class AuditTemplates
{
    public const string QuestionPath = "Prefabs/Question";
    public const string NotePath = "Prefabs/Note";
    public const string AnswerPath = "Prefabs/Answer";
    public const string SubmitPath = "Prefabs/Submit";

    const float Padding = 24;
    const float AnswerHeight = 90;

    /// <summary>Registers a template for every path that has none yet; one the app registered first stays.</summary>
    public static void RegisterMissing()
    {
        // Built under an inactive scratch object, so no widget hook runs on a template.
        var scratch = new SceneObject("AuditTemplates");
        scratch.SetActive(false);
        RegisterIfMissing(QuestionPath, () => Question(scratch.Transform));
        RegisterIfMissing(NotePath, () => Note(scratch.Transform));
        RegisterIfMissing(AnswerPath, () => Answer(scratch.Transform));
        RegisterIfMissing(SubmitPath, () => Submit(scratch.Transform));
        Engine.DestroyImmediate(scratch);
    }

    static void RegisterIfMissing(string path, Func<SceneObject> build)
    {
        if (Resources.Load(path) == null) Resources.Register(path, build());
    }

    /// <summary>A card with the question in bold; the answers added below it stack under the text.</summary>
    static SceneObject Question(Transform parent)
    {
        var card = Ui.Card(parent, "Question");
        Stack(card);
        var text = Ui.Text(card.Transform, "", alignment: TextAnchor.UpperLeft);
        text.GetComponent<Text>()!.Style = FontStyle.Bold;
        return card;
    }

    static SceneObject Note(Transform parent)
    {
        var panel = Ui.Panel(parent, UiStyle.Background, UiStyle.CornerRadius, "Note");
        Stack(panel);
        Ui.Text(panel.Transform, "", color: UiStyle.TextSecondary, alignment: TextAnchor.UpperLeft);
        return panel;
    }

    /// <summary>A round choice box with its label: the answers of a question are one of a set.</summary>
    static SceneObject Answer(Transform parent)
    {
        var toggle = Ui.Toggle(parent, "", name: "Answer").WithHeight(AnswerHeight);
        var background = toggle.Transform.Find("Background")!.Object;
        background.GetComponent<Image>()!.CornerRadius = 36;
        var mark = background.Transform.Find("Checkmark")!.Object;
        mark.GetComponent<Image>()!.CornerRadius = 36;
        mark.Transform.Find("Tick")!.Object.GetComponent<Text>()!.Value = "";
        return toggle;
    }

    static SceneObject Submit(Transform parent)
    {
        var button = Ui.Button(parent, UiText.Current.Send, name: "Submit");
        FillWidth(button);
        return button;
    }

    /// <summary>Lays the children out top-down and grows with them; takes the form's full width.</summary>
    static void Stack(SceneObject o)
    {
        var layout = o.AddComponent<VerticalLayoutGroup>();
        layout.Padding = RectOffset.All(Padding);
        layout.Spacing = 12;
        layout.ChildForceExpandHeight = false;
        o.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        FillWidth(o);
    }

    static void FillWidth(SceneObject o)
    {
        var e = o.GetComponent<LayoutElement>() ?? o.AddComponent<LayoutElement>();
        e.FlexibleWidth = 1;
    }
}
