/*
 * Turns a catalogue folder into a published catalogue in two stages: an inspection that changes
 * nothing, then a write to the media store and the database. Inspection reads the manifest,
 * validates it, rates the marker images and looks for pairs the camera confuses, gathering it all
 * in one CatalogueInspection. Publishing takes that record, imports the files while it builds a
 * draft of rows that refer to their media paths, and hands the draft to the writer last. Callers
 * can run both stages at once from a folder, or inspect first, show the result and publish it
 * later. Ratings and warnings also go to the text output as they are found.
 */
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.RegularExpressions;
using Mirebolt.ContentServer.Storage;
using Mirebolt.Tracking.Vision;

namespace Mirebolt.ContentServer.Publishing;

/// <summary>Publishes a catalogue folder (manifest.json, marker images, media, models) into the database and the media folder.</summary>
public sealed partial class CataloguePublisher(CatalogueWriter writer, CatalogueStore catalogue, AccountStore accounts, MediaStore media, TextWriter output)
{
    public const string ManifestFile = ManifestReader.File;

    /// <summary>Inspects and publishes a folder whose markers need no one's consent (the command line warns of weak and confused ones).</summary>
    /// <exception cref="ManifestException">with every problem found</exception>
    public PublishResult Publish(string folder)
    {
        // The empty list means that the markers are matched among themselves and not against other
        // catalogues.
        var inspection = Inspect(folder, []);
        // Stops before the first import, so a refused folder leaves neither media files nor rows
        // behind.
        if (!inspection.CanPublish)
        {
            throw new ManifestException(inspection.Problems);
        }
        return Publish(inspection);
    }

    /// <summary>
    /// Reads, checks and rates a catalogue folder without changing anything, and matches its markers against each other
    /// and against <paramref name="otherMarkers"/> (the publisher's other live catalogues). Every problem is listed at once.
    /// </summary>
    public CatalogueInspection Inspect(string folder, IReadOnlyList<MarkerImage> otherMarkers)
    {
        // Made absolute because InsideFolder and the validator compare the start of absolute file
        // paths with this text; a relative folder would match none of them.
        folder = Path.GetFullPath(folder);
        var problems = new List<string>();
        var manifest = ManifestReader.Read(folder, problems);
        IReadOnlyList<string> warnings = [];
        IReadOnlyList<MarkerRatingLine> ratings = [];
        IReadOnlyList<ConfusablePair> confusables = [];
        // With an unreadable manifest the three lists stay empty, `problems` says why, and
        // CanPublish is false.
        if (manifest is not null)
        {
            // The validator gets its two lookups as delegates and so needs no store itself. The
            // second returns the slug of the catalogue that holds a key, unpublished ones
            // included, or null when the key is free.
            var validator = new ManifestValidator(folder, manifest, email => accounts.UserByEmail(email) is not null,
                key => catalogue.ConfigurationByPublicKey(key, unpublishedToo: true)?.Slug);
            problems.AddRange(validator.Check());
            warnings = validator.Warnings;
            // Images are chosen by their own test and not by the validator's result, so a manifest
            // with one bad link still gets its ratings and confused pairs.
            var images = DecodableMarkerImages(folder, manifest);
            ratings = Rate(folder, images);
            confusables = ConfusableMarkers.Find(
                images.Select(i => new MarkerImage(ManifestValidator.MarkerName(i.Image), () => File.ReadAllBytes(i.Path))).ToList(), otherMarkers,
                MarkerImages.CheckedAtOnce);
            foreach (var pair in confusables)
            {
                output.WriteLine($"warning: {Describe(pair)}");
            }
        }
        return new CatalogueInspection(folder, manifest, problems, warnings, ratings, confusables);
    }

    /// <summary>A confused pair in plain words.</summary>
    public static string Describe(ConfusablePair pair) => pair.Likeness switch
    {
        Likeness.Identical => $"«{pair.Seen}» and «{pair.Found}» are the same picture: the camera cannot tell them apart.",
        Likeness.NearIdentical => $"«{pair.Seen}» and «{pair.Found}» are copies of one page: the camera cannot tell them apart.",
        _ => $"Part of «{pair.Seen}» looks like «{pair.Found}» ({pair.Inliers} matching features): the camera may show one's contents on the other.",
    };

    /// <summary>
    /// Expects an inspection whose CanPublish is true, as the folder overload ensures. BuildDraft
    /// imports the media before the writer runs, so the rows it writes name files that were already
    /// imported.
    /// </summary>
    public PublishResult Publish(CatalogueInspection inspection)
    {
        var manifest = inspection.Manifest ?? throw new InvalidOperationException("a catalogue with problems cannot be published");
        var id = writer.Write(BuildDraft(inspection));
        output.WriteLine($"Published \"{manifest.Configuration.Nome}\" ({manifest.Slug}): {manifest.Markers.Count} markers, " +
                         $"{manifest.Contents.Count} contents, {manifest.Checklists.Count} checklists.");
        return new PublishResult(manifest.Slug, id, inspection.Ratings);
    }

    /// <summary>
    /// The distinct marker images of the manifest that are files inside the folder with a size that may be decoded;
    /// the validator names the others.
    /// </summary>
    static List<(string Image, string Path)> DecodableMarkerImages(string folder, CatalogueManifest manifest) =>
        manifest.Markers.Select(m => m.Image).Concat(manifest.Checklists.SelectMany(c => c.Markers)).Distinct()
            .Select(image => (Image: image, Path: InsideFolder(folder, image)))
            .Where(x => x.Path is not null && File.Exists(x.Path) && MarkerImages.SizeProblem(x.Path) is null)
            .Select(x => (x.Image, x.Path!)).ToList();

    /// <summary>
    /// Gives the absolute path, or null when the path is blank, rooted or leads out of the folder.
    /// The added separator keeps out siblings: for folder /c/cat, "../cat2/a.png" becomes
    /// /c/cat2/a.png, which starts with "/c/cat" but not with "/c/cat/".
    /// ManifestValidator.CheckFile applies the same rule and reports the failures, so change both
    /// together.
    /// </summary>
    static string? InsideFolder(string folder, string relative)
    {
        if (string.IsNullOrWhiteSpace(relative) || Path.IsPathRooted(relative)) return null;
        var full = Path.GetFullPath(Path.Combine(folder, relative));
        return full.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    List<MarkerRatingLine> Rate(string folder, List<(string Image, string Path)> images)
    {
        var ratings = MarkerImages.Rate(folder, images.Select(i => i.Image));
        foreach (var rating in ratings)
        {
            output.WriteLine("  " + rating);
        }
        // Weak markers are repeated after the full list, so the warnings stand together; they do
        // not stop publishing.
        foreach (var weak in ratings.Where(r => r.IsWeak))
        {
            output.WriteLine($"warning: {weak.Image}: {weak.Quality.Warning} Improve it before printing.");
        }
        return ratings;
    }

    /// <summary>
    /// Building the draft also imports the files it names, so it is not free of side effects. The
    /// ToList calls matter: they run the imports here, and not whenever the writer happens to
    /// enumerate a list.
    /// </summary>
    CatalogueDraft BuildDraft(CatalogueInspection inspection)
    {
        var (folder, manifest) = (inspection.Folder, inspection.Manifest!);
        // Keyed by the image path exactly as the manifest spells it. A page without a rating would
        // throw at the lookup below, which is why the inspection must be free of problems.
        var ratings = inspection.Ratings.ToDictionary(r => r.Image, r => r.Quality, StringComparer.Ordinal);
        var slug = manifest.Slug;
        // Remembers what was imported in this call, so a file named in several places, or asked
        // for twice as in the marker line below, is imported once. With slug "demo", "media/a.mp4"
        // gets the media path "demo/media/a.mp4"; backslashes become slashes.
        var imported = new Dictionary<string, (string Path, long Length)>(StringComparer.Ordinal);
        (string Path, long Length) Import(string relative)
        {
            if (!imported.TryGetValue(relative, out var entry))
            {
                var mediaPath = slug + "/" + relative.Replace('\\', '/');
                entry = (mediaPath, media.Import(Path.Combine(folder, relative), mediaPath));
                imported[relative] = entry;
            }
            return entry;
        }

        var c = manifest.Configuration;
        // ConfusedWith returns names in the order of the pairs; sorting them ordinally gives the
        // same stored text, such as "p2, p7", whatever order the pairs came in.
        var markers = manifest.Markers.Select(m => new MarkerDraft(ManifestValidator.MarkerName(m.Image), Path.GetFileName(m.Image),
            m.Database ?? slug, m.Category, Import(m.Image).Path, Import(m.Image).Length, ratings[m.Image].Stars, ratings[m.Image].Features,
            ratings[m.Image].Spread, ratings[m.Image].Warning, string.Join(", ", inspection.ConfusedWith(m.Image).Order(StringComparer.Ordinal)))).ToList();
        // The questions are stored as JSON text. The attributes on ChecklistItem leave out a null
        // `Items` and a false `Optional`, so a plain note carries just its type and text.
        var checklists = manifest.Checklists.Select(k => new ChecklistDraft(k.Title, JsonSerializer.Serialize(k.Items),
            k.Markers.Select(m => Import(m).Path).ToList(), k.AssignedTo.Select(a => new ChecklistAssignee(a.Email, a.Done)).ToList())).ToList();
        var contents = manifest.Contents.Select(x => new ContentDraft(x.Marker, x.Type, x.File is null ? null : Import(x.File).Path,
            x.Url, x.Checklist, x.Lingua, x.Chromakey, x.Versioning)).ToList();

        string? document;
        var categoryDocuments = new Dictionary<string, string>(StringComparer.Ordinal);
        if (manifest.Document is not null)
        {
            document = Import(manifest.Document).Path;
        }
        else
        {
            // Pages come first, then the checklists' markers; an image used for both is printed
            // once.
            document = PrintAll(folder, manifest, slug + "/catalogo.pdf", manifest.Markers.Select(m => m.Image)
                .Concat(manifest.Checklists.SelectMany(k => k.Markers)).Distinct());
            foreach (var category in manifest.Categories)
            {
                // Category PDFs are made just in this branch. When the manifest brings its own
                // document, or a category has no pages, the lookup in `categoryDocuments` below
                // yields null for that category.
                var pages = manifest.Markers.Where(m => m.Category == category.Name).Select(m => m.Image).ToList();
                if (pages.Count > 0)
                {
                    categoryDocuments[category.Name] = PrintAll(folder, manifest, $"{slug}/catalogo-{FileSafe(category.Name)}.pdf", pages);
                }
            }
        }

        // A new salt is drawn on each publish: 8 random bytes written as 16 hexadecimal digits.
        var configuration = new ConfigurationRecord(0, slug, c.Nome, c.Image is null ? null : Import(c.Image).Path, c.PublicKey, c.SecretKey,
            c.Applicazione, NewSalt(), c.Photo, c.Video, c.QRCode, c.Multilingua, c.LinguaDefault, c.Lingue, c.Categorie, c.Login,
            c.Statistics, c.Like, document);
        var categories = manifest.Categories.Select(k => new CategoryDraft(k.Name, k.Image is null ? null : Import(k.Image).Path,
            categoryDocuments.GetValueOrDefault(k.Name))).ToList();
        return new CatalogueDraft(configuration, manifest.Position, categories, markers, checklists, contents);
    }

    /// <summary>
    /// Writes the PDF to a temporary file, imports it under `mediaPath` and returns that path. The
    /// GUID in the name keeps two publications at the same time from writing to one file.
    /// </summary>
    string PrintAll(string folder, CatalogueManifest manifest, string mediaPath, IEnumerable<string> images)
    {
        var pages = images.Select(i => new PrintablePage(Path.Combine(folder, i), ManifestValidator.MarkerName(i))).ToList();
        var pdf = Path.Combine(Path.GetTempPath(), "mirebolt-printable-" + Guid.NewGuid().ToString("N") + ".pdf");
        try
        {
            PrintableCatalogue.Write(manifest.Configuration.Nome, pages, pdf);
            media.Import(pdf, mediaPath);
        }
        finally
        {
            // Runs on failure too. File.Delete does not throw when the file was never created, so
            // an error from writing the PDF reaches the caller unchanged.
            File.Delete(pdf);
        }
        return mediaPath;
    }

    /// <summary>The app keeps the salt and uses it nowhere.</summary>
    static string NewSalt() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));

    /// <summary>
    /// Lower-cases the name, turns each run of other characters into one "-" and trims the ends:
    /// "Prima Linea!" becomes "prima-linea-" and then "prima-linea".
    /// </summary>
    static string FileSafe(string name) => NotFileSafe().Replace(name.ToLowerInvariant(), "-").Trim('-');

    [GeneratedRegex("[^a-z0-9]+")]
    private static partial Regex NotFileSafe();
}
