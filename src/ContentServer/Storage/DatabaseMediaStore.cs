/*
 * Stores each media file as one row of the media table, keyed by its path, with its bytes, length,
 * etag and write time. Write computes the etag and Import goes through it, while Open hands back
 * small files from memory and larger ones through a DatabaseMediaStream that queries slices on
 * demand. Each call opens its own connection, and paths pass through the inherited Checked before
 * they reach a statement.
 */
using System.Security.Cryptography;

namespace Mirebolt.ContentServer.Storage;

/// <summary>Media as rows of the shared database, so every replica serves every file.</summary>
public sealed class DatabaseMediaStore(ContentDatabase database) : MediaStore
{
    // Files up to this size are read whole before the answer starts, so a replica lost mid-answer has sent nothing
    // and the balancer can still retry; larger ones (videos) stream in slices, and players resume them by range.
    const long WholeReadBytes = 1024 * 1024;

    public override long Import(string sourceFile, string relativePath)
    {
        var content = File.ReadAllBytes(sourceFile);
        Write(relativePath, content);
        return content.LongLength;
    }

    public override void Write(string relativePath, byte[] content)
    {
        var path = Checked(relativePath);
        // The first 16 bytes of the hash make 32 hex digits inside the quotes an ETag needs;
        // writing the same bytes again gives the same etag.
        var etag = "\"" + Convert.ToHexStringLower(SHA256.HashData(content), 0, 16) + "\"";
        using var db = database.Connect();
        db.Execute("INSERT INTO media (path, content, length, etag, updated_at) VALUES ($p, $c, $l, $e, $at) " +
                   "ON CONFLICT (path) DO UPDATE SET content = excluded.content, length = excluded.length, " +
                   "etag = excluded.etag, updated_at = excluded.updated_at",
            ("$p", path), ("$c", content), ("$l", content.LongLength), ("$e", etag), ("$at", DateTimeOffset.UtcNow.ToUnixTimeSeconds()));
    }

    public override void DeleteUnder(string relativeFolder)
    {
        // The slash keeps siblings out: "shop" becomes "shop/" with $n = 5, which matches
        // "shop/a.png" but not "shop2/a.png"; $f also removes a file named exactly "shop".
        var prefix = Checked(relativeFolder) + "/";
        using var db = database.Connect();
        db.Execute("DELETE FROM media WHERE path = $f OR substr(path, 1, $n) = $p",
            ("$f", prefix.TrimEnd('/')), ("$n", prefix.Length), ("$p", prefix));
    }

    public override byte[]? Read(string relativePath)
    {
        using var db = database.Connect();
        return (byte[]?)db.Scalar("SELECT content FROM media WHERE path = $p", ("$p", Checked(relativePath)));
    }

    public override long BytesUnder(string relativeFolder)
    {
        var prefix = Checked(relativeFolder.TrimEnd('/')) + "/";
        using var db = database.Connect();
        // SUM over no rows is NULL, hence the COALESCE to 0.
        return Convert.ToInt64(db.Scalar("SELECT COALESCE(SUM(length), 0) FROM media WHERE substr(path, 1, $n) = $p",
            ("$n", prefix.Length), ("$p", prefix)), System.Globalization.CultureInfo.InvariantCulture);
    }

    public override MediaFile? Open(string relativePath)
    {
        if (!IsMediaPath(relativePath))
        {
            return null;
        }
        var path = Checked(relativePath);
        using var db = database.Connect();
        // Single needs a reference type, so the row is a Tuple, not a value tuple.
        var row = db.Single("SELECT length, etag, updated_at FROM media WHERE path = $p",
            r => new Tuple<long, string, long>(r.GetInt64(0), r.GetString(1), r.GetInt64(2)), ("$p", path));
        if (row is null)
        {
            return null;
        }
        var (length, etag, updatedAt) = row;
        // If the row vanishes after the first query, Read gives null and the stream takes over,
        // throwing once it is read.
        Stream content = length <= WholeReadBytes && Read(path) is { } whole
            ? new MemoryStream(whole, writable: false)
            : new DatabaseMediaStream(database, path, length);
        return new MediaFile(content, content.Length, etag, DateTimeOffset.FromUnixTimeSeconds(updatedAt));
    }
}
