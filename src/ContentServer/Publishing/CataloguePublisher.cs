using System.Security.Cryptography;
using System.Text.Json;
using System.Text.RegularExpressions;
using Mirebolt.ContentServer.Storage;

namespace Mirebolt.ContentServer.Publishing;

/// <summary>Publishes a catalogue folder (manifest.json, marker images, media, models) into the database and the media folder.</summary>
public sealed partial class CataloguePublisher(CatalogueWriter writer, CatalogueStore catalogue, AccountStore accounts, MediaStore media, TextWriter output)
{
    public const string ManifestFile = "manifest.json";

    private static readonly JsonSerializerOptions ManifestJson = new()
    {
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public PublishResult Publish(string folder) => Publish(Inspect(folder));

    /// <summary>Reads, checks and rates a catalogue folder without changing anything.</summary>
    /// <exception cref="ManifestException">with every problem found</exception>
    public CatalogueInspection Inspect(string folder)
    {
        folder = Path.GetFullPath(folder);
        var manifest = Read(folder);
        new ManifestValidator(folder, manifest, email => accounts.UserByEmail(email) is not null,
            key => catalogue.ConfigurationByPublicKey(key)?.Slug).ThrowIfInvalid();
        return new CatalogueInspection(folder, manifest, Rate(folder, manifest));
    }

    public PublishResult Publish(CatalogueInspection inspection)
    {
        var manifest = inspection.Manifest;
        var id = writer.Write(BuildDraft(inspection));
        output.WriteLine($"Published \"{manifest.Configuration.Nome}\" ({manifest.Slug}): {manifest.Markers.Count} markers, " +
                         $"{manifest.Contents.Count} contents, {manifest.Checklists.Count} checklists.");
        return new PublishResult(manifest.Slug, id, inspection.Ratings);
    }

    public static CatalogueManifest Read(string folder)
    {
        var file = Path.Combine(folder, ManifestFile);
        if (!File.Exists(file))
        {
            throw new ManifestException([$"no {ManifestFile} in the catalogue folder"]);
        }
        try
        {
            return JsonSerializer.Deserialize<CatalogueManifest>(File.ReadAllText(file), ManifestJson)
                   ?? throw new ManifestException([$"{ManifestFile} is empty"]);
        }
        catch (JsonException e)
        {
            throw new ManifestException([$"{ManifestFile}: {e.Message}"]);
        }
    }

    private List<MarkerRatingLine> Rate(string folder, CatalogueManifest manifest)
    {
        var images = manifest.Markers.Select(m => m.Image).Concat(manifest.Checklists.SelectMany(c => c.Markers)).Distinct();
        var ratings = MarkerImages.Rate(folder, images);
        foreach (var rating in ratings)
        {
            output.WriteLine("  " + rating);
        }
        foreach (var weak in ratings.Where(r => r.IsWeak))
        {
            output.WriteLine($"warning: {weak.Image}: {weak.Quality.Warning} Improve it before printing.");
        }
        return ratings;
    }

    private CatalogueDraft BuildDraft(CatalogueInspection inspection)
    {
        var (folder, manifest) = (inspection.Folder, inspection.Manifest);
        var stars = inspection.Ratings.ToDictionary(r => r.Image, r => r.Quality.Stars, StringComparer.Ordinal);
        var slug = manifest.Slug;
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
        var markers = manifest.Markers.Select(m => new MarkerDraft(ManifestValidator.MarkerName(m.Image), Path.GetFileName(m.Image),
            m.Database ?? slug, m.Category, Import(m.Image).Path, Import(m.Image).Length, stars[m.Image])).ToList();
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
            document = PrintAll(folder, manifest, slug + "/catalogo.pdf", manifest.Markers.Select(m => m.Image)
                .Concat(manifest.Checklists.SelectMany(k => k.Markers)).Distinct());
            foreach (var category in manifest.Categories)
            {
                var pages = manifest.Markers.Where(m => m.Category == category.Name).Select(m => m.Image).ToList();
                if (pages.Count > 0)
                {
                    categoryDocuments[category.Name] = PrintAll(folder, manifest, $"{slug}/catalogo-{FileSafe(category.Name)}.pdf", pages);
                }
            }
        }

        var configuration = new ConfigurationRecord(0, slug, c.Nome, c.Image is null ? null : Import(c.Image).Path, c.PublicKey, c.SecretKey,
            c.Applicazione, NewSalt(), c.Photo, c.Video, c.QRCode, c.Multilingua, c.LinguaDefault, c.Lingue, c.Categorie, c.Login,
            c.Statistics, c.Like, document);
        var categories = manifest.Categories.Select(k => new CategoryDraft(k.Name, k.Image is null ? null : Import(k.Image).Path,
            categoryDocuments.GetValueOrDefault(k.Name))).ToList();
        return new CatalogueDraft(configuration, manifest.Position, categories, markers, checklists, contents);
    }

    private string PrintAll(string folder, CatalogueManifest manifest, string mediaPath, IEnumerable<string> images)
    {
        var pages = images.Select(i => new PrintablePage(Path.Combine(folder, i), ManifestValidator.MarkerName(i))).ToList();
        media.Write(mediaPath, PrintableCatalogue.Write(manifest.Configuration.Nome, pages));
        return mediaPath;
    }

    /// <summary>The app keeps the salt and uses it nowhere.</summary>
    private static string NewSalt() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));

    private static string FileSafe(string name) => NotFileSafe().Replace(name.ToLowerInvariant(), "-").Trim('-');

    [GeneratedRegex("[^a-z0-9]+")]
    private static partial Regex NotFileSafe();
}
