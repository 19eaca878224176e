using System.Collections;
using Mirebolt.Platform;

namespace Mirebolt.App;

/// <summary>In the QR scene: opens a decoded link, then ignores further codes for a few seconds.</summary>
public sealed class QRDecodeTest : Component
{
    public QrDecodeController? e_qrController;
    public Text? UiText;
    public SceneObject? resetBtn;
    public SceneObject? scanLineObj;
    public bool found;
    public int numSecondsToWait = 3;
    bool _pauseStarted;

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
        if (found) return;
        LinkOpener.Open(text);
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
