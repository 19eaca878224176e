namespace Mirebolt.ContentServer.Storage;

/// <summary>One customer configuration as stored; media paths are relative to the media folder.</summary>
public sealed record ConfigurationRecord(
    long Id,
    string Slug,
    string Nome,
    string? ImagePath,
    string PublicKey,
    string SecretKey,
    int Applicazione,
    string Salt,
    bool Photo,
    bool Video,
    bool QRCode,
    bool Multilingua,
    string LinguaDefault,
    IReadOnlyList<string> Lingue,
    bool Categorie,
    bool Login,
    bool Statistics,
    bool Like,
    string? DocumentPath,
    bool Published = true);

public sealed record CategoryRecord(long Id, string Name, string? ImagePath, string? DocumentPath);

public sealed record MarkerRecord(long Id, string Name, string FileName, string DatabaseLabel, string Category, string MediaPath, long Length, int Stars,
    int Features, double Spread, string? Warning, string ConfusableWith)
{
    public bool IsWeakOrConfusable => Warning is not null || ConfusableWith.Length > 0;
}

/// <summary>A content row; exactly one of the media path, the URL and the checklist carries its payload.</summary>
public sealed record ContentRecord(
    long Id,
    string MarkerName,
    string DatabaseLabel,
    string Tipo,
    string? MediaPath,
    string? Url,
    long? ChecklistId,
    string? ChecklistTitle,
    string Lingua,
    bool IsChromakey,
    string Versioning);

public sealed record ChecklistRecord(long Id, string Title, string Body, IReadOnlyList<string> MarkerPaths);

/// <summary>A catalogue deleted with its engagement kept: the slug it had, its name and when it went.</summary>
public sealed record DeletedCatalogue(long Id, string Slug, string Nome, DateTimeOffset DeletedAt);
