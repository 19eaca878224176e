using System.Collections;
using Mirebolt.Platform.Core;

namespace Mirebolt.App.shell;

/// <summary>Switches into the QR scene over the main scene and back.</summary>
public sealed class QRScene : Component
{
    public GameManager? gm;
    public Scene? principal;
    public Scene? qrscene;
    public SceneObject? arcamera;

    /// <summary>The codes taken by the camera view's reader and the QR scene's, so that a code stays one open per appearance across the switch.</summary>
    public readonly CodeSighting Sighting = new();

    /// <summary>From the switch into the QR scene until the way back.</summary>
    public bool IsOpen { get; private set; }

    public void LoadQRCodeScene()
    {
        gm = Engine.FindObjectOfType<GameManager>();
        arcamera = Engine.Find("ARCamera") ?? arcamera;
        principal = Scenes.GetSceneByBuildIndex((int)SceneIndexes.MANAGER);
        qrscene = Scenes.GetSceneByBuildIndex((int)SceneIndexes.QRCODE);
        IsOpen = true;
        SceneState(false);
        if (qrscene is not { IsLoaded: true })
            Scenes.LoadSceneAsync((int)SceneIndexes.QRCODE, LoadSceneMode.Additive);
        StartRoutine(ActivateWhenLoaded());
    }

    IEnumerator ActivateWhenLoaded()
    {
        yield return new WaitUntil(() => Scenes.GetSceneByBuildIndex((int)SceneIndexes.QRCODE) is { IsLoaded: true });
        qrscene = Scenes.GetSceneByBuildIndex((int)SceneIndexes.QRCODE)!;
        Scenes.SetActiveScene(qrscene);
    }

    public void SceneState(bool activeScene)
    {
        arcamera?.SetActive(activeScene);
        if (gm == null) return;
        foreach (var op in gm.scenesLoading) op.AllowActivation = activeScene;
    }

    public void UnloadQRCodeScene()
    {
        Scenes.UnloadSceneAsync((int)SceneIndexes.QRCODE);
        IsOpen = false;
        SceneState(true);
        if (Scenes.GetSceneByBuildIndex((int)SceneIndexes.MANAGER) is { } main) Scenes.SetActiveScene(main);
    }
}
