namespace Mirebolt.Platform.Audio;

/// <summary>A sound file (WAV or Ogg Vorbis) in memory; the audio backend decodes it when first played.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, byte[] data, string fileType)
    {
        var type = fileType.TrimStart('.').ToLowerInvariant();
        if (type is not ("wav" or "ogg")) throw new ArgumentException($"Unsupported sound file type: {fileType}", nameof(fileType));
        Name = name;
        Data = data;
        FileType = type;
    }

    public string Name { get; }

    public byte[] Data { get; }

    /// <summary>"wav" or "ogg".</summary>
    public string FileType { get; }

    /// <summary>The backend's decoded copy; owned by the backend.</summary>
    public object? BackendHandle { get; set; }

    public static AudioClip Load(string path) =>
        new(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path), Path.GetExtension(path));
}
