using System.Security.Cryptography;

namespace Mirebolt.ContentServer.Storage;

/// <summary>The server's own random keys, made once and shared by every process on the same database.</summary>
public sealed class SecretStore(ContentDatabase database)
{
    const int KeyBytes = 32;

    /// <summary>The key of that name; the first process to ask makes it, the others read the same one.</summary>
    public byte[] Key(string name)
    {
        var metaKey = "secret:" + name;
        using var db = database.Connect();
        db.Execute("INSERT INTO meta (key, value) VALUES ($k, $v) ON CONFLICT (key) DO NOTHING",
            ("$k", metaKey), ("$v", Convert.ToBase64String(RandomNumberGenerator.GetBytes(KeyBytes))));
        return Convert.FromBase64String((string)db.Scalar("SELECT value FROM meta WHERE key = $k", ("$k", metaKey))!);
    }
}
