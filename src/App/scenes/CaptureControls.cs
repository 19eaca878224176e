using System.Numerics;
using Mirebolt.Platform;

namespace Mirebolt.App;

/// <summary>The photo and record buttons of the fan menu, wired to the gallery and the recorder, and their message line.</summary>
internal static class CaptureControls
{
    public static void Build(Transform canvas, ArHud hud, SceneObject managers)
    {
        var message = Ui.Panel(canvas, SceneKit.Dim, 60, "CaptureMessage");
        SceneKit.Place(message, new Vector2(0.5f, 1), new Vector2(0, -220), new Vector2(900, 120), new Vector2(0.5f, 1));
        var line = Ui.Text(message.Transform, "", UiStyle.FontSize, Color.White, TextAnchor.MiddleCenter, "CaptureMessageText");
        SceneKit.RectOf(line).Stretch(40, 40);
        message.SetActive(false);

        var gallery = managers.AddComponent<SaveInGallery>();
        gallery.Message = message;
        // a photo shows the camera and its contents only: no buttons, no message of an earlier capture
        gallery.GUIWineApp = [hud.Root, message];
        hud.Photo.GetComponent<Button>()!.OnClick.AddListener(gallery.CameraCapture);

        var recorder = managers.AddComponent<RecordVideo>();
        recorder.Message = message;
        recorder.Toggle = hud.Video.AddComponent<RecordToggle>();
        recorder.Toggle.OnValueChanged.AddListener(recorder.ToggleRecording);
    }
}
