using System.Text.Json;
using Mirebolt.Platform.Inputs;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Storage;
using Mirebolt.Platform.UI;

namespace Mirebolt.App.engagement;

/// <summary>
/// The view counters and viewing times not yet taken by the server, kept on disk so that a crash, a killed kiosk
/// or a day without network loses none of them; each is removed once the server has taken it, so it is sent
/// once. An entry names its catalogue by public key only: the secret key and the session are added when it is
/// sent, from the catalogue list and the user signed in then, so no secret is written down.
/// </summary>
public sealed class StatisticsOutbox
{
    public const string FileName = "statistics.json";
    const string Key = "outbox";

    /// <summary>One post waiting for the server; <see cref="Id"/> tells it apart from any other, also when sent again.</summary>
    public sealed class Entry
    {
        public string Id { get; set; } = Guid.NewGuid().ToString("N");
        public string PublicKey { get; set; } = "";
        public string Url { get; set; } = "";
        public string Path { get; set; } = "";
        public string Email { get; set; } = "";
        public string Field { get; set; } = "";
        public string Value { get; set; } = "";
    }

    readonly KeyValueStore _store;
    readonly List<Entry> _entries;

    public StatisticsOutbox(string folder)
    {
        _store = new KeyValueStore(System.IO.Path.Combine(folder, FileName));
        _entries = Read(_store.GetString(Key));
    }

    public IReadOnlyList<Entry> Entries => _entries;

    public void Add(Entry entry)
    {
        _entries.Add(entry);
        Save();
    }

    public void Remove(Entry entry)
    {
        if (_entries.Remove(entry)) Save();
    }

    void Save()
    {
        try
        {
            _store.SetString(Key, JsonSerializer.Serialize(_entries));
            _store.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Statistics: the unsent counters cannot be kept on disk: {e.Message}");
        }
    }

    static List<Entry> Read(string json)
    {
        if (json.Length == 0) return [];
        try
        {
            return JsonSerializer.Deserialize<List<Entry>>(json) ?? [];
        }
        catch (JsonException e)
        {
            Log.Error($"Statistics: the unsent counters cannot be read and are dropped: {e.Message}");
            return [];
        }
    }
}
