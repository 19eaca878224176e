using System.Text.Json.Serialization;

namespace Mirebolt.Wire;

// The answers of the content server, written by the server and read by the app. Key names and their order are
// exact (the server's naming policy is off). The server builds them through the positional constructors; a reader
// starts from the parameterless ones, so an absent key keeps the initial value given there.

public sealed record ResponseConfiguration(List<ConfigurationObject> Configurations)
{
    public ResponseConfiguration() : this([]) { }
}

/// <summary>One configuration. Its flags start false, so an absent Photo or Video means off.</summary>
/// <param name="Image">Base64 of the image file; absent or null means no image.</param>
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
    bool Like)
{
    public ConfigurationObject() : this(0, "", null, false, false, false, false, "", [], false, "", "", 0, "", "", false, false, false) { }
}

public sealed record CategoriesResponse(List<CategoryObject> Categories)
{
    public CategoriesResponse() : this([]) { }
}

/// <summary>One category: its name is both the button caption and the value later requests send.</summary>
/// <param name="Image">Base64 of an image file; empty means a text button.</param>
public sealed record CategoryObject(
    [property: JsonPropertyName("id")] long Id,
    [property: JsonPropertyName("category")] string Category,
    [property: JsonPropertyName("image")] string Image)
{
    public CategoryObject() : this(0, "", "") { }
}

/// <summary>The generic yes/no answer.</summary>
public sealed record CheckViewModel(bool IsValid, string Error)
{
    public CheckViewModel() : this(false, "") { }
}

/// <summary>Answer of the login and of the stored-session check.</summary>
/// <param name="Email">The user's e-mail, Base64.</param>
/// <param name="Error">What to show when the login is refused.</param>
/// <param name="Token">The session token, opaque.</param>
public sealed record LoginViewModel(string Email, bool IsValid, string Error, string Token, string IsPersistent)
{
    public LoginViewModel() : this("", false, "", "", "") { }
}

/// <summary>Answer of the password recovery request.</summary>
/// <param name="Message">What to show in the panel.</param>
/// <param name="IsValid">The recovery was started.</param>
public sealed record RecuperaViewModel(string Message, bool IsValid)
{
    public RecuperaViewModel() : this("", false) { }
}

/// <summary>The markers of a configuration (and category); null where the answer holds no list.</summary>
public sealed record MarkerResponseContent(List<MarkerResponseObject>? Markers)
{
    public MarkerResponseContent() : this((List<MarkerResponseObject>?)null) { }
}

/// <summary>One catalogue marker: its image file name, database label and image address.</summary>
public sealed record MarkerResponseObject(long Id, string Nome, string Database, string Url, long Length)
{
    public MarkerResponseObject() : this(0, "", "", "", 0) { }
}

/// <summary>Every content of a configuration (and category), in build order.</summary>
public sealed record ResponseContent(List<ResponseObject> Contents)
{
    public ResponseContent() : this([]) { }
}

/// <summary>One content row: the marker it belongs to, its kind and its payload.</summary>
public sealed record ResponseObject(
    long Id,
    string Database,
    string Marker,
    string Lingua,
    string Content,
    string Tipo,
    bool IsChromakey,
    string Versioning)
{
    public ResponseObject() : this(0, "", "", "", "", "", false, "") { }
}

public sealed record DownloadPdfFile(
    [property: JsonPropertyName("file")] string File,
    [property: JsonPropertyName("pdf")] string Pdf,
    [property: JsonPropertyName("url")] string Url)
{
    public DownloadPdfFile() : this("", "", "") { }
}

/// <summary>The checklists of a catalogue; null where the answer holds no list.</summary>
public sealed record ResponseAudit([property: JsonPropertyName("schede")] List<ResponseAuditScheda>? Schede)
{
    public ResponseAudit() : this((List<ResponseAuditScheda>?)null) { }
}

/// <summary>One checklist; its body is JSON text inside <see cref="Content"/>.</summary>
public sealed record ResponseAuditScheda(
    [property: JsonPropertyName("id")] long Id,
    [property: JsonPropertyName("title")] string? Title,
    [property: JsonPropertyName("content")] string? Content,
    [property: JsonPropertyName("markers")] List<string>? Markers,
    [property: JsonPropertyName("done")] bool Done)
{
    public ResponseAuditScheda() : this(0, null, null, null, false) { }
}

/// <summary>One viewing timer of the app's timer upload, as the server reads it.</summary>
public sealed record CountTimer(
    [property: JsonPropertyName("item")] long Item,
    [property: JsonPropertyName("time")] double Time,
    [property: JsonPropertyName("active")] bool Active);
