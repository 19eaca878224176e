namespace Mirebolt.ContentServer.Storage;

/// <summary>A whole catalogue ready to be written: it replaces the configuration of the same slug.</summary>
public sealed record CatalogueDraft(
    ConfigurationRecord Configuration,
    int Position,
    IReadOnlyList<CategoryDraft> Categories,
    IReadOnlyList<MarkerDraft> Markers,
    IReadOnlyList<ChecklistDraft> Checklists,
    IReadOnlyList<ContentDraft> Contents);

public sealed record CategoryDraft(string Name, string? ImagePath, string? DocumentPath);

/// <summary>A marker with its rating, kept so the console need not rate it again; <paramref name="ConfusableWith"/> names the markers the camera mistakes it for.</summary>
public sealed record MarkerDraft(string Name, string FileName, string DatabaseLabel, string Category, string MediaPath, long Length, int Stars,
    int Features = 0, double Spread = 0, string? Warning = null, string ConfusableWith = "");

public sealed record ChecklistDraft(string Title, string Body, IReadOnlyList<string> MarkerPaths, IReadOnlyList<ChecklistAssignee> Assignees);

public sealed record ChecklistAssignee(string Email, bool Done);

/// <summary>A content row; the checklist is named by its title within the same catalogue.</summary>
public sealed record ContentDraft(
    string Marker,
    string Tipo,
    string? MediaPath,
    string? Url,
    string? ChecklistTitle,
    string Lingua,
    bool IsChromakey,
    string Versioning);
