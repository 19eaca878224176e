/*
 * Drives the two readers of QR codes, the camera view's scanner and the separate QR scene, with a
 * fake camera whose frames the tests set. Helpers build the configurations, the scanner and the QR
 * scene's readers; the tests then show codes or blank frames, step the world by 0.05 simulated
 * seconds a frame, and check opened links, logged lines and messages. Links go to a recording
 * handler installed in the global platform services, so Dispose must put the earlier services
 * back.
 */
using Mirebolt.App.Tests.Markers;
using Mirebolt.App.accounts;
using Mirebolt.App.net;
using Mirebolt.App.qr;
using Mirebolt.App.shell;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Rendering;
using Mirebolt.Platform.Services;
using Mirebolt.Platform.UI;
using Mirebolt.TestKit;

namespace Mirebolt.App.Tests.Qr;

public sealed class QrReaderTests : IDisposable
{
    /// <summary>
    /// Read in a field initialiser, so it holds the services as they were before the constructor
    /// swaps the link handler.
    /// </summary>
    readonly PlatformServices _servicesBefore = PlatformServices.Current;
    const string Link = "http://127.0.0.1:5000/media/catalogo.pdf";
    const string OtherLink = "https://example.org/altro";

    readonly World _world = new(new SteppingClock(0.05));
    readonly RecordingLinks _links = new();
    readonly FakeGrayCamera _camera = new();

    public QrReaderTests() => PlatformServices.Install(PlatformServices.Current with { LinkHandler = _links });

    public void Dispose() => PlatformServices.Install(_servicesBefore);

    /// <summary>
    /// Rounded because a quotient may fall just below a whole number, and a bare cast would then
    /// lose a frame. 1.2 seconds make 24 frames.
    /// </summary>
    void Seconds(double seconds) => Frames.Run(_world, (int)Math.Round(seconds / 0.05));

    /// <summary>
    /// Each flag becomes one configuration, and its position is the index that ChangeApplication
    /// takes: (false, true) gives c0 without codes and c1 with them.
    /// </summary>
    static ConfigurationManager Configurations(params bool[] qrFlags)
    {
        var manager = new SceneObject("Managers").AddComponent<ConfigurationManager>();
        manager.Configurations = [.. qrFlags.Select((qr, i) => new ConfigurationData { Nome = $"c{i}", QRCode = qr })];
        return manager;
    }

    /// <summary>
    /// Also marks the shared camera as started, so a test that needs it stopped must reset
    /// HasStarted after this call and before the first frame.
    /// </summary>
    CameraScanner Scanner()
    {
        var scanner = new SceneObject("Scanner").AddComponent<CameraScanner>();
        scanner.Camera = _camera;
        _camera.HasStarted = true;
        return scanner;
    }

    [Fact]
    public void Scanner_stays_off_without_a_configuration_asking_for_codes_and_stays_on_once_one_did()
    {
        var manager = Configurations(false, true);
        var scanner = Scanner();
        _camera.Show(Link);
        manager.ChangeApplication(0, null);
        // Longer than the scanner's start-up wait, so the wait alone cannot explain that nothing
        // was requested.
        Seconds(3);
        Assert.False(scanner.confActivated);
        Assert.Equal(0, _camera.FormatRequests);

        manager.ChangeApplication(1, null);
        Seconds(0.1);
        Assert.True(scanner.confActivated);
        // Only 0.1 seconds have passed under the configuration that wants codes, too short for the
        // start-up wait. The link is therefore opened after this switch back, which shows that
        // activation lasts.
        manager.ChangeApplication(0, null);
        Seconds(2);
        Assert.True(scanner.confActivated);
        Assert.Equal([Link], _links.Opened);
    }

    [Fact]
    public void Scanner_decodes_nothing_in_the_first_second_and_a_quarter_then_asks_once_for_grayscale_even_when_refused()
    {
        Configurations(true).ChangeApplication(0, null);
        _camera.GrantsGrayscale = false;
        var scanner = Scanner();
        _camera.HasStarted = false;
        Seconds(2);
        Assert.Equal(0, _camera.FormatRequests); // the engine has not started: no set-up yet

        _camera.HasStarted = true;
        _camera.Show(Link);
        // 24 frames, or 1.2 seconds, stay under the 1.25-second wait; the next three frames bring
        // it to 1.35 and past it.
        Seconds(1.2);
        Assert.Empty(_links.Opened);
        Assert.False(scanner.cameraInitialized);
        Seconds(0.15);
        Assert.True(scanner.cameraInitialized);
        Seconds(0.1);
        // Still one request after further frames, although the camera refused, and the code is
        // decoded all the same.
        Assert.Equal(1, _camera.FormatRequests);
        Assert.Equal([Link], _links.Opened);
    }

    [Fact]
    public void A_code_is_opened_once_while_it_stays_in_view_and_again_when_it_comes_back()
    {
        Configurations(true).ChangeApplication(0, null);
        Scanner();
        Seconds(1.5);
        for (var i = 0; i < 30; i++)
        {
            _camera.Show(Link); // a new camera frame each app frame, with the code still there
            _world.Frame();
        }
        Assert.Single(_links.Opened);

        _camera.ShowBlank();
        // Four frames beyond the time after which a code counts as gone, so showing it again is a
        // new appearance.
        Seconds(CodeSighting.GoneAfterSeconds + 0.2);
        _camera.Show(Link);
        _world.Frame();
        // A different code needs no blank gap: it is opened on the very next frame.
        _camera.Show(OtherLink);
        _world.Frame();
        Assert.Equal([Link, Link, OtherLink], _links.Opened);
    }

    /// <summary>The QR scene's readers as the scene assembles them, on the fake camera.</summary>
    (QRDecodeTest Opener, Text Status) QrSceneReaders()
    {
        var readers = new SceneObject("QRCodeController");
        var controller = readers.AddComponent<QrDecodeController>();
        controller.Camera = _camera;
        var scanLine = new SceneObject("ScanLine");
        scanLine.SetActive(false);
        var status = new SceneObject("QRText").AddComponent<Text>();
        // Old text is put in so that the test can see the reader clear it when a code is found.
        status.Value = "vecchio";
        var opener = readers.AddComponent<QRDecodeTest>();
        opener.e_qrController = controller;
        opener.scanLineObj = scanLine;
        opener.UiText = status;
        // Opener and reader share one controller: the opener follows the link, while the reader,
        // with activeScan on, logs the code.
        var reader = readers.AddComponent<QRReader>();
        reader.e_qrController = controller;
        reader.activeScan = true;
        return (opener, status);
    }

    /// <summary>Runs the world with a new camera frame of the code every app frame, as a held-up code gives.</summary>
    void Hold(string text, double seconds)
    {
        // Sets a new image object for each frame, unlike Show followed by Seconds, which leaves
        // one and the same frame in place.
        for (var i = 0; i < (int)Math.Round(seconds / 0.05); i++)
        {
            _camera.Show(text);
            _world.Frame();
        }
    }

    [Fact]
    public void Qr_scene_opens_the_first_code_ignores_codes_for_three_seconds_then_opens_the_next()
    {
        var (opener, status) = QrSceneReaders();

        _camera.Show(Link);
        Seconds(0.1);
        Assert.Equal([Link], _links.Opened);
        Assert.True(opener.found);
        Assert.Equal("", status.Value);

        _camera.Show(OtherLink);
        // 2.9 seconds after the start the pause still holds; the 0.4 seconds that follow take it
        // past three.
        Seconds(2.8);
        Assert.Single(_links.Opened);
        Seconds(0.4);
        Assert.False(opener.found);
        _camera.Show(OtherLink);
        Seconds(0.1);
        Assert.Equal([Link, OtherLink], _links.Opened);
    }

    [Fact]
    public void Qr_scene_opens_and_logs_a_code_held_in_view_once_and_again_only_after_it_left_the_view()
    {
        QrSceneReaders();
        using var logged = new LogLines();
        // Ten seconds outlast the three-second pause several times over, so the pause alone would
        // let the link open again; one opening means the held code is recognised as the same
        // appearance.
        Hold(Link, 10);
        Assert.Equal([Link], _links.Opened);
        Assert.Equal(1, logged.All.Count(l => l == Link));

        _camera.ShowBlank();
        Seconds(CodeSighting.GoneAfterSeconds + 0.2);
        Hold(Link, 1);
        Assert.Equal([Link, Link], _links.Opened);
        Assert.Equal(2, logged.All.Count(l => l == Link));
    }

    [Fact]
    public void While_the_qr_scene_is_open_the_camera_view_reads_no_codes_and_after_it_a_code_still_held_is_not_opened_again()
    {
        // The registered scene builds nothing; the test assembles the readers itself once the
        // scene is loaded.
        Scenes.Register((int)SceneIndexes.QRCODE, "QR", _ => { });
        Configurations(true).ChangeApplication(0, null);
        var scanner = Scanner();
        var switcher = new SceneObject("QrSwitch").AddComponent<QRScene>();
        scanner.qrScene = switcher;
        Seconds(1.5);

        switcher.LoadQRCodeScene();
        var (opener, _) = QrSceneReaders();
        // Opener and camera view share the switcher's sighting. That is how the camera view knows,
        // after the scene closes, that the code still in view was already opened.
        opener.Sighting = switcher.Sighting;
        Hold(Link, 2);
        Assert.Equal([Link], _links.Opened); // the QR scene's, alone

        // The readers were made by hand, not by the scene's builder, so the test removes them
        // itself before unloading.
        Engine.Destroy(opener.Object);
        switcher.UnloadQRCodeScene();
        Hold(Link, 2);
        Assert.Single(_links.Opened); // the same appearance, now before the camera view

        _camera.ShowBlank();
        Seconds(CodeSighting.GoneAfterSeconds + 0.2);
        Hold(Link, 0.2);
        Assert.Equal([Link, Link], _links.Opened);
    }

    [Fact]
    public void A_code_that_is_no_web_address_is_told_once_in_the_camera_view_and_in_the_qr_scene()
    {
        const string Plain = "mailto:qualcuno@example.org";
        var message = Ui.Text(new SceneObject("Canvas").Transform, "").GetComponent<Text>()!;
        var errors = new SceneObject("Errors").AddComponent<ErrorManager>();
        errors.output = message;
        var configurations = Configurations(true);
        configurations.Enabled = false; // without servers it would tell about the connection instead
        configurations.ChangeApplication(0, null);
        Scanner();
        Seconds(1.5);
        using var logged = new LogLines();
        // Ten frames of the same code, yet the refusal must be logged just once.
        Hold(Plain, 0.5);
        Assert.Equal(CameraScanner.NotALink, message.Value);
        Assert.Equal(1, logged.Errors.Count(l => l.StartsWith("Link refused", StringComparison.Ordinal)));

        var (_, status) = QrSceneReaders();
        Hold(Plain, 0.5);
        // The QR scene tells it in its own status text, not through the error manager's output.
        Assert.Equal(CameraScanner.NotALink, status.Value);
        Assert.Empty(_links.Opened);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Qr_reader_ties_the_camera_plane_once_both_objects_exist_and_logs_codes_only_when_scanning(bool activeScan)
    {
        var logged = new List<string>();
        void Watch(LogLevel level, string line) => logged.Add(line);
        var controller = new SceneObject("QRCodeController").AddComponent<QrDecodeController>();
        controller.Camera = _camera;
        var reader = controller.Object.AddComponent<QRReader>();
        reader.e_qrController = controller;
        reader.activeScan = activeScan;
        var plane = new SceneObject("BackgroundPlane");
        // The plane exists but no ARCamera does, so the reader must keep waiting instead of tying
        // half a pair.
        Seconds(0.2);
        Assert.False(reader.assignCamera);

        var camera = new SceneObject("ARCamera").AddComponent<Camera>();
        Log.LineWritten += Watch;
        try
        {
            _camera.Show(Link);
            Seconds(0.1);
        }
        finally
        {
            // The log event is static and outlives the test, so the handler is removed even when a
            // frame throws.
            Log.LineWritten -= Watch;
        }
        Assert.True(reader.assignCamera);
        Assert.Same(camera, plane.GetComponent<CameraPlane>()!.TargetCamera);
        // The plane is tied in both cases; activeScan decides only whether the code is logged.
        Assert.Equal(activeScan, logged.Contains(Link));
    }
}
