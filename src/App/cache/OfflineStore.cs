using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Mirebolt.App.accounts;
using Mirebolt.App.shell;
using Mirebolt.Platform.Files;
using Mirebolt.Platform.Inputs;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Net;
using Mirebolt.Platform.Services;
using Mirebolt.Platform.Storage;
using Mirebolt.Platform.UI;

namespace Mirebolt.App.cache;

/// <summary>
/// The copies of the catalogues opened on this device: their configuration (without its secret key), the marker
/// and content answers, the marker pages and pictures, each under its address, with the validator (ETag) the
/// server gave it. A catalogue opened once opens again from here without a network. The copies share a room of the
/// host's <see cref="NetworkLimits.OfflineBytes"/>; when it is full the least recently opened catalogue goes first. The
/// copy of a catalogue behind a login belongs to the session that kept it: its files are sealed with a key drawn
/// from that session's token, which never reaches this store, and it is offered only while the same session is
/// kept on this device. Main loop only.
/// </summary>
public sealed class OfflineStore
{
    public const string FolderName = "offline";

    /// <summary>The token of the session signed in now, empty when none.</summary>
    public static Func<string> SignedInToken
    {
        get => Host.SignedInToken;
        set => Host.SignedInToken = value;
    }

    /// <summary>The token of the session kept on this device between runs, empty when none.</summary>
    public static Func<string> KeptToken
    {
        get => Host.KeptToken;
        set => Host.KeptToken = value;
    }

    static PerHost Host => HostServices.Current.Get<PerHost>();

    /// <summary>A host's store and what it is given.</summary>
    sealed class PerHost
    {
        public OfflineStore? Store;
        public Func<string> SignedInToken = () => LoginController.Instance?.person.Session ?? "";
        public Func<string> KeptToken = () => StoredSession.ReadToken(nameof(OfflineStore));
    }

    sealed class StoredFile
    {
        public string Name { get; set; } = "";
        public string? ETag { get; set; }
        public DateTimeOffset? LastModified { get; set; }
        public long Size { get; set; }
    }

    sealed class StoredCatalogue
    {
        public string PublicKey { get; set; } = "";
        public ConfigurationObject Configuration { get; set; } = new();
        public long LastOpened { get; set; }

        /// <summary>Behind a login: the digest naming the session the copy belongs to (no token, no key).</summary>
        public string? Owner { get; set; }
        public Dictionary<string, StoredFile> Files { get; set; } = [];

        public long Bytes => Files.Values.Sum(f => f.Size);
    }

    readonly string _folder;
    readonly KeyValueStore _index;
    readonly List<StoredCatalogue> _catalogues;

    OfflineStore(string folder)
    {
        _folder = folder;
        _index = new KeyValueStore(Path.Combine(folder, "index.json"));
        _catalogues = Read(_index.GetString("catalogues"));
    }

    /// <summary>The store under the host's data folder (a new one when the folders move).</summary>
    public static OfflineStore Current
    {
        get
        {
            var host = Host;
            var folder = Path.Combine(Folders.PersistentData, FolderName);
            if (host.Store?._folder != folder) host.Store = new OfflineStore(folder);
            return host.Store;
        }
    }

    /// <summary>The catalogues that can open without a network, most recently opened first.</summary>
    public List<ConfigurationData> Catalogues() =>
        [.. _catalogues.Where(c => !c.Configuration.Login || TokenOf(c) != null).OrderByDescending(c => c.LastOpened).Select(c =>
        {
            var configuration = ConfigurationData.From(c.Configuration);
            configuration.Offline = true;
            return configuration;
        })];

    /// <summary>Whether the catalogue is one this store keeps copies of.</summary>
    public static bool Keeps(ConfigurationData configuration) => configuration.PublicKey.Length > 0;

    /// <summary>Whether the copy of a catalogue behind a login belongs to the session of <paramref name="token"/>.</summary>
    public bool BelongsTo(ConfigurationData configuration, string token) =>
        CatalogueOf(configuration, create: false) is { Owner: { } owner } catalogue && token.Length > 0 && owner == OwnerOf(token, catalogue.PublicKey);

    /// <summary>The catalogue was opened now: it is the last to go when room is needed.</summary>
    public void Opened(ConfigurationData configuration)
    {
        if (!Keeps(configuration)) return;
        CatalogueOf(configuration, create: !configuration.Offline)?.LastOpened = DateTime.UtcNow.Ticks;
        Save();
    }

    public void Keep(ConfigurationData configuration, string address, string text) =>
        Keep(configuration, address, Encoding.UTF8.GetBytes(text));

    /// <summary>Keeps the bytes of an address for the catalogue, with the validators the server gave them, replacing an older copy.</summary>
    public void Keep(ConfigurationData configuration, string address, byte[] bytes, CopyValidators? validators = null)
    {
        if (!Keeps(configuration) || configuration.Offline || CatalogueOf(configuration, create: true) is not { } catalogue) return;
        var token = "";
        if (configuration.Login && !TakeOver(catalogue, token = SignedInToken())) return;
        var name = Digest(address);
        try
        {
            var folder = FolderOf(catalogue);
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(Path.Combine(folder, name), token.Length > 0 ? OfflineSeal.Close(bytes, token, catalogue.PublicKey) : bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Offline: {address} is not kept: {e.Message}");
            return;
        }
        Record(catalogue, address, name, validators, bytes.Length);
    }

    void Record(StoredCatalogue catalogue, string address, string name, CopyValidators? validators, long size)
    {
        catalogue.Files[address] = new StoredFile { Name = name, ETag = validators?.ETag, LastModified = validators?.LastModified, Size = size };
        MakeRoom(catalogue);
        Save();
    }

    /// <summary>
    /// Whether a whole media file (a video) of this many bytes would be kept for the catalogue: only for catalogues
    /// not behind a login (such a file is played from the disk as it is, so it cannot be sealed), and only when the
    /// catalogue's copy stays within the room with it.
    /// </summary>
    public bool HasRoomFor(ConfigurationData configuration, string address, long bytes) =>
        Keeps(configuration) && !configuration.Login && !configuration.Offline
        && (CatalogueOf(configuration, create: false)?.Files.Where(f => f.Key != address).Sum(f => f.Value.Size) ?? 0) + bytes
            <= NetworkLimits.Current.OfflineBytes;

    /// <summary>Moves a downloaded media file into the catalogue's copy when it has room for it (else the file is left).</summary>
    public bool KeepFile(ConfigurationData configuration, string address, string path, CopyValidators? validators)
    {
        var size = new FileInfo(path).Length;
        if (!HasRoomFor(configuration, address, size) || CatalogueOf(configuration, create: true) is not { } catalogue) return false;
        var name = Digest(address);
        try
        {
            Directory.CreateDirectory(FolderOf(catalogue));
            File.Move(path, Path.Combine(FolderOf(catalogue), name), overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Offline: {address} is not kept: {e.Message}");
            return false;
        }
        Record(catalogue, address, name, validators, size);
        return true;
    }

    /// <summary>The kept media file of an address, to be played from the disk; none for a catalogue behind a login.</summary>
    public string? FileOf(ConfigurationData configuration, string address) =>
        CatalogueOf(configuration, create: false) is { Configuration.Login: false } catalogue && catalogue.Files.TryGetValue(address, out var file)
        && Path.Combine(FolderOf(catalogue), file.Name) is var path && File.Exists(path)
            ? path
            : null;

    /// <summary>The kept bytes of an address, or none.</summary>
    public byte[]? Read(ConfigurationData configuration, string address)
    {
        if (CatalogueOf(configuration, create: false) is not { } catalogue || !catalogue.Files.TryGetValue(address, out var file)) return null;
        var token = "";
        if (catalogue.Configuration.Login && (token = TokenOf(catalogue)) == null) return null;
        try
        {
            var bytes = File.ReadAllBytes(Path.Combine(FolderOf(catalogue), file.Name));
            return token.Length > 0 ? OfflineSeal.Open(bytes, token, catalogue.PublicKey) : bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException)
        {
            Log.Warning($"Offline: the copy of {address} cannot be read: {e.Message}");
            return null;
        }
    }

    /// <summary>Whether a copy of the address is kept for the catalogue.</summary>
    public bool Has(ConfigurationData configuration, string address) =>
        CatalogueOf(configuration, create: false)?.Files.ContainsKey(address) == true;

    /// <summary>
    /// The copy of a catalogue behind a login is the signed-in session's: one kept by another session (another user,
    /// or a later sign-in) cannot be opened with this one and starts again. Without a session nothing is kept.
    /// </summary>
    bool TakeOver(StoredCatalogue catalogue, string token)
    {
        if (token.Length == 0) return false;
        var owner = OwnerOf(token, catalogue.PublicKey);
        if (catalogue.Owner == owner) return true;
        if (catalogue.Files.Count > 0) Log.Info($"Offline: the copy of {catalogue.Configuration.Nome} was another session's; it starts again");
        Delete(catalogue);
        catalogue.Files.Clear();
        catalogue.Owner = owner;
        return true;
    }

    /// <summary>The token, signed in now or kept, of the session a copy behind a login belongs to; none when neither is.</summary>
    string? TokenOf(StoredCatalogue catalogue) =>
        catalogue.Owner is { } owner ? new[] { SignedInToken(), KeptToken() }.FirstOrDefault(t => t.Length > 0 && OwnerOf(t, catalogue.PublicKey) == owner) : null;

    static string OwnerOf(string token, string publicKey) => OfflineSeal.Owner(token, publicKey);

    public string? ReadText(ConfigurationData configuration, string address) =>
        Read(configuration, address) is { } bytes ? Encoding.UTF8.GetString(bytes) : null;

    /// <summary>The validators of the kept copy, to ask the server only for a changed one; none without a readable copy.</summary>
    public CopyValidators? ValidatorsOf(ConfigurationData configuration, string address) =>
        CatalogueOf(configuration, create: false) is { } catalogue && catalogue.Files.TryGetValue(address, out var file)
        && (!catalogue.Configuration.Login || TokenOf(catalogue) != null) && new CopyValidators(file.ETag, file.LastModified) is { IsEmpty: false } kept
            ? kept
            : null;

    /// <summary>The least recently opened catalogues go, never the one being kept, until the copies fit the room.</summary>
    void MakeRoom(StoredCatalogue keeping)
    {
        var room = NetworkLimits.Current.OfflineBytes;
        while (_catalogues.Sum(c => c.Bytes) > room && _catalogues.Where(c => c != keeping).MinBy(c => c.LastOpened) is { } oldest)
        {
            Log.Info($"Offline: the copy of {oldest.Configuration.Nome} goes to make room");
            _catalogues.Remove(oldest);
            Delete(oldest);
        }
    }

    void Delete(StoredCatalogue catalogue)
    {
        try
        {
            if (Directory.Exists(FolderOf(catalogue))) Directory.Delete(FolderOf(catalogue), recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Offline: the copy of {catalogue.Configuration.Nome} stays on disk: {e.Message}");
        }
    }

    StoredCatalogue? CatalogueOf(ConfigurationData configuration, bool create)
    {
        var catalogue = _catalogues.FirstOrDefault(c => c.PublicKey == configuration.PublicKey);
        if (catalogue != null || !create) return catalogue;
        catalogue = new StoredCatalogue { PublicKey = configuration.PublicKey, Configuration = WithoutSecrets(configuration), LastOpened = DateTime.UtcNow.Ticks };
        _catalogues.Add(catalogue);
        return catalogue;
    }

    static ConfigurationObject WithoutSecrets(ConfigurationData c) => new()
    {
        Nome = c.Nome, Image = c.Image.Length > 0 ? Convert.ToBase64String(c.Image) : null, Photo = c.Photo, Video = c.Video,
        QRCode = c.QRCode, Multilingua = c.Multilingua, LinguaDefault = c.LinguaDefault, Lingue = [.. c.Lingue], Categorie = c.Categorie,
        Url = c.Url, PublicKey = c.PublicKey, Applicazione = c.Applicazione, Login = c.Login, Statistics = c.Statistics, Like = c.Like,
    };

    string FolderOf(StoredCatalogue catalogue) => Path.Combine(_folder, Digest(catalogue.PublicKey));

    static string Digest(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)), 0, 16);

    void Save()
    {
        try
        {
            _index.SetString("catalogues", JsonSerializer.Serialize(_catalogues, JsonOptions));
            _index.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Offline: the list of copies cannot be written: {e.Message}");
        }
    }

    static readonly JsonSerializerOptions JsonOptions = new() { IncludeFields = true };

    static List<StoredCatalogue> Read(string json)
    {
        if (json.Length == 0) return [];
        try
        {
            return JsonSerializer.Deserialize<List<StoredCatalogue>>(json, JsonOptions) ?? [];
        }
        catch (JsonException e)
        {
            Log.Warning($"Offline: the list of copies cannot be read; it starts again: {e.Message}");
            return [];
        }
    }
}
