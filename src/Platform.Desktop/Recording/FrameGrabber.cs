using System.Collections;
using Mirebolt.Platform.Core;

namespace Mirebolt.Platform.Desktop;

/// <summary>Hands the recorder every drawn frame, after drawing; lives across scene changes while a recording runs.</summary>
sealed class FrameGrabber : Component
{
    internal FfmpegScreenRecorder? Recorder;

    protected override void OnStart() => StartRoutine(Grab());

    IEnumerator Grab()
    {
        while (true)
        {
            yield return Wait.EndOfFrame;
            Recorder?.OnFrameDrawn();
        }
    }

    /// <summary>A recording that runs when the app ends is finished, so its file is whole.</summary>
    protected override void OnApplicationQuit() => Recorder?.FinishNow();
}
