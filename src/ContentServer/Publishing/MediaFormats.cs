namespace Mirebolt.ContentServer.Publishing;

/// <summary>What a publisher's file may be used as.</summary>
public enum MediaKind
{
    Video,
    Picture,
    Document,
    ModelArchive,
}

/// <summary>A stored file format: its name ending, the type it is served as, and the bytes it must begin with.</summary>
public sealed record MediaFormat(string Extension, string ContentType, bool ShownInline, Func<byte[], bool> Matches);

/// <summary>
/// The file formats publishers may upload, by kind, recognised by their first bytes as well as their names: a
/// publisher's files are data, never pages, so nothing a browser would run (HTML, SVG, scripts) gets in.
/// </summary>
public static class MediaFormats
{
    /// <summary>How many leading bytes <see cref="Matches"/> needs.</summary>
    public const int HeadBytes = 16;

    static readonly MediaFormat Mp4 = new(".mp4", "video/mp4", true, h => h.AsSpan().Slice(4, 4).SequenceEqual("ftyp"u8));
    static readonly MediaFormat Webm = new(".webm", "video/webm", true, h => h.AsSpan().StartsWith((ReadOnlySpan<byte>)[0x1A, 0x45, 0xDF, 0xA3]));
    static readonly MediaFormat Png = new(".png", "image/png", true, h => h.AsSpan().StartsWith((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]));
    static readonly MediaFormat Jpg = new(".jpg", "image/jpeg", true, IsJpeg);
    static readonly MediaFormat Jpeg = new(".jpeg", "image/jpeg", true, IsJpeg);
    // A browser's PDF viewer runs the document's scripts: documents are downloaded, not shown.
    static readonly MediaFormat Pdf = new(".pdf", "application/pdf", false, h => h.AsSpan().StartsWith("%PDF-"u8));
    static readonly MediaFormat Asset = new(".asset", "application/zip", false, h => h.AsSpan().StartsWith("PK\u0003\u0004"u8));

    // Written by the server itself (the quiz, models inside archives), never taken from an upload.
    static readonly MediaFormat Json = new(".json", "application/json", false, _ => false);
    static readonly MediaFormat Glb = new(".glb", "model/gltf-binary", false, h => h.AsSpan().StartsWith("glTF"u8));

    static readonly Dictionary<MediaKind, MediaFormat[]> ByKind = new()
    {
        [MediaKind.Video] = [Mp4, Webm],
        [MediaKind.Picture] = [Png, Jpg, Jpeg],
        [MediaKind.Document] = [Pdf],
        [MediaKind.ModelArchive] = [Asset],
    };

    static readonly Dictionary<string, MediaFormat> ByExtension =
        new[] { Mp4, Webm, Png, Jpg, Jpeg, Pdf, Asset, Json, Glb }.ToDictionary(f => f.Extension, StringComparer.OrdinalIgnoreCase);

    /// <summary>The format a stored file is served as, by its name; none for any other file.</summary>
    public static MediaFormat? Of(string path) => ByExtension.GetValueOrDefault(Path.GetExtension(path));

    /// <summary>The name endings a kind takes, for messages.</summary>
    public static string Extensions(MediaKind kind) => string.Join(", ", ByKind[kind].Select(f => f.Extension));

    /// <summary>What is wrong with a file used as that kind, or none: its name must be one of the kind's and its first bytes that format's.</summary>
    public static string? Problem(MediaKind kind, string name, byte[] head)
    {
        var format = ByKind[kind].FirstOrDefault(f => f.Extension.Equals(Path.GetExtension(name), StringComparison.OrdinalIgnoreCase));
        if (format is null)
        {
            return $"a {Describe(kind)} must be one of {Extensions(kind)}";
        }
        return head.Length >= HeadBytes && format.Matches(head) ? null : $"the file is not a {format.Extension[1..].ToUpperInvariant()} file";
    }

    /// <summary>The first bytes of a file, as many as <see cref="Problem"/> looks at.</summary>
    public static byte[] Head(string file)
    {
        using var stream = File.OpenRead(file);
        var head = new byte[HeadBytes];
        var read = stream.ReadAtLeast(head, HeadBytes, throwOnEndOfStream: false);
        return head[..read];
    }

    static bool IsJpeg(byte[] h) => h.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]);

    static string Describe(MediaKind kind) => kind switch
    {
        MediaKind.Video => "video",
        MediaKind.Picture => "picture",
        MediaKind.Document => "document",
        _ => "model archive",
    };
}
