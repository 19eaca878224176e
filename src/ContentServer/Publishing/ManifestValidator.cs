namespace Mirebolt.ContentServer.Publishing;

/// <summary>Checks a manifest against its folder and lists every problem at once.</summary>
public sealed partial class ManifestValidator(
    string folder, CatalogueManifest manifest, Func<string, bool> userExists, Func<string, string?> catalogueOfPublicKey)
{
    public static readonly IReadOnlySet<string> ContentTypes = new HashSet<string>(StringComparer.Ordinal)
        { "video", "link", "asset", "immagine", "testo", "audit" };

    private static readonly string[] QuestionKinds = ["Note", "Domanda"];
    // The kind of file each content type carries.
    private static readonly Dictionary<string, MediaKind> FileKinds = new(StringComparer.Ordinal)
    {
        ["video"] = MediaKind.Video, ["immagine"] = MediaKind.Picture, ["testo"] = MediaKind.Document, ["asset"] = MediaKind.ModelArchive,
    };

    private readonly List<string> _problems = [];

    /// <summary>A marker's name: its image's file name without extension.</summary>
    public static string MarkerName(string image) => Path.GetFileNameWithoutExtension(image);

    public void ThrowIfInvalid()
    {
        CheckConfiguration();
        CheckCategories();
        var markers = CheckMarkers();
        var checklists = CheckChecklists();
        CheckContents(markers, checklists);
        if (manifest.Document is not null)
        {
            CheckFile("document", manifest.Document, MediaKind.Document);
        }
        if (_problems.Count > 0)
        {
            throw new ManifestException(_problems);
        }
    }

    private void CheckConfiguration()
    {
        if (!SlugPattern().IsMatch(manifest.Slug ?? ""))
        {
            _problems.Add($"slug \"{manifest.Slug}\": use lower-case letters, digits and \"-\"");
        }
        var c = manifest.Configuration;
        Require(c.Nome, "configuration.Nome");
        Require(c.PublicKey, "configuration.PublicKey");
        Require(c.SecretKey, "configuration.SecretKey");
        if (catalogueOfPublicKey(c.PublicKey) is { } owner && owner != manifest.Slug)
        {
            _problems.Add($"configuration.PublicKey is already the key of catalogue \"{owner}\"");
        }
        if (c.Image is not null)
        {
            CheckFile("configuration.Image", c.Image, MediaKind.Picture);
        }
        if (c.Multilingua && !c.Lingue.Contains(c.LinguaDefault))
        {
            _problems.Add($"configuration.LinguaDefault \"{c.LinguaDefault}\" is not one of configuration.Lingue");
        }
        if (c.Categorie != manifest.Categories.Count > 0)
        {
            _problems.Add(c.Categorie
                ? "configuration.Categorie is true but there are no categories"
                : "there are categories but configuration.Categorie is false");
        }
    }

    private void CheckCategories()
    {
        foreach (var (category, i) in manifest.Categories.Select((c, i) => (c, i)))
        {
            Require(category.Name, $"categories[{i}].name");
            if (category.Image is not null)
            {
                CheckFile($"categories[{i}].image", category.Image, MediaKind.Picture);
            }
        }
        foreach (var duplicate in Duplicates(manifest.Categories.Select(c => c.Name)))
        {
            _problems.Add($"category \"{duplicate}\" appears more than once");
        }
    }

    private HashSet<string> CheckMarkers()
    {
        if (manifest.Markers.Count == 0)
        {
            _problems.Add("markers: a catalogue needs at least one marker");
        }
        var categories = manifest.Categories.Select(c => c.Name).ToHashSet(StringComparer.Ordinal);
        foreach (var (marker, i) in manifest.Markers.Select((m, i) => (m, i)))
        {
            CheckMarkerImage($"markers[{i}].image", marker.Image);
            if (manifest.Configuration.Categorie ? !categories.Contains(marker.Category) : marker.Category.Length > 0)
            {
                _problems.Add($"markers[{i}].category \"{marker.Category}\" is not one of the categories");
            }
        }
        var names = manifest.Markers.Select(m => MarkerName(m.Image)).ToList();
        foreach (var duplicate in Duplicates(names))
        {
            _problems.Add($"two markers are named \"{duplicate}\"");
        }
        return names.ToHashSet(StringComparer.Ordinal);
    }

    private HashSet<string> CheckChecklists()
    {
        foreach (var (checklist, i) in manifest.Checklists.Select((c, i) => (c, i)))
        {
            var where = $"checklists[{i}]";
            Require(checklist.Title, where + ".title");
            if (checklist.Title.Contains(','))
            {
                // The content row carries "id,title" and the app cuts it at the first comma.
                _problems.Add($"{where}.title \"{checklist.Title}\" must not contain a comma");
            }
            foreach (var (item, j) in checklist.Items.Select((x, j) => (x, j)))
            {
                if (!QuestionKinds.Contains(item.Type))
                {
                    _problems.Add($"{where}.items[{j}].Type \"{item.Type}\": use Note or Domanda");
                }
                else if (item.Type == "Domanda" && (item.Items is null || item.Items.Any(a => a.Type != "Risposta")))
                {
                    _problems.Add($"{where}.items[{j}]: a Domanda needs \"Items\" holding only Risposta answers");
                }
            }
            foreach (var (image, j) in checklist.Markers.Select((m, j) => (m, j)))
            {
                CheckMarkerImage($"{where}.markers[{j}]", image);
            }
            foreach (var assignee in checklist.AssignedTo.Where(a => !userExists(a.Email)))
            {
                _problems.Add($"{where}.assignedTo: no user with e-mail {assignee.Email}");
            }
        }
        foreach (var duplicate in Duplicates(manifest.Checklists.Select(c => c.Title)))
        {
            _problems.Add($"two checklists are titled \"{duplicate}\"");
        }
        return manifest.Checklists.Select(c => c.Title).ToHashSet(StringComparer.Ordinal);
    }

    private void CheckContents(HashSet<string> markers, HashSet<string> checklists)
    {
        foreach (var (content, i) in manifest.Contents.Select((c, i) => (c, i)))
        {
            var where = $"contents[{i}]";
            if (!markers.Contains(content.Marker))
            {
                _problems.Add($"{where}.marker \"{content.Marker}\" is not one of the markers");
            }
            switch (content.Type)
            {
                case "audit":
                    if (content.Checklist is null || !checklists.Contains(content.Checklist))
                    {
                        _problems.Add($"{where}.checklist \"{content.Checklist}\" is not one of the checklists");
                    }
                    break;
                case "link":
                    CheckUrl(where, content.Url);
                    break;
                case var type when ContentTypes.Contains(type):
                    if (content.File is not null)
                    {
                        CheckFile(where + ".file", content.File, FileKinds[type]);
                    }
                    else
                    {
                        CheckUrl(where, content.Url);
                    }
                    break;
                default:
                    _problems.Add($"{where}.type \"{content.Type}\": use one of {string.Join(", ", ContentTypes)}");
                    break;
            }
        }
    }

    private void CheckMarkerImage(string where, string image)
    {
        if (!CheckFile(where, image, MediaKind.Picture))
        {
            return;
        }
        if (MarkerImages.SizeProblem(Path.Combine(folder, image)) is { } tooLarge)
        {
            _problems.Add($"{where} \"{image}\": {tooLarge}");
        }
        var name = MarkerName(image);
        // The app matches contents to targets by the lower-cased target name.
        if (name != name.ToLowerInvariant() || name.Length == 0)
        {
            _problems.Add($"{where} \"{image}\": a marker's file name must be lower case");
        }
    }

    /// <summary>Whether the file is there and is of the kind: its name and its first bytes.</summary>
    private bool CheckFile(string where, string relative, MediaKind kind)
    {
        if (string.IsNullOrWhiteSpace(relative) || Path.IsPathRooted(relative))
        {
            _problems.Add($"{where} \"{relative}\": give a path relative to the catalogue folder");
            return false;
        }
        var full = Path.GetFullPath(Path.Combine(folder, relative));
        if (!full.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            _problems.Add($"{where} \"{relative}\" lies outside the catalogue folder");
            return false;
        }
        if (!File.Exists(full))
        {
            _problems.Add($"{where} \"{relative}\": no such file");
            return false;
        }
        if (MediaFormats.Problem(kind, relative, MediaFormats.Head(full)) is { } problem)
        {
            _problems.Add($"{where} \"{relative}\": {problem}");
            return false;
        }
        return true;
    }

    private void CheckUrl(string where, string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            _problems.Add($"{where}: give a \"file\" or an http(s) \"url\"");
        }
    }

    private void Require(string? value, string where)
    {
        if (string.IsNullOrWhiteSpace(value))
        {
            _problems.Add($"{where} is empty");
        }
    }

    private static IEnumerable<string> Duplicates(IEnumerable<string> names) =>
        names.GroupBy(n => n, StringComparer.Ordinal).Where(g => g.Count() > 1).Select(g => g.Key);

    [System.Text.RegularExpressions.GeneratedRegex("^[a-z0-9][a-z0-9-]{0,62}$")]
    private static partial System.Text.RegularExpressions.Regex SlugPattern();
}
