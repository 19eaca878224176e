/*
 * Builds the QR view on its own canvas, then the objects that do the scanning. The view stacks the
 * camera picture, a title, an outlined frame with its scan line, a status text and a close button.
 * A separate root object holds one decode controller, shared by QRDecodeTest, which gets the
 * status text and scan line, and by QRReader. Leaving goes through the QRScene component, a
 * different type from this builder.
 */
using System.Numerics;
using Mirebolt.App.qr;
using Mirebolt.App.shell;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Rendering;
using Mirebolt.Platform.Services;
using Mirebolt.Platform.UI;
using MireboltLib.Texts;

namespace Mirebolt.App.scenes;

/// <summary>The QR scene, loaded over the main scene: a viewfinder and a way back.</summary>
static class QrScene
{
    public static void Build()
    {
        var canvas = Ui.Canvas("QRCanvas", sortOrder: 10);
        var screen = SceneKit.Screen(canvas.Transform, "QRView", new Color(0.04f, 0.05f, 0.08f, 0.94f));
        // the camera's picture, under everything else of the view
        var plane = Ui.Image(screen.Transform, null, true, "BackgroundPlane");
        SceneKit.RectOf(plane).Stretch();
        var planeImage = plane.GetComponent<Image>()!;
        planeImage.RaycastTarget = false;
        planeImage.Color = Color.Clear; // until the camera's picture arrives
        var title = Ui.Text(screen.Transform, UiText.Current.FrameQrCode, UiStyle.TitleSize * 0.8f, Color.White, TextAnchor.MiddleCenter, "QRTitle");
        title.GetComponent<Text>()!.Style = FontStyle.Bold;
        SceneKit.Band(title, 200, 100, 60);

        // The fill is clear so that the camera picture shows through; the outline alone marks the
        // square to aim at.
        var frame = Ui.Panel(screen.Transform, Color.Clear, 48, "QRViewfinder");
        SceneKit.Place(frame, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760, 760));
        var look = frame.GetComponent<Image>()!;
        look.OutlineWidth = 10;
        look.OutlineColor = UiStyle.Accent;
        var scanLine = Ui.Panel(frame.Transform, UiStyle.Accent, 4, "ScanLine");
        SceneKit.Place(scanLine, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640, 8));
        var status = Ui.Text(screen.Transform, "", UiStyle.FontSize, Color.White, TextAnchor.MiddleCenter, "QRText");
        SceneKit.Place(status, new Vector2(0.5f, 0), new Vector2(0, 320), new Vector2(900, 90), new Vector2(0.5f, 0));

        var back = Ui.Button(screen.Transform, UiText.Current.Close, true, "QRClose");
        back.AddComponent<ClosesWithEscape>();
        SceneKit.Place(back, new Vector2(0.5f, 0), new Vector2(0, 160), new Vector2(600, UiStyle.ControlHeight), new Vector2(0.5f, 0));
        // QRScene is looked up at the moment of the click, and if none is found the button does
        // nothing.
        back.GetComponent<Button>()!.OnClick.AddListener(() => Engine.FindObjectOfType<QRScene>()?.UnloadQRCodeScene());

        var readers = new SceneObject("QRCodeController");
        var controller = readers.AddComponent<QrDecodeController>();
        var opener = readers.AddComponent<QRDecodeTest>();
        opener.e_qrController = controller;
        opener.UiText = status.GetComponent<Text>();
        opener.scanLineObj = scanLine;
        // Without a QRScene at build time, Sighting keeps the value the component started with.
        if (Engine.FindObjectOfType<QRScene>() is { } switcher) opener.Sighting = switcher.Sighting;
        var reader = readers.AddComponent<QRReader>();
        reader.e_qrController = controller;
        // Scanning is turned on last, once the reader has its controller.
        reader.activeScan = true;
    }
}
