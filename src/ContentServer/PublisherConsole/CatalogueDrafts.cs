using System.IO.Compression;
using System.Text.Json;
using Mirebolt.ContentServer.Api;
using Mirebolt.ContentServer.Demo;
using Mirebolt.ContentServer.Hosting;
using Mirebolt.ContentServer.Publishing;
using Mirebolt.ContentServer.Security;
using Mirebolt.ContentServer.Storage;
using Mirebolt.Tracking.Vision;

namespace Mirebolt.ContentServer.PublisherConsole;

/// <summary>
/// The life of an upload: it becomes a draft (its zip kept, checked once, compared with the live catalogue), which
/// is published, with the publisher's consent to each weak or confused marker, or thrown away. Every published
/// zip is kept as a version, and publishing an old one again is a rollback; markers and contents keep their ids
/// across versions, so engagement stays with the catalogue.
/// </summary>
public sealed class CatalogueDrafts(CatalogueHistory history, CatalogueStore catalogue, CatalogueWriter writer, AccountStore accounts,
    MediaStore media, PublisherStore publishers, UploadAdmission admission, ServerOptions options, ConfigurationCache configurations,
    ILogger<CatalogueDrafts> log)
{
    // Pictures drawn per draft at most: beyond these the report still names every marker and pair.
    const int MaxPictures = 60;

    /// <summary>Stores the zip and checks it; the draft holds the report whatever it found.</summary>
    /// <exception cref="InvalidDataException">not a zip, or over a limit</exception>
    public async Task<DraftRecord> Create(Stream zip, PublisherSession session, CancellationToken cancel)
    {
        var token = Tokens.NewToken();
        var archive = Path.Combine(options.DataFolder, "uploads", token + ".zip");
        Directory.CreateDirectory(Path.GetDirectoryName(archive)!);
        try
        {
            await using (var file = File.Create(archive))
            {
                await zip.CopyToAsync(file, cancel);
            }
            var (report, pictures) = WithUnpacked(archive, session.Publisher.Id, folder => Check(folder, session.Publisher.Id));
            var draft = new DraftRecord(token, session.Publisher.Id, report.Slug, JsonSerializer.Serialize(report), options.Clock.GetUtcNow());
            media.Import(archive, draft.ArchivePath);
            foreach (var (name, png) in pictures)
            {
                media.Write(draft.MediaFolder + "/" + name, png);
            }
            history.AddDraft(draft);
            return draft;
        }
        finally
        {
            File.Delete(archive);
        }
    }

    /// <summary>A draft of the live version with one edit made: it goes through the same checks and comparison as an upload.</summary>
    /// <exception cref="InvalidDataException">no version to edit, or the edit does not fit the catalogue</exception>
    public async Task<DraftRecord> Edit(ConfigurationRecord configuration, CatalogueEdit edit, PublisherSession session, CancellationToken cancel)
    {
        var live = history.Versions(configuration.Id).FirstOrDefault() ?? SeededVersion(configuration, session)
                   ?? throw new InvalidDataException("This catalogue was published before the console kept versions: upload its zip once, then edit it here.");
        var edited = Path.Combine(options.DataFolder, "uploads", Tokens.NewToken() + ".zip");
        Directory.CreateDirectory(Path.GetDirectoryName(edited)!);
        try
        {
            using (var zip = media.Open(live.ArchivePath) ?? throw new InvalidDataException("The live version's zip is missing."))
            await using (var output = File.Create(edited))
            {
                CatalogueEditZip.Write(zip.Content, edit, output);
            }
            await using var input = File.OpenRead(edited);
            return await Create(input, session, cancel);
        }
        finally
        {
            File.Delete(edited);
        }
    }

    /// <summary>
    /// A catalogue seeded from the demo was published from a folder that is still there: it becomes the first version,
    /// so the catalogue can be edited like one published through the console. None for any other catalogue.
    /// </summary>
    VersionRecord? SeededVersion(ConfigurationRecord configuration, PublisherSession session)
    {
        if (SeededFolder(configuration.Slug) is not { } folder) return null;
        var archive = Path.Combine(options.DataFolder, "uploads", Tokens.NewToken() + ".zip");
        Directory.CreateDirectory(Path.GetDirectoryName(archive)!);
        try
        {
            ZipFile.CreateFromDirectory(folder, archive);
            var kept = CatalogueHistory.VersionArchive(configuration.Slug, Tokens.NewToken());
            media.Import(archive, kept);
            history.AddVersion(configuration.Id, kept, "as seeded from the demo", session.Publisher.Email, options.Clock.GetUtcNow());
            return history.Versions(configuration.Id).First();
        }
        finally
        {
            File.Delete(archive);
        }
    }

    string? SeededFolder(string slug)
    {
        var builds = DemoSeeder.BuildFolderOf(options);
        return Directory.Exists(builds) ? Directory.GetDirectories(builds).FirstOrDefault(f => ManifestReader.Read(f, [])?.Slug == slug) : null;
    }

    /// <summary>Whether edits in place have a version to start from.</summary>
    public bool CanEdit(ConfigurationRecord configuration) => history.Versions(configuration.Id).Count > 0 || SeededFolder(configuration.Slug) is not null;

    public static DraftReport Report(DraftRecord draft) => JsonSerializer.Deserialize<DraftReport>(draft.Report)!;

    /// <summary>Publishes the draft when it has no problem and every weak or confused marker was consented to.</summary>
    /// <returns>The problems that kept it back, none when published.</returns>
    public List<string> Publish(DraftRecord draft, IReadOnlySet<string> consents, PublisherSession session)
    {
        var report = Report(draft);
        var missing = report.Consents.Where(c => !consents.Contains(c)).ToList();
        if (!report.CanPublish || missing.Count > 0)
        {
            return report.CanPublish ? [$"Tick each weak or confused marker you accept ({missing.Count} not ticked yet)."] : report.Problems;
        }
        var problems = PublishArchive(draft.ArchivePath, session, $"{report.Changes.Summary}", out _);
        if (problems.Count == 0)
        {
            history.DeleteDraft(draft.Token);
            media.DeleteUnder(draft.MediaFolder);
        }
        return problems;
    }

    public void Discard(DraftRecord draft)
    {
        history.DeleteDraft(draft.Token);
        media.DeleteUnder(draft.MediaFolder);
    }

    /// <summary>Publishes an earlier version again; its markers were consented to when it was first published.</summary>
    public List<string> Restore(ConfigurationRecord configuration, VersionRecord version, PublisherSession session) =>
        PublishArchive(version.ArchivePath, session, $"back to version {version.Number}", out _);

    /// <summary>
    /// Takes the catalogue, its media and its versions away; its engagement goes with it, or stays readable (see
    /// <see cref="CatalogueStore.SetAside"/>) when <paramref name="keepEngagement"/>.
    /// </summary>
    public void Delete(ConfigurationRecord configuration, bool keepEngagement)
    {
        if (keepEngagement)
        {
            catalogue.SetAside(configuration.Id, options.Clock.GetUtcNow());
        }
        else
        {
            catalogue.Delete(configuration.Id);
        }
        media.DeleteUnder(configuration.Slug);
        media.DeleteUnder("_versions/" + configuration.Slug);
        configurations.Clear();
    }

    List<string> PublishArchive(string archivePath, PublisherSession session, string summary, out long configurationId)
    {
        configurationId = 0;
        var local = Path.Combine(options.DataFolder, "uploads", Tokens.NewToken() + ".zip");
        Directory.CreateDirectory(Path.GetDirectoryName(local)!);
        try
        {
            using (var stored = media.Open(archivePath) ?? throw new FileNotFoundException("the draft's zip is gone", archivePath))
            using (var file = File.Create(local))
            {
                stored.Content.CopyTo(file);
            }
            var (problems, id) = WithUnpacked(local, session.Publisher.Id, folder =>
            {
                var publisher = new CataloguePublisher(writer, catalogue, accounts, media, TextWriter.Null);
                // Markers were consented to on the draft; here only what may have changed since is checked again.
                var inspection = publisher.Inspect(folder, []);
                var owner = OwnershipProblem(inspection.Manifest?.Slug, session.Publisher.Id);
                if (!inspection.CanPublish || owner is not null)
                {
                    return (owner is null ? inspection.Problems.ToList() : [owner], 0L);
                }
                var result = publisher.Publish(inspection);
                return (new List<string>(), result.ConfigurationId);
            });
            if (problems.Count > 0)
            {
                return problems;
            }
            configurationId = id;
            publishers.Grant(session.Publisher.Id, id);
            var slug = catalogue.Configurations(unpublishedToo: true).First(c => c.Id == id).Slug;
            var kept = CatalogueHistory.VersionArchive(slug, Tokens.NewToken());
            media.Import(local, kept);
            var number = history.AddVersion(id, kept, summary, session.Publisher.Email, options.Clock.GetUtcNow());
            configurations.Clear();
            log.LogInformation("Console: {Publisher} published {Slug} version {Number} ({Summary})", session.Publisher.Email, slug, number, summary);
            return [];
        }
        finally
        {
            File.Delete(local);
        }
    }

    /// <summary>The slug of a catalogue that is someone else's cannot be taken; a new one is claimed by the first to draft it.</summary>
    string? OwnershipProblem(string? slug, long publisherId) =>
        slug is not null && !publishers.TryClaim(publisherId, slug)
            ? $"The slug «{slug}» belongs to a catalogue that is not yours: choose another slug."
            : null;

    /// <summary>Unpacks within the limits and the publisher's quota, for the work on the folder; nothing of it stays.</summary>
    T WithUnpacked<T>(string archive, long publisherId, Func<string, T> work)
    {
        var folder = Path.Combine(options.DataFolder, "uploads", Tokens.NewToken());
        try
        {
            string root;
            using (var zip = File.OpenRead(archive))
            {
                root = CatalogueZip.Unpack(zip, folder, contents => admission.QuotaProblem(publisherId, contents));
            }
            return work(root);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    (DraftReport Report, List<(string Name, byte[] Png)> Pictures) Check(string folder, long publisherId)
    {
        // The catalogue being replaced is not one of the others: its pages are the draft's own.
        var slug = ManifestReader.Read(folder, [])?.Slug;
        var others = OtherLiveMarkers(publisherId, slug);
        var publisher = new CataloguePublisher(writer, catalogue, accounts, media, TextWriter.Null);
        var inspection = publisher.Inspect(folder, others);
        var manifest = inspection.Manifest;
        var problems = inspection.Problems.ToList();
        if (OwnershipProblem(manifest?.Slug, publisherId) is { } owner)
        {
            problems.Add(owner);
        }
        var pictures = new List<(string, byte[])>();
        string? Picture(Func<byte[]> draw, string prefix)
        {
            if (pictures.Count >= 2 * MaxPictures || pictures.Count(p => p.Item1.StartsWith(prefix)) >= MaxPictures) return null;
            var name = $"{prefix}-{pictures.Count}.png";
            pictures.Add((name, draw()));
            return name;
        }
        var imageOf = manifest is null ? [] : manifest.Markers.Select(m => m.Image).Concat(manifest.Checklists.SelectMany(c => c.Markers))
            .Distinct().ToDictionary(ManifestValidator.MarkerName, i => i);
        byte[] Bytes(string marker) => imageOf.TryGetValue(marker, out var image)
            ? File.ReadAllBytes(Path.Combine(inspection.Folder, image))
            : others.First(o => o.Name == marker).Read();

        var weak = inspection.Ratings.Where(r => r.IsWeak).Select(r => new WeakMarkerLine(r.Image, r.Quality.Stars, r.Quality.Warning!,
            Picture(() => MarkerRating.RateWithPicture(File.ReadAllBytes(Path.Combine(inspection.Folder, r.Image))).Png ?? [], "weak"))).ToList();
        var confused = inspection.Confusables.Select(p => new ConfusedPairLine(p.Seen, p.Found, p.Likeness.ToString(), CataloguePublisher.Describe(p),
            Picture(() => ConfusableMarkers.Picture(Bytes(p.Seen), Bytes(p.Found), p), "pair"))).ToList();
        var ratings = inspection.Ratings.Select(r => new RatingLine(r.Image, r.Quality.Stars, r.Quality.Features, r.Quality.Spread)).ToList();
        var live = manifest is null ? null : catalogue.ConfigurationBySlug(manifest.Slug);
        var changes = manifest is null ? new CatalogueChanges([], [], [], 0) : CatalogueComparison.Compare(inspection.Folder, manifest, live, catalogue, media);
        var report = new DraftReport(manifest?.Slug ?? slug ?? "", manifest?.Configuration.Nome ?? "", live is null, problems, inspection.Warnings.ToList(),
            weak, confused, ratings, changes);
        return (report, pictures);
    }

    /// <summary>The markers of the publisher's catalogues that readers see, named "slug/marker".</summary>
    List<MarkerImage> OtherLiveMarkers(long publisherId, string? slugBeingPublished)
    {
        var granted = publishers.GrantedConfigurations(publisherId).ToHashSet();
        return catalogue.Configurations().Where(c => granted.Contains(c.Id) && c.Slug != slugBeingPublished)
            .SelectMany(c => catalogue.Markers(c.Id, "").Select(m => new MarkerImage($"{c.Slug}/{m.Name}", () => media.Read(m.MediaPath) ?? [])))
            .ToList();
    }
}
