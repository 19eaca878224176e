using System.Data.Common;
using System.Text.Json;

namespace Mirebolt.ContentServer.Storage;

/// <summary>Reads the published catalogues: configurations, categories, markers, contents and client keys.</summary>
public sealed class CatalogueStore(ContentDatabase database)
{
    const string ConfigurationColumns =
        "id, slug, nome, image_path, public_key, secret_key, applicazione, salt, photo, video, qrcode, multilingua, " +
        "lingua_default, lingue, categorie, login, statistics, likes, document_path, published";

    public void AddClient(string publicKey, string secretHash)
    {
        using var db = database.Connect();
        db.Execute("INSERT INTO clients (public_key, secret_hash) VALUES ($key, $hash) " +
                   "ON CONFLICT (public_key) DO UPDATE SET secret_hash = excluded.secret_hash",
            ("$key", publicKey), ("$hash", secretHash));
    }

    public string? ClientSecretHash(string publicKey)
    {
        using var db = database.Connect();
        return (string?)db.Scalar("SELECT secret_hash FROM clients WHERE public_key = $key", ("$key", publicKey));
    }

    public string? Meta(string key)
    {
        using var db = database.Connect();
        return (string?)db.Scalar("SELECT value FROM meta WHERE key = $k", ("$k", key));
    }

    public void SetMeta(string key, string value)
    {
        using var db = database.Connect();
        db.Execute("INSERT INTO meta (key, value) VALUES ($k, $v) ON CONFLICT (key) DO UPDATE SET value = excluded.value",
            ("$k", key), ("$v", value));
    }

    public bool HasConfigurations()
    {
        using var db = database.Connect();
        return db.Scalar("SELECT 1 FROM configurations LIMIT 1") is not null;
    }

    /// <summary>The catalogues readers see; with <paramref name="unpublishedToo"/>, also those their publishers took down.</summary>
    public List<ConfigurationRecord> Configurations(bool unpublishedToo = false)
    {
        using var db = database.Connect();
        return db.Query($"SELECT {ConfigurationColumns} FROM configurations WHERE (published = 1 OR $all = 1) AND deleted_at IS NULL ORDER BY position, id",
            ReadConfiguration, ("$all", unpublishedToo ? 1 : 0));
    }

    /// <summary>A count the database raises on every change to the configurations.</summary>
    public long ConfigurationsVersion()
    {
        using var db = database.Connect();
        return Convert.ToInt64(db.Scalar("SELECT version FROM catalogue_version"));
    }

    /// <summary>The catalogue readers reach with this key; with <paramref name="unpublishedToo"/>, whichever holds it.</summary>
    public ConfigurationRecord? ConfigurationByPublicKey(string publicKey, bool unpublishedToo = false)
    {
        using var db = database.Connect();
        return db.Single($"SELECT {ConfigurationColumns} FROM configurations WHERE public_key = $key AND (published = 1 OR $all = 1) AND deleted_at IS NULL",
            ReadConfiguration, ("$key", publicKey), ("$all", unpublishedToo ? 1 : 0));
    }

    /// <summary>Takes a catalogue away from readers, or gives it back, keeping all of it.</summary>
    public void SetPublished(long configurationId, bool published)
    {
        using var db = database.Connect();
        db.Execute("UPDATE configurations SET published = $p WHERE id = $c", ("$p", published ? 1 : 0), ("$c", configurationId));
    }

    /// <summary>Removes a catalogue with its markers, contents, checklists, versions and engagement (all cascade from it).</summary>
    public void Delete(long configurationId)
    {
        using var db = database.Connect();
        db.Execute("DELETE FROM configurations WHERE id = $c", ("$c", configurationId));
    }

    /// <summary>
    /// Deletes a catalogue but keeps what its readers did: the rows its views, likes and answers hang on stay, hidden from
    /// readers and from every list, under a slug and key no catalogue can have, so that both are free again at once.
    /// Its versions go, and it keeps no secret; its media are the caller's to remove.
    /// </summary>
    public void SetAside(long configurationId, DateTimeOffset at)
    {
        using var db = database.Connect();
        db.Begin();
        db.Execute("UPDATE configurations SET published = 0, deleted_at = $at, slug = $mark || CAST(id AS TEXT) || $mark || slug, " +
                   "public_key = $mark || CAST(id AS TEXT) || $mark || public_key, secret_key = '' WHERE id = $c",
            ("$at", at.ToUnixTimeSeconds()), ("$mark", SetAsideMark), ("$c", configurationId));
        db.Execute("DELETE FROM catalogue_versions WHERE configuration_id = $c", ("$c", configurationId));
        db.Commit();
    }

    // Outside what a slug or a key may hold, so that a deleted catalogue's names clash with none.
    const string SetAsideMark = "~";

    /// <summary>The catalogues deleted with their engagement kept, latest first.</summary>
    public List<DeletedCatalogue> DeletedCatalogues()
    {
        using var db = database.Connect();
        return db.Query("SELECT id, slug, nome, deleted_at FROM configurations WHERE deleted_at IS NOT NULL ORDER BY deleted_at DESC, id DESC", ReadDeleted);
    }

    public DeletedCatalogue? DeletedCatalogue(long configurationId)
    {
        using var db = database.Connect();
        return db.Single("SELECT id, slug, nome, deleted_at FROM configurations WHERE id = $c AND deleted_at IS NOT NULL", ReadDeleted, ("$c", configurationId));
    }

    static DeletedCatalogue ReadDeleted(DbDataReader r) =>
        new(r.GetInt64(0), r.GetString(1).Split(SetAsideMark, 3)[^1], r.GetString(2), DateTimeOffset.FromUnixTimeSeconds(r.GetInt64(3)));

    public ConfigurationRecord? ConfigurationBySlug(string slug)
    {
        using var db = database.Connect();
        return db.Single($"SELECT {ConfigurationColumns} FROM configurations WHERE slug = $slug AND deleted_at IS NULL", ReadConfiguration, ("$slug", slug));
    }

    public List<CategoryRecord> Categories(long configurationId)
    {
        using var db = database.Connect();
        return db.Query("SELECT id, name, image_path, document_path FROM categories WHERE configuration_id = $c ORDER BY position, id",
            r => new CategoryRecord(r.GetInt64(0), r.GetString(1), NullableString(r, 2), NullableString(r, 3)),
            ("$c", configurationId));
    }

    /// <summary>The markers of a configuration; an empty category means all of them.</summary>
    public List<MarkerRecord> Markers(long configurationId, string category)
    {
        using var db = database.Connect();
        return db.Query(
            "SELECT id, name, file_name, database_label, category, media_path, length, stars, features, spread, warning, confusable_with FROM markers " +
            "WHERE configuration_id = $c AND ($cat = '' OR category = $cat) ORDER BY position, id",
            r => new MarkerRecord(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4),
                r.GetString(5), r.GetInt64(6), r.GetInt32(7), (int)r.GetInt64(8), r.GetDouble(9), NullableString(r, 10), r.GetString(11)),
            ("$c", configurationId), ("$cat", category));
    }

    /// <summary>The content rows of a configuration in build order; an empty category means all markers.</summary>
    public List<ContentRecord> Contents(long configurationId, string category)
    {
        using var db = database.Connect();
        return db.Query(
            "SELECT c.id, m.name, m.database_label, c.tipo, c.media_path, c.url, c.checklist_id, k.title, c.lingua, c.chromakey, c.versioning " +
            "FROM contents c JOIN markers m ON m.id = c.marker_id LEFT JOIN checklists k ON k.id = c.checklist_id " +
            "WHERE c.configuration_id = $c AND ($cat = '' OR m.category = $cat) ORDER BY c.position, c.id",
            r => new ContentRecord(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), NullableString(r, 4),
                NullableString(r, 5), r.IsDBNull(6) ? null : r.GetInt64(6), NullableString(r, 7), r.GetString(8),
                r.GetInt64(9) != 0, r.GetString(10)),
            ("$c", configurationId), ("$cat", category));
    }

    /// <summary>Whether a media file is one of the configuration's own: its image, document, a category's, a marker's or a content's.</summary>
    public bool UsesMedia(long configurationId, string mediaPath)
    {
        using var db = database.Connect();
        return db.Scalar(
            "SELECT 1 FROM configurations WHERE id = $c AND (image_path = $p OR document_path = $p) " +
            "UNION ALL SELECT 1 FROM categories WHERE configuration_id = $c AND (image_path = $p OR document_path = $p) " +
            "UNION ALL SELECT 1 FROM markers WHERE configuration_id = $c AND media_path = $p " +
            "UNION ALL SELECT 1 FROM contents WHERE configuration_id = $c AND media_path = $p LIMIT 1",
            ("$c", configurationId), ("$p", mediaPath)) is not null;
    }

    public bool ContentBelongsTo(long contentId, long configurationId)
    {
        using var db = database.Connect();
        return db.Scalar("SELECT 1 FROM contents WHERE id = $id AND configuration_id = $c",
            ("$id", contentId), ("$c", configurationId)) is not null;
    }

    internal static ConfigurationRecord ReadConfiguration(DbDataReader r) => new(
        r.GetInt64(0), r.GetString(1), r.GetString(2), NullableString(r, 3), r.GetString(4), r.GetString(5),
        r.GetInt32(6), r.GetString(7), r.GetInt64(8) != 0, r.GetInt64(9) != 0, r.GetInt64(10) != 0, r.GetInt64(11) != 0,
        r.GetString(12), JsonSerializer.Deserialize<List<string>>(r.GetString(13)) ?? [], r.GetInt64(14) != 0,
        r.GetInt64(15) != 0, r.GetInt64(16) != 0, r.GetInt64(17) != 0, NullableString(r, 18), r.GetInt64(19) != 0);

    internal static string? NullableString(DbDataReader r, int column) => r.IsDBNull(column) ? null : r.GetString(column);
}
