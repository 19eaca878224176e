using System.Numerics;
using Mirebolt.App.contents;
using Mirebolt.App.qr;
using Mirebolt.App.shell;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Rendering;
using Mirebolt.Platform.UI;
using MireboltLib.Texts;

namespace Mirebolt.App.scenes;

/// <summary>The quiz, photo, recording and document controls, and the QR reader of the camera view.</summary>
static class Extras
{
    public static void Build(Transform canvas, ArHud hud, SceneObject managers, Deployment deployment, QRScene qrScene)
    {
        // the quiz panel covers the capture messages while it is open
        CaptureControls.Build(canvas, hud, managers, deployment.Images);
        QuizPanel.Build(canvas, hud, managers, deployment);
        managers.AddComponent<CameraScanner>().qrScene = qrScene;

        var document = RoundTextButton(hud.Root.Transform, "DocumentoCatalogo", UiText.Current.DocumentButton);
        SceneKit.Place(document, new Vector2(1, 1), new Vector2(-40, -200), new Vector2(140, 140));
        document.GetComponent<Button>()!.OnClick.AddListener(managers.AddComponent<DownloadButton>().Download);
    }

    /// <summary>A round camera-view button with a short caption instead of an icon.</summary>
    public static SceneObject RoundTextButton(Transform parent, string name, string caption, float size = 140, Color? background = null)
    {
        var o = Ui.Rect(parent, name, size, size);
        var image = o.AddComponent<Image>();
        image.Color = background ?? SceneKit.HudButton;
        image.CornerRadius = size / 2;
        image.ShadowSize = 8;
        o.AddComponent<Button>().TargetGraphic = image;
        var text = Ui.Text(o.Transform, caption, caption.Length > 1 ? UiStyle.FontSize : UiStyle.TitleSize, Color.White, TextAnchor.MiddleCenter);
        SceneKit.RectOf(text).Stretch();
        text.GetComponent<Text>()!.Style = FontStyle.Bold;
        return o;
    }
}
