using System.Globalization;

namespace Mirebolt.ContentServer.Storage;

/// <summary>The outbox beside an SQLite file: one file per message.</summary>
public sealed class FolderOutbox(string folder, TimeProvider clock) : Outbox
{
    public override void Write(string to, string subject, string body)
    {
        PrivateFiles.Folder(folder);
        var now = clock.GetUtcNow();
        var file = Path.Combine(folder, now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N") + ".eml");
        // It holds a live reset link: for the server's user alone.
        using var mail = new StreamWriter(PrivateFiles.Create(file));
        mail.Write(Format(now, to, subject, body));
    }

    public override IReadOnlyList<string> Messages() => Directory.Exists(folder)
        ? Directory.GetFiles(folder, "*.eml").OrderBy(File.GetLastWriteTimeUtc).ThenBy(f => f, StringComparer.Ordinal)
            .Select(File.ReadAllText).ToList()
        : [];
}
