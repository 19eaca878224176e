using System.Numerics;
using Mirebolt.App.audit;
using Mirebolt.App.shell;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Imaging;
using Mirebolt.Platform.Services;
using Mirebolt.Platform.UI;
using MireboltLib.Audit;
using MireboltLib.Texts;

namespace Mirebolt.App.scenes;

/// <summary>
/// The audit side of the main scene: the "AuditManager" object with its controller, and the checklist panel over
/// the camera view, a card with the checklist's title, its form in a scrolling area and a close button.
/// </summary>
static class AuditViews
{
    public static AuditManager Build(Transform canvas, ImageLimits images)
    {
        var panel = SceneKit.Screen(canvas, "AuditPanel", SceneKit.Dim);
        var card = Ui.Card(panel.Transform, "AuditCard");
        SceneKit.RectOf(card).Stretch(60, 60, 160, 160);
        ReadableWidth.On(card);
        var title = Ui.Text(card.Transform, "", UiStyle.TitleSize * 0.75f, UiStyle.TextPrimary, TextAnchor.MiddleLeft, "AuditTitolo");
        title.GetComponent<Text>()!.Style = FontStyle.Bold;
        SceneKit.Band(title, 40, 110, 60);
        var scroll = Ui.ScrollView(card.Transform, name: "AuditScroll");
        SceneKit.RectOf(scroll).Stretch(40, 40, 170, 220);
        var form = scroll.Transform.Find("Content")!.Object.AddComponent<AuditJsonRenderer>();
        var close = Ui.Button(card.Transform, UiText.Current.Close, false, "AuditChiudi");
        close.AddComponent<ClosesWithEscape>();
        SceneKit.Place(close, new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(520, UiStyle.ControlHeight), new Vector2(0.5f, 0));
        // at the foot of the form, which gives it a band of its own while it shows
        var switchPrompt = Ui.Button(card.Transform, "", true, "AuditCambia");
        SceneKit.Place(switchPrompt, new Vector2(0.5f, 0), new Vector2(0, 240), new Vector2(860, UiStyle.ControlHeight), new Vector2(0.5f, 0));
        switchPrompt.SetActive(false);
        var room = scroll.AddComponent<RoomForPrompt>();
        room.Prompt = switchPrompt;
        (room.Side, room.Top, room.Bottom) = (40, 170, 220);
        room.BottomWithPrompt = 240 + UiStyle.ControlHeight + 30;
        panel.SetActive(false);

        var audit = new SceneObject(AuditManager.ObjectName).AddComponent<AuditManager>();
        audit.Images = images;
        audit.objScrollView = panel;
        audit.TitleText = title.GetComponent<Text>();
        audit.SwitchPrompt = switchPrompt.GetComponent<Button>();
        audit.SwitchPrompt!.OnClick.AddListener(audit.SwitchToWaiting);
        form.onSendPressed.AddListener(audit.OnSendPressed);
        form.onAnswersMissing.AddListener(audit.OnAnswersMissing);
        close.GetComponent<Button>()!.OnClick.AddListener(audit.Close);
        return audit;
    }
}
