using System.Collections;
using Mirebolt.App.accounts;
using Mirebolt.App.shell;
using Mirebolt.Platform.Capture;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Files;
using Mirebolt.Platform.Imaging;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Rendering;
using MireboltLib.Texts;

namespace Mirebolt.App.capture;

/// <summary>
/// Behind the photo button and the tag buttons: a photo hides the app's controls, captures the screen into the
/// configured album and shows them again; a tag lays a picture of the app's assets over such a photo, as a
/// sticker, and saves the tagged photo into the tag album.
/// </summary>
public sealed class SaveInGallery : Component
{
    const string PhotoFileName = "screenshot.png";
    const string DefaultAlbum = "Mirebolt";
    const string TagAlbum = "Mirebolt";
    const string TagFileName = "Mirebolt_Tag_{0}.jpg";
    const string TagFolder = "/Mirebolt/";

    /// <summary>The album photos and recordings go to: the configured one, or "Mirebolt".</summary>
    public static string PhotoAlbum => ConfigurationManager.Instance?.Folder is { Length: > 0 } folder ? folder : DefaultAlbum;

    public SceneObject? Message;
    public List<SceneObject> GUIWineApp = [];
    public float Timelapse = 5;

    /// <summary>The decoding budgets of the deployment, for the tag pictures.</summary>
    public ImageLimits Images = ImageLimits.Default;
    bool isActive = true;

    /// <summary>Whether the controls are shown (the last value given to <see cref="GUIManager"/>).</summary>
    public bool ControlsShown => isActive;

    public void CameraCapture()
    {
        GUIManager(false);
        StartRoutine(Capture());
    }

    IEnumerator Capture()
    {
        GUIManager(false);
        yield return Wait.EndOfFrame;
        var screen = ScreenCapture.CaptureScreenshotAsTexture();
        if (screen != null)
        {
            var permission = Gallery.SaveImage(screen, PhotoAlbum, PhotoFileName, error => Log.Info("Media save result: " + error));
            Log.Info("Permission result: " + permission);
        }
        SendMessage(UiText.Format(t => t.PhotoSaved, PhotoAlbum), false);
        GUIManager(true);
    }

    public void DownloadTag(string fileName)
    {
        if (fileName != "") StartRoutine(Tag(fileName));
    }

    IEnumerator Tag(string fileName)
    {
        GUIManager(false);
        yield return Wait.EndOfFrame;
        var path = TagPath(fileName);
        Log.Info("Percorso dell'immagine: " + path);
        var sticker = LoadTag(path, Images);
        var photo = ScreenCapture.CaptureScreenshotAsTexture();
        GUIManager(true);
        // without a drawn frame (no window) the tag alone is what can be saved
        if (photo != null) TagSticker.StickOn(photo, sticker);
        WriteTags(Name, photo ?? sticker);
    }

    /// <summary>Where a tag's picture lies among the app's own assets.</summary>
    public static string TagPath(string fileName) => Folders.Assets + TagFolder + fileName;

    /// <summary>The tag's picture; a missing or unreadable file gives a picture without content, as the tag routine expects.</summary>
    public static Texture2D LoadTag(string path, ImageLimits limits)
    {
        var image = new Texture2D(2, 2);
        try
        {
            if (!File.Exists(path)) Log.Error($"SaveInGallery : Tag\nno tag picture at {path}");
            else if (!image.LoadImage(File.ReadAllBytes(path), limits)) Log.Error($"SaveInGallery : Tag\n{path} is no picture");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"SaveInGallery : Tag\n{e.Message}");
        }
        return image;
    }

    public void WriteTags(string name, Texture2D image)
    {
        Gallery.SaveBytes(image.EncodeToJPG(), TagAlbum, TagFileName);
        SendMessage(UiText.Format(t => t.TagSaved, TagAlbum), false);
    }

    public void GUIManager(bool active)
    {
        isActive = active;
        foreach (var control in GUIWineApp) control?.SetActive(active);
    }

    public void SendMessage(string text, bool disable) => StartRoutine(CaptureMessage.Show(Message, text, Timelapse, keepShown: disable));
}
