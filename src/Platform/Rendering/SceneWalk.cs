/*
 * Walks the scene trees depth first and lazily, so objects are examined as the caller asks for
 * them. The component query filters that same walk by type and by enabled state.
 */
using Mirebolt.Platform.Core;

namespace Mirebolt.Platform.Rendering;

/// <summary>Active scene objects of every loaded scene, parents before children, in sibling order.</summary>
public static class SceneWalk
{
    public static IEnumerable<SceneObject> ActiveObjects()
    {
        // Without a world the sequence is simply empty, so callers need no check of their own.
        if (!World.Exists) yield break;
        foreach (var scene in World.Current.Scenes.AllScenes())
            foreach (var root in scene.RootObjects.ToArray())
                foreach (var o in Walk(root))
                    yield return o;
    }

    public static IEnumerable<T> ActiveComponents<T>() where T : class
    {
        foreach (var o in ActiveObjects())
            foreach (var c in o.Components)
                if (c is T t && c.IsActiveAndEnabled) yield return t;
    }

    static IEnumerable<SceneObject> Walk(SceneObject o)
    {
        // Stopping here prunes the whole subtree, not just this object.
        if (o.IsDestroyed || !o.ActiveInHierarchy) yield break;
        yield return o;
        var children = o.Transform.Children;
        for (var i = 0; i < children.Count; i++)
            foreach (var d in Walk(children[i].Object))
                yield return d;
    }
}
