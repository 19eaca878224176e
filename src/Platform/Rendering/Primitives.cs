using Mirebolt.Platform.Core;

namespace Mirebolt.Platform.Rendering;

/// <summary>Ready-made scene objects.</summary>
public static class Primitives
{
    // One plane for every world: it is never changed once made, and the window copies it to the GPU once.
    static readonly Lazy<Mesh> Plane = new(Mesh.CreatePlane);

    /// <summary>The plane primitive: mesh renderer with a white unlit material, and its collider.</summary>
    public static SceneObject CreatePlane(string name = "Plane", Transform? parent = null)
    {
        var o = new SceneObject(name, parent);
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Mesh = Plane.Value;
        renderer.Material = new Material();
        o.AddComponent<PlaneCollider>();
        return o;
    }

    /// <summary>A glTF model with a box collider around its bounds, and an animation player when it has animations.</summary>
    public static SceneObject CreateModel(Model model, string? name = null, Transform? parent = null)
    {
        var o = new SceneObject(name ?? model.Name, parent);
        o.AddComponent<ModelRenderer>().Model = model;
        o.AddComponent<BoxCollider>().FitTo(model.Bounds);
        if (model.Animations.Count > 0) o.AddComponent<Animation>();
        return o;
    }
}
