using System.Text.Json;

namespace Mirebolt.ContentServer.Storage;

/// <summary>Which media files belong to configurations that need a login, and which to public ones.</summary>
public sealed class MediaAccessStore(ContentDatabase database)
{
    /// <summary>Every media path a catalogue's row names, with whether its configuration needs a login (a deleted one names none).</summary>
    public List<(string Path, bool Login)> ReferencedPaths()
    {
        using var db = database.Connect();
        var paths = db.Query(
            "SELECT m.media_path, c.login FROM markers m JOIN configurations c ON c.id = m.configuration_id WHERE c.deleted_at IS NULL " +
            "UNION ALL SELECT t.media_path, c.login FROM contents t JOIN configurations c ON c.id = t.configuration_id WHERE t.media_path IS NOT NULL AND c.deleted_at IS NULL " +
            "UNION ALL SELECT k.document_path, c.login FROM categories k JOIN configurations c ON c.id = k.configuration_id WHERE k.document_path IS NOT NULL AND c.deleted_at IS NULL " +
            "UNION ALL SELECT k.image_path, c.login FROM categories k JOIN configurations c ON c.id = k.configuration_id WHERE k.image_path IS NOT NULL AND c.deleted_at IS NULL " +
            "UNION ALL SELECT document_path, login FROM configurations WHERE document_path IS NOT NULL AND deleted_at IS NULL " +
            "UNION ALL SELECT image_path, login FROM configurations WHERE image_path IS NOT NULL AND deleted_at IS NULL",
            r => (r.GetString(0), r.GetInt64(1) != 0));
        var checklists = db.Query(
            "SELECT k.marker_paths, c.login FROM checklists k JOIN configurations c ON c.id = k.configuration_id WHERE c.deleted_at IS NULL",
            r => (r.GetString(0), r.GetInt64(1) != 0));
        foreach (var (markerPaths, login) in checklists)
        {
            paths.AddRange((JsonSerializer.Deserialize<List<string>>(markerPaths) ?? []).Select(p => (p, login)));
        }
        return paths;
    }

    /// <summary>The slugs of the configurations that need a login: their media folders are theirs alone.</summary>
    public List<string> LoginSlugs()
    {
        using var db = database.Connect();
        return db.Query("SELECT slug FROM configurations WHERE login <> 0 AND deleted_at IS NULL", r => r.GetString(0));
    }
}
