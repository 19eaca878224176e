using Microsoft.Data.Sqlite;

namespace Mirebolt.E2E.Tests;

/// <summary>The views and viewing times the reference server stored for one content, read from its database file.</summary>
static class ServerTables
{
    public sealed record Counts(long Views, double Seconds);

    /// <summary>The content is the one whose published file path ends in <paramref name="mediaFile"/>.</summary>
    public static Counts Of(string dataFolder, string mediaFile)
    {
        var file = Path.Combine(dataFolder, "content.db");
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        db.Open();
        using var command = db.CreateCommand();
        command.CommandText = """
            SELECT (SELECT COUNT(*) FROM views WHERE content_id = c.id),
                   (SELECT COALESCE(SUM(seconds), 0) FROM view_times WHERE content_id = c.id)
            FROM contents c WHERE c.media_path LIKE '%' || $file
            """;
        command.Parameters.AddWithValue("$file", mediaFile);
        using var reader = command.ExecuteReader();
        if (!reader.Read()) throw new InvalidOperationException($"The server has no content published from {mediaFile}.");
        var counts = new Counts(reader.GetInt64(0), reader.GetDouble(1));
        if (reader.Read()) throw new InvalidOperationException($"More than one content is published from {mediaFile}.");
        return counts;
    }
}
