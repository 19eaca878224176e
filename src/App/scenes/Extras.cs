using Mirebolt.Platform;

namespace Mirebolt.App;

/// <summary>The quiz, photo and recording controls, and the QR reader of the camera view.</summary>
internal static class Extras
{
    public static void Build(Transform canvas, ArHud hud, SceneObject managers, Deployment deployment)
    {
        // the quiz panel covers the capture messages while it is open
        CaptureControls.Build(canvas, hud, managers);
        QuizPanel.Build(canvas, hud, managers, deployment);
        managers.AddComponent<CameraScanner>();
    }
}
