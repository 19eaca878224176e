using Raylib_cs;
using RlModel = Raylib_cs.Model;

namespace Mirebolt.Platform.Desktop;

/// <summary>raylib copies of glTF models and their animations, loaded from the model bytes on first use.</summary>
internal sealed unsafe class GpuModels : IDisposable
{
    readonly List<Entry> _loaded = [];
    readonly int _generation;
    readonly string _folder = Path.Combine(Path.GetTempPath(), $"mirebolt-models-{Environment.ProcessId}");

    readonly Shader _lit;

    public GpuModels(int generation, Shader lit)
    {
        _generation = generation;
        _lit = lit;
    }

    internal sealed class Entry
    {
        public RlModel Model;
        public ModelAnimation* Animations;
        public int AnimationCount;
        public int Generation;
        public bool Failed;
    }

    /// <summary>The loaded model, or null when it could not be loaded (logged once).</summary>
    public Entry? Get(Model model)
    {
        if (model.GpuHandle is Entry e && e.Generation == _generation) return e.Failed ? null : e;
        var entry = new Entry { Generation = _generation };
        model.GpuHandle = entry;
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
                return null;
            }
            for (var i = 0; i < entry.Model.MaterialCount; i++) entry.Model.Materials[i].Shader = _lit;
            var count = 0;
            entry.Animations = Raylib.LoadModelAnimations(path, ref count);
            entry.AnimationCount = count;
            _loaded.Add(entry);
            return entry;
        }
        catch (IOException ex)
        {
            Log.Error($"Models: cannot stage {model.Name}: {ex.Message}");
            entry.Failed = true;
            return null;
        }
        finally
        {
            File.Delete(path);
        }
    }

    public void Dispose()
    {
        foreach (var e in _loaded)
        {
            if (e.AnimationCount > 0) Raylib.UnloadModelAnimations(e.Animations, e.AnimationCount);
            Raylib.UnloadModel(e.Model);
        }
        _loaded.Clear();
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
