using System.Text.Json;
using Mirebolt.Platform.Files;
using Mirebolt.Platform.Inputs;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.UI;

namespace Mirebolt.Platform.Storage;

/// <summary>
/// Integers and texts under string keys, kept in memory and written to a JSON file by <see cref="Save"/>.
/// A save writes a temporary file in the same folder, flushes it to disk and renames it over the old file,
/// so a crash leaves either the previous content or the new one, never a mix. The file is the user's only (0600,
/// in a 0700 folder).
/// </summary>
public sealed class KeyValueStore
{
    readonly object _gate = new();
    readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    public KeyValueStore(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        Load();
    }

    public string Path { get; }

    /// <summary>The stored integer, or <paramref name="defaultValue"/> when the key is absent or holds a text.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate) return _values.TryGetValue(key, out var value) && value is int number ? number : defaultValue;
    }

    /// <summary>The stored text, or <paramref name="defaultValue"/> when the key is absent or holds an integer.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) return _values.TryGetValue(key, out var value) && value is string text ? text : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        lock (_gate) _values[key] = value;
    }

    public void SetString(string key, string? value)
    {
        lock (_gate) _values[key] = value ?? "";
    }

    public bool HasKey(string key)
    {
        lock (_gate) return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (_gate) _values.Remove(key);
    }

    public void DeleteAll()
    {
        lock (_gate) _values.Clear();
    }

    /// <summary>Writes the store to its file atomically; a failure of the disk raises.</summary>
    public void Save()
    {
        lock (_gate)
        {
            PrivateFiles.EnsureFolder(System.IO.Path.GetDirectoryName(Path)!);
            using var buffer = new MemoryStream();
            using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            {
                Write(writer);
            }
            PrivateFiles.WriteAtomically(Path, buffer.GetBuffer().AsSpan(0, (int)buffer.Length), replace: true);
        }
    }

    void Write(Utf8JsonWriter writer)
    {
        writer.WriteStartObject();
        foreach (var (key, value) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            if (value is int number) writer.WriteNumber(key, number);
            else writer.WriteString(key, (string)value);
        }
        writer.WriteEndObject();
    }

    void Load()
    {
        // A temporary file left by a crash was never renamed, so it holds nothing the store had promised.
        PrivateFiles.RemoveOrphans(Path);
        if (!File.Exists(Path)) return;
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(Path));
            foreach (var property in document.RootElement.EnumerateObject()) Read(property);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or IOException)
        {
            var aside = Path + ".unreadable";
            Log.Error($"Impostazioni: {Path} illeggibile ({e.Message}); spostato in {aside}, si riparte da vuoto");
            _values.Clear();
            File.Move(Path, aside, overwrite: true);
        }
    }

    void Read(JsonProperty property)
    {
        switch (property.Value.ValueKind)
        {
            case JsonValueKind.Number when property.Value.TryGetInt32(out var number):
                _values[property.Name] = number;
                break;
            case JsonValueKind.String:
                _values[property.Name] = property.Value.GetString()!;
                break;
            default:
                Log.Warning($"Settings: the value of \"{property.Name}\" is ignored ({property.Value.ValueKind})");
                break;
        }
    }
}
