namespace Mirebolt.ContentServer.Storage;

/// <summary>An upload checked but not yet published: its report as JSON; its zip and pictures lie under <see cref="MediaFolder"/>.</summary>
public sealed record DraftRecord(string Token, long PublisherId, string Slug, string Report, DateTimeOffset CreatedAt)
{
    public string MediaFolder => CatalogueHistory.DraftFolder(Token);
    public string ArchivePath => MediaFolder + "/catalogue.zip";
}

/// <summary>One published version of a catalogue, kept as the zip it was published from.</summary>
public sealed record VersionRecord(long Number, string ArchivePath, string Summary, string PublisherEmail, DateTimeOffset PublishedAt);

/// <summary>The drafts publishers are working on and every version each catalogue was published as.</summary>
public sealed class CatalogueHistory(ContentDatabase database)
{
    // Media paths outside any slug's folder (slugs start with a letter or digit); the tokens keep them unguessable.
    public static string DraftFolder(string token) => "_drafts/" + token;

    public static string VersionArchive(string slug, string token) => $"_versions/{slug}/{token}.zip";

    public void AddDraft(DraftRecord draft)
    {
        using var db = database.Connect();
        db.Execute("INSERT INTO catalogue_drafts (token, publisher_id, slug, report, created_at) VALUES ($t, $p, $s, $r, $at)",
            ("$t", draft.Token), ("$p", draft.PublisherId), ("$s", draft.Slug), ("$r", draft.Report), ("$at", draft.CreatedAt.ToUnixTimeSeconds()));
    }

    /// <summary>The publisher's own draft; another's is as good as missing.</summary>
    public DraftRecord? Draft(string token, long publisherId)
    {
        using var db = database.Connect();
        return db.Single("SELECT token, publisher_id, slug, report, created_at FROM catalogue_drafts WHERE token = $t AND publisher_id = $p",
            ReadDraft, ("$t", token), ("$p", publisherId));
    }

    /// <summary>The publisher's drafts, newest first.</summary>
    public List<DraftRecord> Drafts(long publisherId)
    {
        using var db = database.Connect();
        return db.Query("SELECT token, publisher_id, slug, report, created_at FROM catalogue_drafts WHERE publisher_id = $p ORDER BY created_at DESC, token",
            ReadDraft, ("$p", publisherId));
    }

    public void DeleteDraft(string token)
    {
        using var db = database.Connect();
        db.Execute("DELETE FROM catalogue_drafts WHERE token = $t", ("$t", token));
    }

    /// <summary>Newest first.</summary>
    public List<VersionRecord> Versions(long configurationId)
    {
        using var db = database.Connect();
        return db.Query("SELECT number, archive_path, summary, publisher_email, published_at FROM catalogue_versions " +
                        "WHERE configuration_id = $c ORDER BY number DESC", ReadVersion, ("$c", configurationId));
    }

    public VersionRecord? Version(long configurationId, long number)
    {
        using var db = database.Connect();
        return db.Single("SELECT number, archive_path, summary, publisher_email, published_at FROM catalogue_versions " +
                         "WHERE configuration_id = $c AND number = $n", ReadVersion, ("$c", configurationId), ("$n", number));
    }

    /// <returns>The new version's number.</returns>
    public long AddVersion(long configurationId, string archivePath, string summary, string publisherEmail, DateTimeOffset at)
    {
        using var db = database.Connect();
        db.Begin();
        var number = Convert.ToInt64(db.Scalar("SELECT COALESCE(MAX(number), 0) + 1 FROM catalogue_versions WHERE configuration_id = $c",
            ("$c", configurationId)));
        db.Execute("INSERT INTO catalogue_versions (configuration_id, number, archive_path, summary, publisher_email, published_at) " +
                   "VALUES ($c, $n, $a, $s, $e, $at)",
            ("$c", configurationId), ("$n", number), ("$a", archivePath), ("$s", summary), ("$e", publisherEmail), ("$at", at.ToUnixTimeSeconds()));
        db.Commit();
        return number;
    }

    static DraftRecord ReadDraft(System.Data.Common.DbDataReader r) =>
        new(r.GetString(0), r.GetInt64(1), r.GetString(2), r.GetString(3), DateTimeOffset.FromUnixTimeSeconds(r.GetInt64(4)));

    static VersionRecord ReadVersion(System.Data.Common.DbDataReader r) =>
        new(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), DateTimeOffset.FromUnixTimeSeconds(r.GetInt64(4)));
}
