using Mirebolt.Platform.Core;
using Mirebolt.Platform.Rendering;

namespace Mirebolt.Platform.Assets;

/// <summary>
/// An opened asset archive: a zip whose .glb entries are its scene templates, one per entry, named after the
/// entry's file name without extension, in entry order. Other entries are no templates and are left out.
/// </summary>
public sealed class AssetArchive
{
    readonly IReadOnlyList<Model> _models;
    SceneObject? _holder;
    List<SceneObject>? _templates;

    internal AssetArchive(string path, IReadOnlyList<Model> models, IReadOnlyList<string> skippedEntries)
    {
        Path = path;
        _models = models;
        SkippedEntries = skippedEntries;
    }

    public string Path { get; }

    /// <summary>Entries that are not templates: other files, and .glb entries that are not glTF models.</summary>
    public IReadOnlyList<string> SkippedEntries { get; }

    public bool IsUnloaded { get; private set; }

    /// <summary>
    /// Opens the zip at <paramref name="path"/> off the main loop. It is refused when an entry's path leaves the
    /// archive or when an entry or all of them together unpack beyond <paramref name="limits"/>.
    /// </summary>
    public static AssetArchiveOpening OpenAsync(string path, AssetArchiveLimits limits)
    {
        ArgumentNullException.ThrowIfNull(limits);
        return new AssetArchiveOpening(Task.Run(() => AssetArchiveReader.Read(path, limits)));
    }

    /// <summary>
    /// The scene templates, made on the first call (main loop only). They hang under a hidden, inactive holder, so
    /// they never show or run; <see cref="Engine.Instantiate(SceneObject, Transform?, bool)"/> gives active copies.
    /// </summary>
    public IReadOnlyList<SceneObject> LoadAllAssets()
    {
        if (IsUnloaded) throw new InvalidOperationException($"The asset archive {Path} has been unloaded.");
        if (_templates != null) return _templates;
        _holder = new SceneObject("Asset archive " + System.IO.Path.GetFileName(Path));
        _holder.SetActive(false);
        _templates = _models.Select(m => Primitives.CreateModel(m, m.Name, _holder.Transform)).ToList();
        return _templates;
    }

    /// <summary>Destroys the templates at the end of the frame; copies made from them stay.</summary>
    public void Unload()
    {
        IsUnloaded = true;
        Engine.Destroy(_holder);
        _holder = null;
        _templates = null;
    }
}
