using Mirebolt.Platform.Core;
using Mirebolt.Platform.Logging;
using Mirebolt.Tracking;

namespace Mirebolt.App.markers;

/// <summary>Keeps the camera in continuous autofocus; after the camera's first refusal it stops asking.</summary>
public sealed class Autofocus : Component
{
    public bool isEnable;

    protected override void OnStart() => isEnable = true;

    protected override void OnUpdate()
    {
        if (!isEnable || CameraDevice.Instance is not { } camera) return;
        if (camera.SetFocusMode(FocusMode.ContinuousAuto)) return;
        isEnable = false;
        Log.Error("Focus not working");
    }
}
