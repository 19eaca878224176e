/*
 * Gives the scene registry a build callback under each of three SceneIndexes values, passing the
 * deployment to onboarding and main, the options to main alone, and neither to the QR scene.
 */
using Mirebolt.App.shell;
using Mirebolt.Platform.Core;

namespace Mirebolt.App.scenes;

/// <summary>Registers the app's three scenes with their deployment data.</summary>
public static class AppScenes
{
    public static void Register(Deployment deployment, AppOptions options)
    {
        Scenes.Register((int)SceneIndexes.ONBOARDING, "Onboarding", _ => OnboardingScene.Build(deployment));
        Scenes.Register((int)SceneIndexes.MANAGER, "Main", _ => MainScene.Build(deployment, options));
        Scenes.Register((int)SceneIndexes.QRCODE, "QR", _ => QrScene.Build());
    }
}
