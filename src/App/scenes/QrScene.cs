using System.Numerics;
using Mirebolt.Platform;

namespace Mirebolt.App;

/// <summary>The QR scene, loaded over the main scene: a viewfinder and a way back.</summary>
internal static class QrScene
{
    public static void Build()
    {
        var canvas = Ui.Canvas("QRCanvas", sortOrder: 10);
        var screen = SceneKit.Screen(canvas.Transform, "QRView", new Color(0.04f, 0.05f, 0.08f, 0.94f));
        var title = Ui.Text(screen.Transform, "Inquadra un codice QR", UiStyle.TitleSize * 0.8f, Color.White, TextAnchor.MiddleCenter, "QRTitle");
        title.GetComponent<Text>()!.Style = FontStyle.Bold;
        SceneKit.Band(title, 200, 100, 60);

        var frame = Ui.Panel(screen.Transform, Color.Clear, 48, "QRViewfinder");
        SceneKit.Place(frame, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760, 760));
        var look = frame.GetComponent<Image>()!;
        look.OutlineWidth = 10;
        look.OutlineColor = UiStyle.Accent;

        var back = Ui.Button(screen.Transform, "Chiudi", true, "QRClose");
        SceneKit.Place(back, new Vector2(0.5f, 0), new Vector2(0, 160), new Vector2(600, UiStyle.ControlHeight), new Vector2(0.5f, 0));
        back.GetComponent<Button>()!.OnClick.AddListener(() => Engine.FindObjectOfType<QRScene>()?.UnloadQRCodeScene());
    }
}
