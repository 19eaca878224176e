/*
 * Turns a CatalogueDraft into rows by matching each item to the stored row with the same identity:
 * the slug for the configuration, the name for a marker, the title for a checklist and a composite
 * key for a content. Matches are updated in place, the rest are inserted, and rows that were not
 * written this time are then deleted. Categories are the exception, being deleted and inserted
 * afresh. The configuration's id feeds every later step, and the marker and checklist steps return
 * maps from name to id that the contents need.
 */
using System.Text.Json;

namespace Mirebolt.ContentServer.Storage;

/// <summary>
/// Writes a published catalogue in one transaction over the earlier one of the same configuration. Markers,
/// checklists and contents that are published again keep their ids, so their views, likes and checklist
/// answers survive; what the new catalogue leaves out is removed with its data.
/// </summary>
public sealed class CatalogueWriter(ContentDatabase database)
{
    /// <returns>The configuration's id.</returns>
    public long Write(CatalogueDraft draft)
    {
        using var db = database.Connect();
        // Everything up to Commit belongs to one transaction, so an exception in any step, such as
        // an unknown assignee, leaves before the commit is reached.
        db.Begin();
        var configurationId = UpsertConfiguration(db, draft.Configuration, draft.Position);
        WriteCategories(db, configurationId, draft.Categories);
        var markerIds = WriteMarkers(db, configurationId, draft.Markers);
        var checklistIds = WriteChecklists(db, configurationId, draft.Checklists);
        // Contents come last because they refer to markers and checklists by id, and those ids are
        // known only once both have been written.
        WriteContents(db, configurationId, draft.Contents, markerIds, checklistIds);
        db.Commit();
        return configurationId;
    }

    static void WriteCategories(Db db, long configurationId, IReadOnlyList<CategoryDraft> categories)
    {
        // Category ids change with every publication. Markers hold their category as text, so they
        // need no update here.
        db.Execute("DELETE FROM categories WHERE configuration_id = $c", ("$c", configurationId));
        var position = 0;
        foreach (var category in categories)
        {
            db.Execute("INSERT INTO categories (configuration_id, position, name, image_path, document_path) VALUES ($c, $p, $n, $i, $d)",
                ("$c", configurationId), ("$p", position++), ("$n", category.Name), ("$i", category.ImagePath), ("$d", category.DocumentPath));
        }
    }

    /// <summary>
    /// Returns the id of each marker by its exact name. Positions follow the order of the draft,
    /// starting at 0.
    /// </summary>
    static Dictionary<string, long> WriteMarkers(Db db, long configurationId, IReadOnlyList<MarkerDraft> markers)
    {
        var ids = new Dictionary<string, long>(StringComparer.Ordinal);
        var position = 0;
        foreach (var marker in markers)
        {
            db.Execute(
                "INSERT INTO markers (configuration_id, position, name, file_name, database_label, category, media_path, length, stars, " +
                "features, spread, warning, confusable_with) VALUES ($c, $p, $n, $f, $d, $cat, $m, $l, $s, $fe, $sp, $w, $cw) " +
                "ON CONFLICT (configuration_id, name) DO UPDATE SET position = excluded.position, " +
                "file_name = excluded.file_name, database_label = excluded.database_label, category = excluded.category, " +
                "media_path = excluded.media_path, length = excluded.length, stars = excluded.stars, features = excluded.features, " +
                "spread = excluded.spread, warning = excluded.warning, confusable_with = excluded.confusable_with",
                ("$c", configurationId), ("$p", position++), ("$n", marker.Name), ("$f", marker.FileName), ("$d", marker.DatabaseLabel),
                ("$cat", marker.Category), ("$m", marker.MediaPath), ("$l", marker.Length), ("$s", marker.Stars),
                ("$fe", marker.Features), ("$sp", marker.Spread), ("$w", marker.Warning), ("$cw", marker.ConfusableWith));
            // The upsert may have inserted a row or updated an old one; looking the id up by name
            // gives the right one in both cases.
            ids[marker.Name] = (long)db.Scalar("SELECT id FROM markers WHERE configuration_id = $c AND name = $n",
                ("$c", configurationId), ("$n", marker.Name))!;
        }
        // Runs after the loop, when ids holds every marker to keep. An empty draft list removes
        // all markers of the configuration.
        DeleteOthers(db, "markers", configurationId, ids.Values);
        return ids;
    }

    static Dictionary<string, long> WriteChecklists(Db db, long configurationId, IReadOnlyList<ChecklistDraft> checklists)
    {
        // Titles compare ordinally, so a change of case alone makes a new checklist and the old
        // one is deleted below. Two stored checklists with the same title would make ToDictionary
        // throw.
        var existing = db.Query("SELECT title, id FROM checklists WHERE configuration_id = $c", r => (r.GetString(0), r.GetInt64(1)),
            ("$c", configurationId)).ToDictionary(x => x.Item1, x => x.Item2, StringComparer.Ordinal);
        var ids = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var checklist in checklists)
        {
            (string, object?)[] values =
                [("$c", configurationId), ("$t", checklist.Title), ("$b", checklist.Body), ("$m", JsonSerializer.Serialize(checklist.MarkerPaths))];
            if (existing.TryGetValue(checklist.Title, out var id))
            {
                // Keeping the row, and with it the id, is what lets the assignments and their
                // answers survive a changed body.
                db.Execute("UPDATE checklists SET body = $b, marker_paths = $m WHERE id = $id", [.. values, ("$id", id)]);
            }
            else
            {
                id = db.Insert("INSERT INTO checklists (configuration_id, title, body, marker_paths) VALUES ($c, $t, $b, $m)", values);
            }
            ids[checklist.Title] = id;
            WriteAssignments(db, id, checklist);
        }
        DeleteOthers(db, "checklists", configurationId, ids.Values);
        return ids;
    }

    /// <summary>An assignee published again keeps their answers; "done" only seeds a new assignment.</summary>
    static void WriteAssignments(Db db, long checklistId, ChecklistDraft checklist)
    {
        var userIds = new List<long>();
        foreach (var assignee in checklist.Assignees)
        {
            // The CITEXT cast makes the e-mail comparison ignore case. An address without a user
            // stops the whole publication.
            var userId = (long?)db.Scalar("SELECT id FROM users WHERE email = CAST($e AS CITEXT)", ("$e", assignee.Email))
                ?? throw new InvalidOperationException($"checklist \"{checklist.Title}\": no user with e-mail {assignee.Email}");
            // An existing assignment is left untouched, so a user who has finished stays done even
            // when the draft says otherwise.
            db.Execute("INSERT INTO checklist_assignments (checklist_id, user_id, done) VALUES ($k, $u, $d) ON CONFLICT DO NOTHING",
                ("$k", checklistId), ("$u", userId), ("$d", assignee.Done ? 1 : 0));
            userIds.Add(userId);
        }
        // Users no longer listed lose their assignment together with its result. With no assignees
        // the list becomes -1 and every assignment of the checklist goes.
        db.Execute($"DELETE FROM checklist_assignments WHERE checklist_id = $k AND user_id NOT IN ({Placeholders(userIds.Count)})",
            [("$k", checklistId), .. Values(userIds)]);
    }

    static void WriteContents(Db db, long configurationId, IReadOnlyList<ContentDraft> contents,
        Dictionary<string, long> markerIds, Dictionary<string, long> checklistIds)
    {
        // A row keeps its id when the same marker shows the same thing again.
        var reusable = db.Query("SELECT id, marker_id, tipo, media_path, url, checklist_id, lingua FROM contents WHERE configuration_id = $c ORDER BY position",
                r => (Id: r.GetInt64(0), Key: Identity(r.GetInt64(1), r.GetString(2), r.IsDBNull(3) ? null : r.GetString(3),
                    r.IsDBNull(4) ? null : r.GetString(4), r.IsDBNull(5) ? null : r.GetInt64(5), r.GetString(6))),
                ("$c", configurationId))
            .GroupBy(x => x.Key).ToDictionary(g => g.Key, g => new Queue<long>(g.Select(x => x.Id)), StringComparer.Ordinal);
        var kept = new List<long>();
        var position = 0;
        foreach (var content in contents)
        {
            // The marker must be in the draft's own marker list, and likewise any checklist title
            // below; an unknown name throws KeyNotFoundException.
            var markerId = markerIds[content.Marker];
            long? checklistId = content.ChecklistTitle is null ? null : checklistIds[content.ChecklistTitle];
            (string, object?)[] values =
            [
                ("$c", configurationId), ("$m", markerId), ("$p", position++), ("$t", content.Tipo), ("$mp", content.MediaPath),
                ("$u", content.Url), ("$k", checklistId), ("$l", content.Lingua), ("$ck", content.IsChromakey ? 1 : 0), ("$v", content.Versioning),
            ];
            // Built from the same six values, in the same order, as the keys of the stored rows.
            // It can match only because markers and checklists published again have kept their
            // ids.
            var key = Identity(markerId, content.Tipo, content.MediaPath, content.Url, checklistId, content.Lingua);
            // Identical rows share a queue, and each id is handed out once, lowest position first.
            // With ids 5 and 8 stored under one key, three equal contents get 5, 8 and a new row;
            // a single one gets 5, and 8 is deleted at the end.
            if (reusable.TryGetValue(key, out var ids) && ids.TryDequeue(out var id))
            {
                // Only these three columns can differ, since the others either form the key or
                // name the configuration.
                db.Execute("UPDATE contents SET position = $p, chromakey = $ck, versioning = $v WHERE id = $id", [.. values, ("$id", id)]);
            }
            else
            {
                id = db.Insert(
                    "INSERT INTO contents (configuration_id, marker_id, position, tipo, media_path, url, checklist_id, lingua, chromakey, versioning) " +
                    "VALUES ($c, $m, $p, $t, $mp, $u, $k, $l, $ck, $v)", values);
            }
            kept.Add(id);
        }
        DeleteOthers(db, "contents", configurationId, kept);
    }

    /// <summary>
    /// A JSON array keeps nulls apart from empty strings and quotes each text, so neighbouring
    /// fields cannot run together. Marker 7 with only a URL gives [7,"t",null,"u",null,"it"].
    /// </summary>
    static string Identity(long markerId, string tipo, string? mediaPath, string? url, long? checklistId, string lingua) =>
        JsonSerializer.Serialize(new object?[] { markerId, tipo, mediaPath, url, checklistId, lingua });

    /// <summary>Removes the configuration's rows of a table other than the given ids (the table name is ours, never input).</summary>
    static void DeleteOthers(Db db, string table, long configurationId, ICollection<long> keep) =>
        db.Execute($"DELETE FROM {table} WHERE configuration_id = $c AND id NOT IN ({Placeholders(keep.Count)})",
            [("$c", configurationId), .. Values(keep)]);

    // Ids start at 1, so -1 stands for "none kept".
    static string Placeholders(int count) => count == 0 ? "-1" : string.Join(", ", Enumerable.Range(0, count).Select(i => "$v" + i));

    /// <summary>
    /// Numbers the parameters from 0 as Placeholders does, so both must be given the same number of
    /// ids: 12 and 15 become $v0 and $v1.
    /// </summary>
    static IEnumerable<(string, object?)> Values(IEnumerable<long> ids) => ids.Select((id, i) => ("$v" + i, (object?)id));

    /// <summary>
    /// The slug decides which row is written; the record's own Id and Published are not used.
    /// </summary>
    static long UpsertConfiguration(Db db, ConfigurationRecord c, int position)
    {
        (string, object?)[] values =
        [
            ("$slug", c.Slug), ("$pos", position), ("$nome", c.Nome), ("$img", c.ImagePath), ("$pk", c.PublicKey),
            ("$sk", c.SecretKey), ("$app", c.Applicazione), ("$salt", c.Salt), ("$photo", c.Photo), ("$video", c.Video),
            ("$qr", c.QRCode), ("$multi", c.Multilingua), ("$ld", c.LinguaDefault), ("$lingue", JsonSerializer.Serialize(c.Lingue)),
            ("$cat", c.Categorie), ("$login", c.Login), ("$stat", c.Statistics), ("$like", c.Like), ("$doc", c.DocumentPath),
        ];
        // Publishing over an existing slug also sets published back to 1, so a catalogue taken
        // down becomes visible again. One that was set aside has had its slug changed, so the same
        // slug then inserts a new row with a new id.
        db.Execute(
            "INSERT INTO configurations (slug, position, nome, image_path, public_key, secret_key, applicazione, salt, photo, video, qrcode, " +
            "multilingua, lingua_default, lingue, categorie, login, statistics, likes, document_path) VALUES ($slug, $pos, $nome, $img, $pk, " +
            "$sk, $app, $salt, $photo, $video, $qr, $multi, $ld, $lingue, $cat, $login, $stat, $like, $doc) " +
            "ON CONFLICT (slug) DO UPDATE SET position = excluded.position, nome = excluded.nome, image_path = excluded.image_path, " +
            "public_key = excluded.public_key, secret_key = excluded.secret_key, applicazione = excluded.applicazione, salt = excluded.salt, " +
            "photo = excluded.photo, video = excluded.video, qrcode = excluded.qrcode, multilingua = excluded.multilingua, " +
            "lingua_default = excluded.lingua_default, lingue = excluded.lingue, categorie = excluded.categorie, login = excluded.login, " +
            "statistics = excluded.statistics, likes = excluded.likes, document_path = excluded.document_path, published = 1",
            values);
        return (long)db.Scalar("SELECT id FROM configurations WHERE slug = $slug", ("$slug", c.Slug))!;
    }
}
