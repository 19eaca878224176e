using System.Collections;
using Mirebolt.App.net;
using Mirebolt.App.shell;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Links;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Rendering;
using Mirebolt.Tracking;
using MireboltLib.Texts;

namespace Mirebolt.App.qr;

/// <summary>
/// Reads QR codes in the AR camera's frames once the configuration asks for it, and opens each decoded link once
/// each time its code comes into view: a code that stays in view is not opened again on every frame. While the QR
/// scene is open it reads nothing, since that scene reads the same camera.
/// </summary>
public sealed class CameraScanner : Component
{
    /// <summary>Wait before asking the camera for grayscale frames, so the engine's camera has settled.</summary>
    public const float SetupDelaySeconds = 1.25f;

    /// <summary>Shown when a code holds no address that can be opened.</summary>
    public static string NotALink => UiText.Current.QrNotALink;

    public bool confActivated;
    public bool cameraInitialized;
    public QrDecoder? barCodeReader;

    /// <summary>The QR scene's switcher; set where the scene is assembled.</summary>
    public QRScene? qrScene;

    internal IGrayscaleCamera Camera = new TrackingCamera();

    RoutineHandle? _setup;
    CameraImage? _lastFrame;
    readonly CodeSighting _ownSighting = new();

    CodeSighting Sighting => qrScene?.Sighting ?? _ownSighting;

    protected override void OnStart() => barCodeReader = new QrDecoder();

    protected override void OnUpdate()
    {
        if (!confActivated)
        {
            if (ConfigurationManager.Instance?.configuration is not { QRCode: true }) return;
            confActivated = true;
        }
        if (!cameraInitialized)
        {
            if (Camera.HasStarted && _setup == null) _setup = StartRoutine(SetUpCamera());
            return;
        }
        if (qrScene is { IsOpen: true }) return;
        try
        {
            var frame = Camera.Current;
            // the camera delivers fewer frames than the app draws: each frame is read once
            if (frame == null || ReferenceEquals(frame, _lastFrame)) return;
            _lastFrame = frame;
            if (barCodeReader?.Decode(frame) is { } text) Seen(text);
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
        }
    }

    void Seen(string text)
    {
        if (Sighting.StillInView(text, Time.GameTime)) return;
        Sighting.Taken(text, Time.GameTime);
        if (!LinkOpener.Open(text)) ErrorManager.Instance?.Message(NotALink, false);
    }

    IEnumerator SetUpCamera()
    {
        yield return new WaitSeconds(SetupDelaySeconds);
        try
        {
            Log.Debug(string.Format("FormatSet : {0}", Camera.SetGrayscale() ? "True" : "False"));
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
        }
        cameraInitialized = true;
    }
}
