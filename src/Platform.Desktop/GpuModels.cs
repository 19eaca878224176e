/*
 * Loads glTF models into raylib by way of short-lived files and frees them again, as the model
 * side of a generic GPU cache. Upload writes the bytes to a temporary .glb, reads meshes,
 * materials and animations from it and returns them in an Entry, which Release later takes apart.
 * A model without meshes, or an I/O error while writing the file, gives an Entry flagged Failed
 * instead of an exception.
 */
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Rendering;
using Raylib_cs;
using Model = Mirebolt.Platform.Rendering.Model;
using RlModel = Raylib_cs.Model;

namespace Mirebolt.Platform.Desktop;

/// <summary>raylib copies of glTF models and their animations, loaded from the model bytes on first use.</summary>
sealed unsafe class GpuModels(int generation, Shader lit) : GpuCache<Model, GpuModels.Entry>(generation)
{
    /// <summary>
    /// The process id keeps two running instances apart, so Dispose in one cannot delete a file the
    /// other is loading.
    /// </summary>
    readonly string _folder = Path.Combine(Path.GetTempPath(), $"mirebolt-models-{Environment.ProcessId}");

    internal sealed class Entry
    {
        public RlModel Model;
        public ModelAnimation* Animations;
        public int AnimationCount;

        /// <summary>The model could not be loaded (logged once); nothing to draw.</summary>
        public bool Failed;
    }

    // a model's bytes never change
    protected override int VersionOf(Model model) => 0;

    protected override Entry Upload(Model model, Entry previous, bool hasPrevious)
    {
        var entry = new Entry();
        // raylib reads models from files only
        Directory.CreateDirectory(_folder);
        var path = Path.Combine(_folder, $"{Guid.NewGuid():N}.glb");
        try
        {
            File.WriteAllBytes(path, model.Glb);
            entry.Model = Raylib.LoadModel(path);
            if (entry.Model.MeshCount == 0)
            {
                Log.Error($"Models: {model.Name} has no mesh raylib can load");
                entry.Failed = true;
                return entry;
            }
            for (var i = 0; i < entry.Model.MaterialCount; i++) entry.Model.Materials[i].Shader = lit;
            var count = 0;
            entry.Animations = Raylib.LoadModelAnimations(path, ref count);
            entry.AnimationCount = count;
            return entry;
        }
        catch (IOException ex)
        {
            Log.Error($"Models: cannot stage {model.Name}: {ex.Message}");
            entry.Failed = true;
            return entry;
        }
        finally
        {
            // Runs on the early returns too. Model and animations are read from the same file, so
            // it can go only after both loads.
            File.Delete(path);
        }
    }

    protected override void Release(Entry entry)
    {
        // The counts act as guards: a failed Entry has both at zero, so neither unload runs for
        // it.
        if (entry.AnimationCount > 0) Raylib.UnloadModelAnimations(entry.Animations, entry.AnimationCount);
        if (entry.Model.MeshCount > 0) Raylib.UnloadModel(entry.Model);
    }

    public override void Dispose()
    {
        base.Dispose();
        try
        {
            if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
        }
        catch (IOException ex)
        {
            Log.Warning($"Models: cannot remove {_folder}: {ex.Message}");
        }
    }
}
