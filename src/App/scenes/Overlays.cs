/*
 * Builds the layers that cover the other views and returns handles to the parts that other code
 * drives. Build calls one helper for each layer, and the order of those calls is the stacking
 * order, since a later sibling on the canvas draws over an earlier one. The helpers switch their
 * screens and cards off, so at first nothing covers the view. The message line is the exception:
 * its area stays active, and MessageLook decides on each update how the line, its bubble and its
 * card appear.
 */
using System.Numerics;
using Mirebolt.App.net;
using Mirebolt.App.shell;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Rendering;
using Mirebolt.Platform.Services;
using Mirebolt.Platform.UI;
using MireboltLib.Texts;

namespace Mirebolt.App.scenes;

/// <summary>What shows over every view: the loading screen, messages, credits and the exit question.</summary>
sealed class Overlays
{
    /// <summary>
    /// These are required so that an initializer which leaves one out does not compile. They are
    /// set once in Build, and the objects behind them are then shown, hidden and filled in place.
    /// </summary>
    public required SceneObject LoadingScreen { get; init; }

    /// <summary>Leaves what is loading, back to the screen beneath.</summary>
    public required Button LoadingBack { get; init; }
    public required Text Componenti { get; init; }
    public required Text ProgressText { get; init; }
    public required Slider ProgressSlider { get; init; }
    public required ProgressBar Downloads { get; init; }
    public required SceneObject MessagePanel { get; init; }
    public required Text MessageText { get; init; }
    public required Button CloseMessage { get; init; }
    public required Button RetryButton { get; init; }
    public required Credits Credits { get; init; }
    public required Esci Exit { get; init; }

    /// <param name="menusOverMessages">drop-downs a user opens: over the message line, under the credits and the exit question</param>
    public static Overlays Build(Transform canvas, params SceneObject[] menusOverMessages)
    {
        var (loading, loadingBack, componenti, progressText, slider) = Loading(canvas);
        var downloads = DownloadIndicator(canvas);
        var (panel, text, close, retry) = Messages(canvas);
        // Moves the menus above the loading, download and message layers that exist by now. The
        // credits and the exit question are created afterwards, in the initializer below, and so
        // land on top of them. With several menus, the last one passed ends highest.
        foreach (var menu in menusOverMessages) menu.Transform.SetAsLastSibling();
        return new Overlays
        {
            LoadingScreen = loading,
            LoadingBack = loadingBack,
            Downloads = downloads,
            Componenti = componenti,
            ProgressText = progressText,
            ProgressSlider = slider,
            MessagePanel = panel,
            MessageText = text,
            CloseMessage = close,
            RetryButton = retry,
            Credits = CreditsPanel(canvas),
            Exit = ExitDialog(canvas),
        };
    }

    /// <summary>
    /// The two texts in the result have the same type, so swapping them would still compile: the
    /// count comes first, then the percentage, as Build unpacks them.
    /// </summary>
    static (SceneObject, Button, Text, Text, Slider) Loading(Transform canvas)
    {
        var screen = SceneKit.Screen(canvas, "LoadingScreen", SceneKit.Dim);
        var back = SceneKit.BackButton(screen.Transform, "CaricamentoIndietro");
        var card = Ui.Card(screen.Transform, "LoadingCard");
        SceneKit.Place(card, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860, 460));
        var title = Ui.Text(card.Transform, UiText.Current.LoadingTitle, UiStyle.TitleSize * 0.8f, UiStyle.TextPrimary, TextAnchor.MiddleCenter, "LoadingTitle");
        title.GetComponent<Text>()!.Style = FontStyle.Bold;
        // The bands are measured from the card's top and must fit its 460 units: the title fills
        // 50 to 140, the percentage 160 to 230, the meter 250 to 330 and the count 350 to 410,
        // which leaves 50 below.
        SceneKit.Band(title, 50, 90, 40);
        var percent = Ui.Text(card.Transform, UiText.Format(t => t.LoadingPercent, 0), UiStyle.FontSize, UiStyle.Accent, TextAnchor.MiddleCenter, "ProgressText");
        SceneKit.Band(percent, 160, 70, 40);
        var slider = SceneKit.Meter(card.Transform, "ProgressSlider");
        SceneKit.Band(slider.Object, 250, 80, 70);
        var count = Ui.Text(card.Transform, UiText.Format(t => t.LoadingCount, 0, 0), UiStyle.FontSize * 0.8f, UiStyle.TextSecondary, TextAnchor.MiddleCenter, "Componenti");
        SceneKit.Band(count, 350, 60, 40);
        screen.SetActive(false);
        return (screen, back, count.GetComponent<Text>()!, percent.GetComponent<Text>()!, slider);
    }

    /// <summary>A small card at the top while files download: the share received and the downloads done.</summary>
    static ProgressBar DownloadIndicator(Transform canvas)
    {
        var card = Ui.Card(canvas, "ProgressBar");
        // No pivot is given, so Place reuses the anchor (0.5, 1): the card's top edge sits 40
        // units below the top of the canvas.
        SceneKit.Place(card, new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(720, 170));
        var percent = Ui.Text(card.Transform, UiText.Format(t => t.DownloadPercent, 0), UiStyle.FontSize * 0.8f, UiStyle.TextPrimary, TextAnchor.MiddleLeft, "DownloadText");
        SceneKit.Band(percent, 20, 60, 40);
        var count = Ui.Text(card.Transform, "", UiStyle.FontSize * 0.8f, UiStyle.TextSecondary, TextAnchor.MiddleRight, "DownloadCount");
        // Shares the band of the percentage on purpose: one text is aligned left and the other
        // right, so they read as a single row. Longer wording in either could make them meet.
        SceneKit.Band(count, 20, 60, 40);
        var slider = SceneKit.Meter(card.Transform, "DownloadSlider");
        SceneKit.Band(slider.Object, 95, 50, 40);
        var bar = card.AddComponent<ProgressBar>();
        bar.ProgressView = card;
        bar.ProgressText = percent.GetComponent<Text>();
        bar.Message = count.GetComponent<Text>();
        bar.Bar = slider;
        card.SetActive(false);
        return bar;
    }

    /// <summary>
    /// A message line in the HUD's band under the top row of controls, between the side columns of buttons and
    /// clear of the fan menu and the tags at the bottom, on a dark bubble; permanent messages open a card behind it, with a close
    /// control and, for a request that can be tried again, "Riprova".
    /// </summary>
    static (SceneObject, Text, Button, Button) Messages(Transform canvas)
    {
        var area = Ui.Rect(canvas, "Messaggi");
        // The pivot is at the top, so when MessageLook changes the height the area grows downwards
        // and its top stays 200 units below the canvas edge. The 180 matches MessageLook's own
        // height for a line without a retry button.
        SceneKit.Place(area, new Vector2(0.5f, 1), new Vector2(0, -200), new Vector2(SceneKit.HudBandWidth, 180), new Vector2(0.5f, 1));

        var panel = Ui.Card(area.Transform, "MessagePanel");
        SceneKit.RectOf(panel).Stretch();
        var close = SceneKit.IconButton(panel.Transform, "ChiudiMessaggio", Icons.Close, UiStyle.TextSecondary, 90);
        close.AddComponent<ClosesWithEscape>();
        SceneKit.Place(close, new Vector2(1, 0.5f), new Vector2(-30, 0), new Vector2(90, 90));
        // Hides the card and, with it, the retry button inside. The text is a sibling of the card,
        // so it is not switched off here; MessageLook then treats it as a line without a card.
        close.GetComponent<Button>()!.OnClick.AddListener(() => panel.SetActive(false));
        var retry = Ui.Button(panel.Transform, UiText.Current.Retry, true, "RiprovaButton");
        // MessageLook keeps a row of 170 units free at the bottom of the card for this button, so
        // its offset of 30 plus its height must stay within that. The width of 320 is a minimum
        // that MessageLook widens for a longer label.
        SceneKit.Place(retry, new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(320, UiStyle.ControlHeight), new Vector2(0.5f, 0));
        panel.SetActive(false);

        // Created after the card and before the text, so that the text draws over whichever
        // background is showing. Card and bubble both stretch over the area and follow its height
        // without being resized themselves.
        var bubble = Ui.Panel(area.Transform, SceneKit.Dim, 90, "MessageBubble");
        SceneKit.RectOf(bubble).Stretch();
        var text = Ui.Text(area.Transform, "", UiStyle.FontSize, Color.White, TextAnchor.MiddleCenter, "MessageText");
        // Sizes the area on each update. On the card the line is 680 - 60 - 140 = 480 units wide;
        // if it needs 200 units of height, padding makes that 240, and a visible retry button adds
        // 170, giving 410.
        var look = area.AddComponent<MessageLook>();
        look.Panel = panel;
        look.Bubble = bubble.GetComponent<Image>();
        look.Line = text.GetComponent<Text>();
        look.Retry = retry;
        return (panel, text.GetComponent<Text>()!, close.GetComponent<Button>()!, retry.GetComponent<Button>()!);
    }

    static Credits CreditsPanel(Transform canvas)
    {
        var screen = SceneKit.Screen(canvas, "CreditsPanel", SceneKit.Dim);
        var card = Ui.Card(screen.Transform, "CreditsCard");
        SceneKit.Place(card, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 760));
        var title = Ui.Text(card.Transform, UiText.Current.AppName, UiStyle.TitleSize, UiStyle.TextPrimary, TextAnchor.MiddleCenter, "CreditsTitle");
        title.GetComponent<Text>()!.Style = FontStyle.Bold;
        SceneKit.Band(title, 70, 100, 40);
        var body = Ui.Text(card.Transform,
            UiText.Current.CreditsText,
            UiStyle.FontSize * 0.9f, UiStyle.TextSecondary, TextAnchor.UpperCenter, "CreditsText");
        SceneKit.Band(body, 210, 380, 70);
        var hint = Ui.Text(card.Transform, UiText.Current.TapToClose, UiStyle.FontSize * 0.8f, UiStyle.Accent, TextAnchor.MiddleCenter, "CreditsHint");
        SceneKit.Band(hint, 640, 70, 40);
        var credits = screen.AddComponent<Credits>();
        screen.SetActive(false);
        return credits;
    }

    static Esci ExitDialog(Transform canvas)
    {
        // The holder stays active and carries the Esci component, while the panel below it is the
        // part that is hidden. Putting the component on the panel would switch it off together
        // with the question.
        var holder = Ui.Rect(canvas, "Esci");
        SceneKit.RectOf(holder).Stretch();
        var screen = SceneKit.Screen(holder.Transform, "EsciPanel", SceneKit.Dim);
        var card = Ui.Card(screen.Transform, "EsciCard");
        SceneKit.Place(card, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860, 520));
        var question = Ui.Text(card.Transform, UiText.Current.ExitQuestion, UiStyle.TitleSize * 0.75f, UiStyle.TextPrimary, TextAnchor.MiddleCenter, "EsciDomanda");
        question.GetComponent<Text>()!.Style = FontStyle.Bold;
        SceneKit.Band(question, 45, 175, 40); // two lines at the largest text size
        var exit = holder.AddComponent<Esci>();
        exit.EsciPanel = screen;
        var yes = Ui.Button(card.Transform, UiText.Current.Exit, true, "EsciConferma");
        // The two buttons start 140 units apart, at 230 and 370, on a card 520 high. A
        // ControlHeight above 140 would make them overlap.
        SceneKit.Band(yes, 230, UiStyle.ControlHeight, 80);
        yes.GetComponent<Button>()!.OnClick.AddListener(exit.Quit);
        var no = Ui.Button(card.Transform, UiText.Current.Cancel, false, "EsciAnnulla");
        no.AddComponent<ClosesWithEscape>();
        SceneKit.Band(no, 370, UiStyle.ControlHeight, 80);
        no.GetComponent<Button>()!.OnClick.AddListener(exit.Toggle);
        screen.SetActive(false);
        return exit;
    }
}
