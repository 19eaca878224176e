/*
 * Checks that photos and tagged photos reach their album folders without the app's controls in
 * them. The screen capture service is replaced by one that returns a plain picture, red while the
 * controls are active and blue while they are hidden, so the colour of the saved file tells in
 * which state it was taken. The work started by CameraCapture or DownloadTag is done by the next
 * World.Frame, so tests step one frame before they look on disk. The services are shared by the
 * process, and Dispose installs the earlier ones again.
 */
using Mirebolt.App.capture;
using Mirebolt.App.shell;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Files;
using Mirebolt.Platform.Imaging;
using Mirebolt.Platform.Rendering;
using Mirebolt.Platform.Services;
using Mirebolt.Platform.UI;
using Mirebolt.TestKit;

namespace Mirebolt.App.Tests.Capture;

public sealed class SaveInGalleryTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the services as they were
    /// before the fake capture is installed.
    /// </summary>
    readonly PlatformServices _servicesBefore = PlatformServices.Current;
    static readonly Color32 ControlsDrawn = new(255, 0, 0, 255);
    static readonly Color32 CameraOnly = new(0, 0, 255, 255);

    readonly World _world = new(new SteppingClock(0.1));
    readonly TempFolders _folders = new("mirebolt-gallery-");
    readonly SceneObject _controls = new("ArView");
    readonly SaveInGallery _gallery;
    readonly ConfigurationManager _configuration;

    public SaveInGalleryTests()
    {
        _configuration = new SceneObject("Managers").AddComponent<ConfigurationManager>();
        _gallery = _configuration.Object.AddComponent<SaveInGallery>();
        _gallery.GUIWineApp = [_controls];
        _gallery.Message = new SceneObject("Message");
        new SceneObject("Line", _gallery.Message.Transform).AddComponent<Text>();
        // what the window would have drawn: red where the controls are visible
        PlatformServices.Install(PlatformServices.Current with
        {
            ScreenCapture = () =>
            {
            // The state of the controls is read when the capture runs, not when it is installed.
            // 16 is the pixel count of the 4 by 4 picture.
            var picture = new Texture2D(4, 4);
            picture.SetPixels32(Enumerable.Repeat(_controls.ActiveSelf ? ControlsDrawn : CameraOnly, 16).ToArray());
            return picture;
            },
        });
    }

    public void Dispose()
    {
        PlatformServices.Install(_servicesBefore);
        _folders.Dispose();
    }

    string Album(string name) => Path.Combine(Folders.Pictures, name);

    /// <summary>
    /// An empty configured folder falls back to the album Mirebolt; a name is used as it stands.
    /// </summary>
    [Theory]
    [InlineData("", "Mirebolt")]
    [InlineData("Vacanze", "Vacanze")]
    public void A_photo_lands_in_the_configured_album_without_the_app_controls_and_the_controls_come_back(string folder, string album)
    {
        _configuration.Folder = folder;
        _gallery.CameraCapture();
        // Looked at before the frame: the controls are hidden within the call itself, while the
        // photo is still to come.
        Assert.False(_controls.ActiveSelf);
        Assert.False(_gallery.ControlsShown);
        _world.Frame();

        var photo = Assert.Single(Directory.GetFiles(Album(album)));
        Assert.Equal("screenshot.png", Path.GetFileName(photo));
        var saved = new Texture2D(1, 1);
        Assert.True(saved.LoadImage(File.ReadAllBytes(photo), ImageLimits.Default));
        // One pixel is enough, since the captured picture has a single colour.
        Assert.Equal(CameraOnly, saved.GetPixels32()[0]);
        Assert.True(_controls.ActiveSelf);
        Assert.Equal("Foto salvata in " + album, _gallery.Message!.GetComponentInChildren<Text>()!.Value);

        _gallery.CameraCapture();
        _world.Frame();
        Assert.Equal(2, Directory.GetFiles(Album(album)).Length); // a second photo never replaces the first
    }

    [Fact]
    public void A_tag_lays_its_sticker_over_the_photo_without_the_controls_into_the_tag_album_and_an_empty_name_does_nothing()
    {
        // A configured album that the tag must ignore: its photo is expected in Mirebolt.
        _configuration.Folder = "Vacanze";
        PlatformServices.Install(PlatformServices.Current with
        {
            ScreenCapture = () =>
            {
                // Larger than the 4 by 4 picture of the constructor, to leave room for checks
                // inside and outside the sticker.
                var picture = new Texture2D(100, 80);
                picture.SetPixels32(Enumerable.Repeat(_controls.ActiveSelf ? ControlsDrawn : CameraOnly, 100 * 80).ToArray());
                return picture;
            },
        });
        // a sticker with a clear left half: only its right half shows over the photo
        var sticker = new Texture2D(10, 10);
        // i % 10 is the column: columns 0 to 4 are transparent and 5 to 9 are solid green.
        sticker.SetPixels32([.. Enumerable.Range(0, 100).Select(i => i % 10 < 5 ? new Color32(0, 0, 0, 0) : new Color32(0, 255, 0, 255))]);
        Directory.CreateDirectory(Path.Combine(Folders.Assets, "Mirebolt"));
        File.WriteAllBytes(Path.Combine(Folders.Assets, "Mirebolt", "nuovo.png"), sticker.EncodeToPNG());

        _gallery.DownloadTag("");
        _world.Frame();
        // With an empty name not even the pictures folder is created.
        Assert.False(Directory.Exists(Folders.Pictures));

        _gallery.DownloadTag("nuovo.png");
        _world.Frame();
        var saved = new Texture2D(1, 1);
        Assert.True(saved.LoadImage(File.ReadAllBytes(Assert.Single(Directory.GetFiles(Album("Mirebolt"), "Mirebolt_Tag_1.jpg"))), ImageLimits.Default));
        Assert.Equal((100, 80), (saved.Width, saved.Height));
        var pixels = saved.GetPixels32();
        // Pixels lie row by row, so At(90, 70) reads index 7090. The checks below use thresholds
        // because JPEG does not keep colours exactly.
        Color32 At(int x, int y) => pixels[y * 100 + x];
        // the sticker is 24 pixels wide, 3 from the right and bottom edges
        Assert.True(At(90, 70).G > 200 && At(90, 70).B < 60, $"sticker at the bottom right: {At(90, 70)}");
        // The sticker covers x from 100 - 3 - 24 = 73 to 96, and its clear half ends before 85. So
        // x = 76 must show the blue photo and x = 90 the green; y = 70 lies within its rows, 53 to
        // 76.
        Assert.True(At(76, 70).B > 200, $"its clear half shows the photo: {At(76, 70)}");
        Assert.True(At(10, 10).B > 200 && At(10, 10).R < 60, $"the rest is the photo without the controls: {At(10, 10)}");
        Assert.True(_controls.ActiveSelf);
        Assert.Equal("Tag salvato in Mirebolt", _gallery.Message!.GetComponentInChildren<Text>()!.Value);
    }

    [Fact]
    public void A_missing_tag_picture_still_saves_the_photo_and_says_why_in_the_log()
    {
        using var log = new LogLines();
        _gallery.DownloadTag("mancante.png");
        _world.Frame();
        // The photo is written even though its sticker could not be read.
        Assert.Single(Directory.GetFiles(Album("Mirebolt"), "Mirebolt_Tag_1.jpg"));
        Assert.Contains(log.Errors, l => l.Contains("mancante.png"));
    }
}
