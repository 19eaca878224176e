using System.Text.Json;

namespace Mirebolt.ContentServer.Storage;

/// <summary>Writes a published catalogue in one transaction, replacing the earlier one of the same configuration.</summary>
public sealed class CatalogueWriter(ContentDatabase database)
{
    /// <returns>The configuration's id.</returns>
    public long Write(CatalogueDraft draft)
    {
        using var db = database.Connect();
        db.Begin();
        var configurationId = UpsertConfiguration(db, draft.Configuration, draft.Position);
        foreach (var table in new[] { "contents", "checklists", "markers", "categories" })
        {
            db.Execute($"DELETE FROM {table} WHERE configuration_id = $c", ("$c", configurationId));
        }

        var position = 0;
        foreach (var category in draft.Categories)
        {
            db.Execute("INSERT INTO categories (configuration_id, position, name, image_path, document_path) VALUES ($c, $p, $n, $i, $d)",
                ("$c", configurationId), ("$p", position++), ("$n", category.Name), ("$i", category.ImagePath), ("$d", category.DocumentPath));
        }

        var markerIds = new Dictionary<string, long>(StringComparer.Ordinal);
        position = 0;
        foreach (var marker in draft.Markers)
        {
            markerIds[marker.Name] = db.Insert(
                "INSERT INTO markers (configuration_id, position, name, file_name, database_label, category, media_path, length, stars) " +
                "VALUES ($c, $p, $n, $f, $d, $cat, $m, $l, $s)",
                ("$c", configurationId), ("$p", position++), ("$n", marker.Name), ("$f", marker.FileName), ("$d", marker.DatabaseLabel),
                ("$cat", marker.Category), ("$m", marker.MediaPath), ("$l", marker.Length), ("$s", marker.Stars));
        }

        var checklistIds = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var checklist in draft.Checklists)
        {
            var id = db.Insert("INSERT INTO checklists (configuration_id, title, body, marker_paths) VALUES ($c, $t, $b, $m)",
                ("$c", configurationId), ("$t", checklist.Title), ("$b", checklist.Body),
                ("$m", JsonSerializer.Serialize(checklist.MarkerPaths)));
            checklistIds[checklist.Title] = id;
            foreach (var assignee in checklist.Assignees)
            {
                var userId = db.Scalar("SELECT id FROM users WHERE email = $e", ("$e", assignee.Email))
                    ?? throw new InvalidOperationException($"checklist \"{checklist.Title}\": no user with e-mail {assignee.Email}");
                db.Execute("INSERT INTO checklist_assignments (checklist_id, user_id, done) VALUES ($k, $u, $d)",
                    ("$k", id), ("$u", userId), ("$d", assignee.Done ? 1 : 0));
            }
        }

        position = 0;
        foreach (var content in draft.Contents)
        {
            long? checklistId = content.ChecklistTitle is null ? null : checklistIds[content.ChecklistTitle];
            db.Execute(
                "INSERT INTO contents (configuration_id, marker_id, position, tipo, media_path, url, checklist_id, lingua, chromakey, versioning) " +
                "VALUES ($c, $m, $p, $t, $mp, $u, $k, $l, $ck, $v)",
                ("$c", configurationId), ("$m", markerIds[content.Marker]), ("$p", position++), ("$t", content.Tipo),
                ("$mp", content.MediaPath), ("$u", content.Url), ("$k", checklistId), ("$l", content.Lingua),
                ("$ck", content.IsChromakey ? 1 : 0), ("$v", content.Versioning));
        }
        db.Commit();
        return configurationId;
    }

    private static long UpsertConfiguration(Db db, ConfigurationRecord c, int position)
    {
        (string, object?)[] values =
        [
            ("$slug", c.Slug), ("$pos", position), ("$nome", c.Nome), ("$img", c.ImagePath), ("$pk", c.PublicKey),
            ("$sk", c.SecretKey), ("$app", c.Applicazione), ("$salt", c.Salt), ("$photo", c.Photo), ("$video", c.Video),
            ("$qr", c.QRCode), ("$multi", c.Multilingua), ("$ld", c.LinguaDefault), ("$lingue", JsonSerializer.Serialize(c.Lingue)),
            ("$cat", c.Categorie), ("$login", c.Login), ("$stat", c.Statistics), ("$like", c.Like), ("$doc", c.DocumentPath),
        ];
        db.Execute(
            "INSERT INTO configurations (slug, position, nome, image_path, public_key, secret_key, applicazione, salt, photo, video, qrcode, " +
            "multilingua, lingua_default, lingue, categorie, login, statistics, likes, document_path) VALUES ($slug, $pos, $nome, $img, $pk, " +
            "$sk, $app, $salt, $photo, $video, $qr, $multi, $ld, $lingue, $cat, $login, $stat, $like, $doc) " +
            "ON CONFLICT (slug) DO UPDATE SET position = excluded.position, nome = excluded.nome, image_path = excluded.image_path, " +
            "public_key = excluded.public_key, secret_key = excluded.secret_key, applicazione = excluded.applicazione, salt = excluded.salt, " +
            "photo = excluded.photo, video = excluded.video, qrcode = excluded.qrcode, multilingua = excluded.multilingua, " +
            "lingua_default = excluded.lingua_default, lingue = excluded.lingue, categorie = excluded.categorie, login = excluded.login, " +
            "statistics = excluded.statistics, likes = excluded.likes, document_path = excluded.document_path",
            values);
        return (long)db.Scalar("SELECT id FROM configurations WHERE slug = $slug", ("$slug", c.Slug))!;
    }
}
