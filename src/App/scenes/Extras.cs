using Mirebolt.Platform;

namespace Mirebolt.App;

/// <summary>The quiz, photo and recording controls, and the QR reader of the camera view.</summary>
internal static class Extras
{
    public static void Build(Transform canvas, ArHud hud, SceneObject managers, Deployment deployment)
    {
        QuizPanel.Build(canvas, hud, managers, deployment);
        CaptureControls.Build(canvas, hud, managers);
        managers.AddComponent<CameraScanner>();
    }
}
