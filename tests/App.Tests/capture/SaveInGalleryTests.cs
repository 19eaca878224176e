using Mirebolt.App;
using Mirebolt.Platform;
using Mirebolt.TestKit;

namespace Mirebolt.App.Tests.Capture;

public sealed class SaveInGalleryTests : IDisposable
{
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

    [Theory]
    [InlineData("", "Mirebolt")]
    [InlineData("Vacanze", "Vacanze")]
    public void A_photo_lands_in_the_configured_album_without_the_app_controls_and_the_controls_come_back(string folder, string album)
    {
        _configuration.Folder = folder;
        _gallery.CameraCapture();
        Assert.False(_controls.ActiveSelf);
        Assert.False(_gallery.ControlsShown);
        _world.Frame();

        var photo = Assert.Single(Directory.GetFiles(Album(album)));
        Assert.Equal("screenshot.png", Path.GetFileName(photo));
        var saved = new Texture2D(1, 1);
        Assert.True(saved.LoadImage(File.ReadAllBytes(photo)));
        Assert.Equal(CameraOnly, saved.GetPixels32()[0]);
        Assert.True(_controls.ActiveSelf);
        Assert.Equal("Foto salvata in Quillory", _gallery.Message!.GetComponentInChildren<Text>()!.Value);

        _gallery.CameraCapture();
        _world.Frame();
        Assert.Equal(2, Directory.GetFiles(Album(album)).Length); // a second photo never replaces the first
    }

    [Fact]
    public void Tags_always_go_to_the_default_album_and_an_empty_tag_name_does_nothing()
    {
        _configuration.Folder = "Vacanze";
        Directory.CreateDirectory(Path.Combine(Folders.Assets, "Mirebolt"));
        var tag = new Texture2D(3, 2);
        File.WriteAllBytes(Path.Combine(Folders.Assets, "Mirebolt", "vino.png"), tag.EncodeToPNG());

        _gallery.DownloadTag("");
        _world.Frame();
        Assert.False(Directory.Exists(Folders.Pictures));

        _gallery.DownloadTag("vino.png");
        _gallery.DownloadTag("mancante.png"); // a missing tag still gives a picture, without content
        _world.Frame();
        var names = Directory.GetFiles(Album("Mirebolt")).Select(Path.GetFileName).Order().ToList();
        Assert.Equal(["Mirebolt_Tag_1.jpg", "Mirebolt_Tag_2.jpg"], names);
        Assert.Equal("Tag salvato in Mirebolt", _gallery.Message!.GetComponentInChildren<Text>()!.Value);
    }
}
