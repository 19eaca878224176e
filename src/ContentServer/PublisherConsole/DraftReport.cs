namespace Mirebolt.ContentServer.PublisherConsole;

/// <summary>What a draft's page shows, worked out once when the zip arrives and kept with the draft.</summary>
public sealed record DraftReport(
    string Slug,
    string Name,
    bool IsNewCatalogue,
    List<string> Problems,
    List<string> Warnings,
    List<WeakMarkerLine> Weak,
    List<ConfusedPairLine> Confused,
    List<RatingLine> Ratings,
    CatalogueChanges Changes)
{
    public bool CanPublish => Problems.Count == 0;

    /// <summary>What the publisher must tick before publishing: each weak marker and each confused pair on its own.</summary>
    public IEnumerable<string> Consents => Weak.Select(w => w.Consent).Concat(Confused.Select(p => p.Consent));
}

public sealed record RatingLine(string Image, int Stars, int Features, double Spread);

/// <summary>A weak marker with its feature picture (a file of the draft, or none when too many to draw).</summary>
public sealed record WeakMarkerLine(string Image, int Stars, string Warning, string? Picture)
{
    public string Consent => "weak:" + Image;
}

public sealed record ConfusedPairLine(string Seen, string Found, string Likeness, string Words, string? Picture)
{
    public string Consent => $"pair:{Seen}|{Found}";
}

/// <summary>The draft against the live catalogue: pages added, removed and changed (with what changed on each).</summary>
public sealed record CatalogueChanges(List<string> Added, List<string> Removed, List<PageChange> Changed, int Unchanged)
{
    public bool IsEmpty => Added.Count == 0 && Removed.Count == 0 && Changed.Count == 0;

    public string Summary => IsEmpty
        ? "no change"
        : string.Join(", ", new[] { (Added.Count, "added"), (Removed.Count, "removed"), (Changed.Count, "changed") }
            .Where(x => x.Item1 > 0).Select(x => $"{x.Item1} {(x.Item1 == 1 ? "page" : "pages")} {x.Item2}"));
}

public sealed record PageChange(string Page, List<string> What);
