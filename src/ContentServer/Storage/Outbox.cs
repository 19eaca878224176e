using System.Globalization;

namespace Mirebolt.ContentServer.Storage;

/// <summary>Where the server leaves the e-mails it would send.</summary>
public abstract class Outbox
{
    public abstract void Write(string to, string subject, string body);

    /// <summary>Every message left so far, oldest first, as the text of an e-mail.</summary>
    public abstract IReadOnlyList<string> Messages();

    protected static string Format(DateTimeOffset at, string to, string subject, string body) =>
        $"Date: {at.ToString("r", CultureInfo.InvariantCulture)}\nTo: {to}\nSubject: {subject}\nContent-Type: text/plain; charset=utf-8\n\n{body}\n";
}
