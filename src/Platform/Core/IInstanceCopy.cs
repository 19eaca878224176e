namespace Mirebolt.Platform.Core;

/// <summary>
/// A field value that must not be shared between a template and its copies (listener lists, for example).
/// <see cref="Engine.Instantiate"/> asks it for a copy; <paramref name="remap"/> maps references into the
/// copied tree (objects outside it come back unchanged).
/// </summary>
public interface IInstanceCopy
{
    object CopyForInstance(Func<object?, object?> remap);
}

/// <summary>Marks components that show something (renderers, colliders, widgets); tracking toggles them.</summary>
public interface IVisualComponent
{
    bool Enabled { get; set; }
}
