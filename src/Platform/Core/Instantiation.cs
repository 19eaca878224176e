/*
 * Copies an object tree in two passes that share a map from originals to copies. CopyTree first
 * builds the objects with shallow component clones and records each pair. Copy then rewrites the
 * clones' fields, which has to wait because a field may refer to an object that is copied later.
 * The root takes over the template's active state last, when the references are in place.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Mirebolt.Platform.Core;

/// <summary>Deep copies of object trees: components with their field values, references into the tree remapped.</summary>
static class Instantiation
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldsByType = [];

    public static SceneObject Copy(SceneObject template, Transform? parent, bool worldPositionStays)
    {
        // Keys compare by identity, so a type that overrides Equals cannot merge two originals
        // into one entry.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(template, parent, map, worldPositionStays);
        // A reference to a child of the template becomes the child's copy; one to an object
        // outside the tree is returned as it is.
        object? Remap(object? o) => o != null && map.TryGetValue(o, out var mapped) ? mapped : o;
        foreach (var (original, clone) in map.ToArray())
            if (original is Component && clone is Component c) RemapFields(c, Remap);
        copy.SetActive(template.ActiveSelf);
        return copy;
    }

    static SceneObject CopyTree(SceneObject template, Transform? parent, Dictionary<object, object> map, bool worldPositionStays)
    {
        // built inactive, so no hook runs before every reference is remapped
        var copy = new SceneObject(template.Name);
        copy.SetActive(false);
        if (parent != null) copy.Transform.SetParent(parent, worldPositionStays);
        var t = template.Transform;
        copy.Transform.LocalPosition = t.LocalPosition;
        copy.Transform.LocalRotation = t.LocalRotation;
        copy.Transform.LocalScale = t.LocalScale;
        map[template] = copy;
        map[t] = copy.Transform;
        foreach (var c in template.Components)
        {
            // A destroyed component gets no map entry, so a field that refers to it keeps the old
            // reference.
            if (c.IsDestroyed) continue;
            var clone = c.ShallowCopy();
            clone.ResetForCopy();
            map[c] = clone;
            copy.Attach(clone);
        }
        foreach (var child in t.Children)
        {
            var childCopy = CopyTree(child.Object, copy.Transform, map, false);
            // The child may become active here, but the root above it is still inactive, so its
            // hooks wait for the root.
            childCopy.SetActive(child.Object.ActiveSelf);
        }
        return copy;
    }

    static void RemapFields(Component c, Func<object?, object?> remap)
    {
        foreach (var field in Fields(c.GetType()))
        {
            var value = field.GetValue(c);
            if (value == null) continue;
            var copied = CopyValue(value, remap);
            // Strings, numbers and other values that CopyValue hands back untouched need no write.
            if (!ReferenceEquals(copied, value)) field.SetValue(c, copied);
        }
    }

    static object? CopyValue(object value, Func<object?, object?> remap)
    {
        switch (value)
        {
            // Stands first so that scene references are looked up and never cloned, even for a
            // component that also implements IInstanceCopy.
            case SceneObject or Transform or Component:
                return remap(value);
            case IInstanceCopy copyable:
                return copyable.CopyForInstance(remap);
            // The clone gives the copy its own array, and its elements are then copied in turn. An
            // int[] does not match and reaches the default case, so template and copy share it.
            case Array array when !array.GetType().GetElementType()!.IsValueType:
                var newArray = (Array)array.Clone();
                for (var i = 0; i < newArray.Length; i++)
                    if (newArray.GetValue(i) is { } e) newArray.SetValue(CopyValue(e, remap), i);
                return newArray;
            // Matches List<T> itself, not types derived from it. Elements go through CopyValue
            // again, so a list of lists is copied at each level.
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var newList = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var e in list) newList.Add(e == null ? null : CopyValue(e, remap));
                return newList;
            default:
                return value;
        }
    }

    /// <summary>
    /// GetFields leaves out the private fields of base classes, so each level is asked for its own.
    /// The walk stops before Component, which keeps the owner and life-cycle flags out of the
    /// remapping.
    /// </summary>
    static FieldInfo[] Fields(Type type) => FieldsByType.GetOrAdd(type, static type =>
    {
        var fields = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
            fields.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        return fields.ToArray();
    });
}
