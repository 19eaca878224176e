using System.Numerics;

namespace Mirebolt.Platform.Core;

/// <summary>Place of a scene object: parent, ordered children, local position, rotation and scale.</summary>
public sealed class Transform
{
    readonly List<Transform> _children = [];
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Matrix4x4? _poseOverride;

    internal Transform(SceneObject owner) => Object = owner;

    public SceneObject Object { get; }

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => _children;

    public int ChildCount => _children.Count;

    /// <summary>Counts every change of this transform's local values, so caches know when to refresh.</summary>
    public int Changed { get; private set; }

    public Transform GetChild(int index) => _children[index];

    /// <summary>The direct child with this name, or null.</summary>
    public Transform? Find(string name)
    {
        foreach (var child in _children)
            if (child.Object.Name == name) return child;
        return null;
    }

    public int SiblingIndex
    {
        get => Parent?._children.IndexOf(this) ?? Object.Scene?.RootIndexOf(Object) ?? 0;
        set
        {
            if (Parent == null) return;
            Parent._children.Remove(this);
            Parent._children.Insert(Math.Clamp(value, 0, Parent._children.Count), this);
            Parent.Changed++;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Changed++; }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); Changed++; }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Changed++; }
    }

    /// <summary>Rotation in degrees about X, Y and Z (applied Z, then X, then Y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(_localRotation);
        set => LocalRotation = Rotations.Euler(value);
    }

    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.Euler(value);
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>Local to world (row vectors: world = local * LocalToWorld).</summary>
    public Matrix4x4 LocalToWorld => Parent == null ? LocalMatrix : LocalMatrix * Parent.LocalToWorld;

    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inverse) ? inverse : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set => LocalPosition = Parent == null ? value : Vector3.Transform(value, Parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        get => Parent == null ? _localRotation : Quaternion.Concatenate(_localRotation, Parent.Rotation);
        set => LocalRotation = Parent == null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(Parent.Rotation));
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    /// <summary>
    /// Where a tracker has a live pose for this object, the world matrix to draw and pick it with; the object's
    /// own transform stays at rest. Null when there is none.
    /// </summary>
    public Matrix4x4? PoseOverride
    {
        get => _poseOverride;
        set { _poseOverride = value; Changed++; }
    }

    /// <summary>
    /// The matrix to draw and pick with: <see cref="LocalToWorld"/>, composed with the pose of the nearest
    /// ancestor (or self) that has a <see cref="PoseOverride"/>.
    /// </summary>
    public Matrix4x4 RenderLocalToWorld
    {
        get
        {
            for (var t = this; t != null; t = t.Parent)
            {
                if (t._poseOverride is not { } pose) continue;
                var relative = ReferenceEquals(t, this) ? Matrix4x4.Identity : LocalToWorld * t.WorldToLocal;
                return relative * pose;
            }
            return LocalToWorld;
        }
    }

    /// <summary>Moves this transform to the end of its parent's children, so that it draws over its siblings and takes the pointer first.</summary>
    public void SetAsLastSibling()
    {
        if (Parent == null) return;
        Parent._children.Remove(this);
        Parent._children.Add(this);
    }

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, Parent)) return;
        for (var p = parent; p != null; p = p.Parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("A transform cannot be its own ancestor.");

        var world = LocalToWorld;
        Parent?._children.Remove(this);
        if (Parent == null) Object.Scene?.RemoveRoot(Object);
        Parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            Object.MoveToScene(parent.Object.Scene);
        }
        else
        {
            Object.Scene?.AddRoot(Object);
        }

        if (worldPositionStays)
        {
            var local = parent == null ? world : world * parent.WorldToLocal;
            if (Matrix4x4.Decompose(local, out var scale, out var rotation, out var translation))
            {
                _localScale = scale;
                _localRotation = Quaternion.Normalize(rotation);
                _localPosition = translation;
            }
        }
        Changed++;
        Object.RefreshActiveState();
    }

    internal void DetachForDestroy()
    {
        Parent?._children.Remove(this);
        Parent = null;
    }
}
