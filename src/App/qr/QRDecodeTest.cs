using System.Collections;
using Mirebolt.App.shell;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Links;
using Mirebolt.Platform.UI;

namespace Mirebolt.App.qr;

/// <summary>
/// In the QR scene: opens a decoded link once per appearance of its code, then ignores further codes for a few
/// seconds. A code that cannot be opened says so in <see cref="UiText"/>.
/// </summary>
public sealed class QRDecodeTest : Component
{
    public QrDecodeController? e_qrController;
    public Text? UiText;
    public SceneObject? resetBtn;
    public SceneObject? scanLineObj;
    public bool found;
    public int numSecondsToWait = 3;
    bool _pauseStarted;

    /// <summary>The codes taken so far; the switcher's, shared with the camera view, where the scene is assembled.</summary>
    internal CodeSighting Sighting = new();

    protected override void OnStart()
    {
        if (e_qrController != null) e_qrController.ScanFinished += OnScanFinished;
    }

    protected override void OnDestroy()
    {
        if (e_qrController != null) e_qrController.ScanFinished -= OnScanFinished;
    }

    void OnScanFinished(string text)
    {
        if (Sighting.StillInView(text, Time.GameTime))
        {
            // the code taken last is still held up: keep watching, so its leaving the view is noticed
            e_qrController?.Reread();
            return;
        }
        if (found) return;
        Sighting.Taken(text, Time.GameTime);
        if (!LinkOpener.Open(text))
        {
            if (UiText != null) UiText.Value = CameraScanner.NotALink;
            e_qrController?.Reread();
            return;
        }
        found = true;
    }

    protected override void OnUpdate()
    {
        if (!found) return;
        Reset();
        if (_pauseStarted) return;
        _pauseStarted = true;
        StartRoutine(Pause());
    }

    IEnumerator Pause()
    {
        yield return new WaitSeconds(numSecondsToWait);
        found = false;
        _pauseStarted = false;
    }

    public void Reset()
    {
        e_qrController?.Reread();
        if (UiText != null) UiText.Value = "";
        if (found) resetBtn?.SetActive(false);
        else scanLineObj?.SetActive(true);
    }
}
