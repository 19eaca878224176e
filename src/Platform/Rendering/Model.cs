namespace Mirebolt.Platform.Rendering;

/// <summary>
/// A glTF binary model (.glb): its bytes, the bounds of its meshes in the model's frame and its animations.
/// The desktop backend loads the meshes, materials and skins from the bytes.
/// </summary>
public sealed class Model : IGpuResident
{
    Model(string name, byte[] glb, GltfInfo info)
    {
        Name = name;
        Glb = glb;
        Bounds = info.Bounds;
        Animations = info.Animations;
    }

    public string Name { get; }

    public byte[] Glb { get; }

    public Bounds Bounds { get; }

    public IReadOnlyList<ModelAnimationInfo> Animations { get; }

    /// <summary>The backend's loaded copy; owned by the backend.</summary>
    public object? GpuHandle { get; set; }

    /// <summary>Reads a .glb; throws <see cref="InvalidDataException"/> when it is not one.</summary>
    public static Model FromGlb(byte[] glb, string name) => new(name, glb, GltfInfo.Read(glb));

    public static Model Load(string path) => FromGlb(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));
}

/// <summary>One animation of a model: its name (may be empty) and its length in seconds.</summary>
public sealed record ModelAnimationInfo(string Name, float Duration);
