using System.Text.Json.Serialization;

namespace Mirebolt.ContentServer.Publishing;

/// <summary>
/// manifest.json of a catalogue folder. File paths are relative to the folder. The configuration block uses the
/// names the app receives; everything else is lower camel case.
/// </summary>
public sealed class CatalogueManifest
{
    /// <summary>Stable name of the catalogue: lower-case letters, digits and "-"; publishing again replaces it.</summary>
    [JsonPropertyName("slug")] public required string Slug { get; init; }

    /// <summary>Place in the configuration list, smallest first.</summary>
    [JsonPropertyName("position")] public int Position { get; init; }

    [JsonPropertyName("configuration")] public required ManifestConfiguration Configuration { get; init; }

    /// <summary>The printable document for "api/download"; without one, a PDF of the marker pages is made.</summary>
    [JsonPropertyName("document")] public string? Document { get; init; }

    [JsonPropertyName("categories")] public List<ManifestCategory> Categories { get; init; } = [];

    [JsonPropertyName("markers")] public required List<ManifestMarker> Markers { get; init; }

    [JsonPropertyName("checklists")] public List<ManifestChecklist> Checklists { get; init; } = [];

    [JsonPropertyName("contents")] public List<ManifestContent> Contents { get; init; } = [];
}

public sealed class ManifestConfiguration
{
    public required string Nome { get; init; }
    public string? Image { get; init; }
    public required string PublicKey { get; init; }
    public required string SecretKey { get; init; }
    public required int Applicazione { get; init; }
    public bool Photo { get; init; } = true;
    public bool Video { get; init; } = true;
    public bool QRCode { get; init; }
    public bool Multilingua { get; init; }
    public string LinguaDefault { get; init; } = "it";
    public List<string> Lingue { get; init; } = ["it"];
    public bool Categorie { get; init; }
    public bool Login { get; init; }
    public bool Statistics { get; init; }
    public bool Like { get; init; }
}

public sealed class ManifestCategory
{
    [JsonPropertyName("name")] public required string Name { get; init; }
    [JsonPropertyName("image")] public string? Image { get; init; }
}

public sealed class ManifestMarker
{
    /// <summary>The marker image; its file name without extension is the marker's name and must be lower case.</summary>
    [JsonPropertyName("image")] public required string Image { get; init; }
    [JsonPropertyName("category")] public string Category { get; init; } = "";
    /// <summary>Database label; the catalogue's slug when absent.</summary>
    [JsonPropertyName("database")] public string? Database { get; init; }
}

public sealed class ManifestChecklist
{
    [JsonPropertyName("title")] public required string Title { get; init; }
    /// <summary>The body: notes and questions ({"Type": "Note" | "Domanda", "Text", "Items": answers, "Optional"}).</summary>
    [JsonPropertyName("items")] public required List<ChecklistItem> Items { get; init; }
    /// <summary>Images of the markers that open this checklist.</summary>
    [JsonPropertyName("markers")] public List<string> Markers { get; init; } = [];
    [JsonPropertyName("assignedTo")] public List<ManifestAssignee> AssignedTo { get; init; } = [];
}

public sealed class ChecklistItem
{
    public required string Type { get; init; }
    public required string Text { get; init; }
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public List<ChecklistItem>? Items { get; init; }
    /// <summary>On a Domanda: the auditor may send the checklist without answering it.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)] public bool Optional { get; init; }
}

public sealed class ManifestAssignee
{
    [JsonPropertyName("email")] public required string Email { get; init; }
    /// <summary>Already filled in (the app then refuses to open it again).</summary>
    [JsonPropertyName("done")] public bool Done { get; init; }
}

public sealed class ManifestContent
{
    [JsonPropertyName("marker")] public required string Marker { get; init; }
    /// <summary>video, link, asset, immagine, testo or audit.</summary>
    [JsonPropertyName("type")] public required string Type { get; init; }
    /// <summary>The published file, for video, asset, immagine and testo.</summary>
    [JsonPropertyName("file")] public string? File { get; init; }
    /// <summary>The address, for link (and for media kept elsewhere).</summary>
    [JsonPropertyName("url")] public string? Url { get; init; }
    /// <summary>The checklist's title, for audit.</summary>
    [JsonPropertyName("checklist")] public string? Checklist { get; init; }
    [JsonPropertyName("lingua")] public string Lingua { get; init; } = "";
    [JsonPropertyName("chromakey")] public bool Chromakey { get; init; }
    [JsonPropertyName("versioning")] public string Versioning { get; init; } = "1";
}
