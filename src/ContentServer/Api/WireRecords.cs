/*
 * Defines the JSON shapes exchanged with the app: mostly answers, plus the timer that the
 * statistics upload is read into. A top-level list sits in a wrapper record, so the app gets an
 * object with a named key and not a bare array. A member travels under its C# name unless
 * JsonPropertyName gives another, so renaming one without that attribute changes the wire format.
 */
using System.Text.Json.Serialization;

namespace Mirebolt.ContentServer.Api;

// The answers as the app reads them: key names and order are exact, so the JSON naming policy is off.

public sealed record ResponseConfiguration(List<ConfigurationObject> Configurations);

/// <summary>
/// Built by position, with runs of neighbouring bools: two swapped arguments still compile and send
/// wrong flags.
/// </summary>
public sealed record ConfigurationObject(
    long Id,
    string Nome,
    string? Image,
    bool Photo,
    bool Video,
    bool QRCode,
    bool Multilingua,
    string LinguaDefault,
    IReadOnlyList<string> Lingue,
    bool Categorie,
    string Url,
    string PublicKey,
    int Applicazione,
    string SecretKey,
    string Salt,
    bool Login,
    bool Statistics,
    bool Like);

public sealed record CategoriesResponse(List<CategoryObject> Categories);

/// <summary>
/// The keys in here are lower case, while the list around them goes out as "Categories".
/// </summary>
public sealed record CategoryObject(
    [property: JsonPropertyName("id")] long Id,
    [property: JsonPropertyName("category")] string Category,
    [property: JsonPropertyName("image")] string Image);

public sealed record CheckViewModel(bool IsValid, string Error);

/// <summary>
/// IsPersistent is a string, so it is quoted in the JSON, unlike the bool IsValid.
/// </summary>
public sealed record LoginViewModel(string Email, bool IsValid, string Error, string Token, string IsPersistent);

/// <summary>
/// For Recover, IsValid says that the address is well formed, not that it has an account.
/// </summary>
public sealed record RecuperaViewModel(string Message, bool IsValid);

public sealed record MarkerResponseContent(List<MarkerResponseObject> Markers);

public sealed record MarkerResponseObject(long Id, string Nome, string Database, string Url, long Length);

public sealed record ResponseContent(List<ResponseObject> Contents);

public sealed record ResponseObject(
    long Id,
    string Database,
    string Marker,
    string Lingua,
    string Content,
    string Tipo,
    bool IsChromakey,
    string Versioning);

public sealed record DownloadPdfFile(
    [property: JsonPropertyName("file")] string File,
    [property: JsonPropertyName("pdf")] string Pdf,
    [property: JsonPropertyName("url")] string Url);

public sealed record ResponseAudit([property: JsonPropertyName("schede")] List<ResponseAuditScheda> Schede);

public sealed record ResponseAuditScheda(
    [property: JsonPropertyName("id")] long Id,
    [property: JsonPropertyName("title")] string Title,
    [property: JsonPropertyName("content")] string Content,
    [property: JsonPropertyName("markers")] List<string> Markers,
    [property: JsonPropertyName("done")] bool Done);

/// <summary>One viewing timer of the app's timer upload.</summary>
public sealed record CountTimer(
    [property: JsonPropertyName("item")] long Item,
    [property: JsonPropertyName("time")] double Time,
    [property: JsonPropertyName("active")] bool Active);
