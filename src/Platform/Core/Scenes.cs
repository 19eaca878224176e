/*
 * Forwards static calls to the scene manager of the current world, so callers need no reference to
 * it. The manager is looked up on each call and not cached, which keeps the calls right when
 * World.Current changes.
 */
namespace Mirebolt.Platform.Core;

/// <summary>Scene calls of components, on the current world's scene manager.</summary>
public static class Scenes
{
    static SceneManager Manager => World.Current.Scenes;

    public static Scene ActiveScene => Manager.Active;

    public static void Register(int buildIndex, string name, Action<Scene> build) => Manager.Register(buildIndex, name, build);

    public static SceneLoadOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) =>
        Manager.LoadSceneAsync(buildIndex, mode);

    public static SceneLoadOperation UnloadSceneAsync(int buildIndex) => Manager.UnloadSceneAsync(buildIndex);

    public static Scene? GetSceneByBuildIndex(int buildIndex) => Manager.GetSceneByBuildIndex(buildIndex);

    public static void SetActiveScene(Scene scene) => Manager.SetActiveScene(scene);
}
