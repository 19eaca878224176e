using System.Text.Json;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Net;
using Mirebolt.Platform.Storage;
using Mirebolt.Platform.UI;

namespace Mirebolt.App.net;

/// <summary>
/// The validators of the downloaded files kept in a folder (archives, videos), each under its file name with the
/// address it came from, so the next download of that address asks only for a changed file. A private atomic file.
/// Main loop only.
/// </summary>
public sealed class KeptFiles(string folder)
{
    public const string IndexName = "kept-files.json";

    sealed record Entry(string Url, string? ETag, DateTimeOffset? LastModified);

    readonly KeyValueStore _index = new(Path.Combine(folder, IndexName));

    /// <summary>The validators of the file when it is there and came from <paramref name="url"/>; none otherwise.</summary>
    public CopyValidators? Of(string file, string url)
    {
        if (!File.Exists(file) || Read(file) is not { } entry || entry.Url != url) return null;
        var kept = new CopyValidators(entry.ETag, entry.LastModified);
        return kept.IsEmpty ? null : kept;
    }

    /// <summary>The file now holds what <paramref name="url"/> answered with these validators (none: nothing to ask with).</summary>
    public void Remember(string file, string url, CopyValidators? validators)
    {
        var key = Path.GetFileName(file);
        if (validators == null) _index.DeleteKey(key);
        else _index.SetString(key, JsonSerializer.Serialize(new Entry(url, validators.ETag, validators.LastModified)));
        try
        {
            _index.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Download: the validators of {key} are not kept: {e.Message}");
        }
    }

    Entry? Read(string file)
    {
        var text = _index.GetString(Path.GetFileName(file));
        if (text.Length == 0) return null;
        try
        {
            return JsonSerializer.Deserialize<Entry>(text);
        }
        catch (JsonException e)
        {
            Log.Warning($"Download: the validators of {Path.GetFileName(file)} cannot be read: {e.Message}");
            return null;
        }
    }
}
