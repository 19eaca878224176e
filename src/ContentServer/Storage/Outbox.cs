using System.Globalization;

namespace Mirebolt.ContentServer.Storage;

/// <summary>Where the server leaves the e-mails it would send: one file per message.</summary>
public sealed class Outbox(string folder, TimeProvider clock)
{
    public string Folder { get; } = folder;

    public string Write(string to, string subject, string body)
    {
        Directory.CreateDirectory(Folder);
        var now = clock.GetUtcNow();
        var file = Path.Combine(Folder, now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N") + ".eml");
        File.WriteAllText(file,
            $"Date: {now.ToString("r", CultureInfo.InvariantCulture)}\nTo: {to}\nSubject: {subject}\nContent-Type: text/plain; charset=utf-8\n\n{body}\n");
        return file;
    }
}
