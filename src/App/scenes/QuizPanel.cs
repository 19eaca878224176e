/*
 * Builds the quiz's open button, its hidden panel and the QuizDataManager that runs it. The
 * manager sits on the managers object rather than on the panel, so hiding the panel does not
 * switch it off. Build hands it the deployment's address and points, the texts to fill, the column
 * for the answers and a button to use as their template, then connects the open and close buttons
 * to it.
 */
using System.Numerics;
using Mirebolt.App.quiz;
using Mirebolt.App.shell;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Services;
using Mirebolt.Platform.UI;
using MireboltLib.Texts;

namespace Mirebolt.App.scenes;

/// <summary>The quiz: its open button on the camera view, its panel with the question, the score and the answers.</summary>
static class QuizPanel
{
    public static QuizDataManager Build(Transform canvas, ArHud hud, SceneObject managers, Deployment deployment)
    {
        var open = Extras.RoundTextButton(hud.Root.Transform, "Quiz", "?");
        SceneKit.Place(open, new Vector2(1, 1), new Vector2(-40, -40), new Vector2(140, 140));

        var panel = SceneKit.Screen(canvas, "QuizPanel", SceneKit.Dim);
        var card = Ui.Card(panel.Transform, "QuizCard");
        SceneKit.RectOf(card).Stretch(60, 60, 160, 160);
        // Caps the card at 1300 units and keeps the 60 unit margins on narrower parents: a parent
        // 1080 wide gives a card of 960, one 1920 wide gives side margins of 310 and a card of
        // 1300.
        ReadableWidth.On(card);
        var title = Ui.Text(card.Transform, UiText.Current.QuizTitle, UiStyle.TitleSize, UiStyle.TextPrimary, TextAnchor.MiddleLeft, "QuizTitle");
        title.GetComponent<Text>()!.Style = FontStyle.Bold;
        SceneKit.Band(title, 50, 100, 60);
        var score = Ui.Text(card.Transform, UiText.Format(t => t.QuizScore, 0), UiStyle.FontSize, UiStyle.Accent, TextAnchor.MiddleRight, "PunteggioText");
        score.GetComponent<Text>()!.Style = FontStyle.Bold;
        SceneKit.Band(score, 50, 100, 60);
        var question = Ui.Text(card.Transform, "", UiStyle.FontSize * 1.15f, UiStyle.TextPrimary, TextAnchor.MiddleCenter, "Domanda");
        SceneKit.Band(question, 190, 380, 60);

        var buttons = Ui.Rect(card.Transform, "QuizButtonsPanel");
        // The column runs from 600 below the card's top, clear of the question that ends at 570,
        // to 250 above its bottom, which leaves room for the close button.
        SceneKit.RectOf(buttons).Stretch(60, 60, 600, 250);
        var column = buttons.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 30;
        column.ChildForceExpandHeight = false;

        var close = Ui.Button(card.Transform, UiText.Current.Close, false, "QuizChiudi");
        close.AddComponent<ClosesWithEscape>();
        SceneKit.Place(close, new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(520, UiStyle.ControlHeight), new Vector2(0.5f, 0));

        var templates = Ui.Rect(card.Transform, "QuizTemplates");
        // The template is hidden through this inactive parent while its own active flag stays on.
        templates.SetActive(false);
        var answer = Ui.Button(templates.Transform, "", true, "QuizRisposta").WithHeight(UiStyle.ControlHeight * 1.1f);
        panel.SetActive(false);

        var quiz = managers.AddComponent<QuizDataManager>();
        quiz.Url = deployment.QuizUrl;
        quiz.Incremento = deployment.QuizRightPoints;
        quiz.Decremento = deployment.QuizWrongPoints;
        quiz.QuizPanel = panel;
        quiz.QuizButtonsPanel = buttons;
        quiz.QuizButtonPrefab = answer;
        quiz.Domanda = question.GetComponent<Text>();
        quiz.PunteggioText = score.GetComponent<Text>();
        quiz.AudioCorretto = QuizSounds.Right();
        quiz.AudioSbagliato = QuizSounds.Wrong();
        open.GetComponent<Button>()!.OnClick.AddListener(quiz.Apri);
        close.GetComponent<Button>()!.OnClick.AddListener(quiz.Chiudi);
        return quiz;
    }
}
