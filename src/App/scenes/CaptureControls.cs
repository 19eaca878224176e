using System.Numerics;
using Mirebolt.App.capture;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Imaging;
using Mirebolt.Platform.Rendering;
using Mirebolt.Platform.UI;

namespace Mirebolt.App.scenes;

/// <summary>
/// The photo and record buttons of the fan menu, wired to the gallery and the recorder, the row of photo tags
/// beside the menu, and their message line.
/// </summary>
static class CaptureControls
{
    /// <summary>The tag pictures of the app's assets, each a sticker button of its own.</summary>
    static readonly (string Name, string File)[] Tags = [("TagNuovo", "tag_nuovo.png"), ("TagOfferta", "tag_offerta.png"), ("TagPreferito", "tag_preferito.png")];

    const float TagSize = 130;

    public static void Build(Transform canvas, ArHud hud, SceneObject managers, ImageLimits images)
    {
        var message = Ui.Panel(canvas, SceneKit.Dim, 60, "CaptureMessage");
        SceneKit.Place(message, new Vector2(0.5f, 1), new Vector2(0, -230), new Vector2(SceneKit.HudBandWidth, 120), new Vector2(0.5f, 1));
        message.GetComponent<Image>()!.RaycastTarget = false; // a passing note: clicks go through to what lies beneath
        var line = Ui.Text(message.Transform, "", UiStyle.FontSize, Color.White, TextAnchor.MiddleCenter, "CaptureMessageText");
        SceneKit.RectOf(line).Stretch(40, 40);
        message.SetActive(false);

        var gallery = managers.AddComponent<SaveInGallery>();
        gallery.Images = images;
        gallery.Message = message;
        // a photo shows the camera and its contents only: no buttons, no message of an earlier capture
        gallery.GUIWineApp = [hud.Root, message];
        hud.Photo.GetComponent<Button>()!.OnClick.AddListener(gallery.CameraCapture);

        TagRow(hud, gallery);

        var recorder = managers.AddComponent<RecordVideo>();
        recorder.Message = message;
        recorder.Toggle = hud.Video.AddComponent<RecordToggle>();
        recorder.Toggle.OnValueChanged.AddListener(recorder.ToggleRecording);
    }

    /// <summary>A row of sticker buttons at the bottom left; it shows while the photo button does.</summary>
    static void TagRow(ArHud hud, SaveInGallery gallery)
    {
        var row = Ui.Rect(hud.ContentsMenu.Transform, "TagBar");
        SceneKit.Place(row, Vector2.Zero, new Vector2(40, 50), new Vector2(Tags.Length * (TagSize + 20), TagSize), Vector2.Zero);
        for (var i = 0; i < Tags.Length; i++)
        {
            var (name, file) = Tags[i];
            var button = Ui.Image(row.Transform, Sprite.Create(SaveInGallery.LoadTag(SaveInGallery.TagPath(file), gallery.Images)), true, name);
            SceneKit.Place(button, Vector2.Zero, new Vector2(i * (TagSize + 20), 0), new Vector2(TagSize, TagSize), Vector2.Zero);
            button.AddComponent<Button>().TargetGraphic = button.GetComponent<Image>();
            button.GetComponent<Button>()!.OnClick.AddListener(() => gallery.DownloadTag(file));
        }
        var follow = hud.ContentsMenu.AddComponent<ShownWith>();
        follow.Leader = hud.Photo;
        follow.Follower = row;
    }
}
