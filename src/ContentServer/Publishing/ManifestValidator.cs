/*
 * Checks a manifest that could be read against the rules for publishing and against the files in
 * its folder. Check runs one group of rules after another; each adds sentences to a shared list
 * and goes on, so one mistake does not hide the next. The names gathered from pages and checklists
 * feed the check of the contents that refer to them. Accounts and keys already in use are asked
 * for through the two delegates. Gaps in the declared languages go to a separate list of warnings,
 * which is filled once Check has run.
 */
namespace Mirebolt.ContentServer.Publishing;

/// <summary>Checks a manifest against its folder and lists every problem at once, in a publisher's words.</summary>
public sealed partial class ManifestValidator(
    string folder, CatalogueManifest manifest, Func<string, bool> userExists, Func<string, string?> catalogueOfPublicKey)
{
    public static readonly IReadOnlySet<string> ContentTypes = new HashSet<string>(StringComparer.Ordinal)
        { "video", "link", "asset", "immagine", "testo", "audit" };

    // The kinds as the manifest spells them, with what a publisher calls them.
    const string KindsInWords = "video, immagine (a picture), link, testo (a document), asset (3D models) or audit (a checklist)";

    /// <summary>
    /// The kinds allowed at the top level of a checklist. An answer, Risposta, is accepted just
    /// beneath a Domanda.
    /// </summary>
    static readonly string[] QuestionKinds = ["Note", "Domanda"];
    // The kind of file each content type carries.
    static readonly Dictionary<string, MediaKind> FileKinds = new(StringComparer.Ordinal)
    {
        ["video"] = MediaKind.Video, ["immagine"] = MediaKind.Picture, ["testo"] = MediaKind.Document, ["asset"] = MediaKind.ModelArchive,
    };

    /// <summary>
    /// Check returns this very list and never clears it, so a second call on the same validator
    /// would report each problem twice. Use a new validator for each check.
    /// </summary>
    readonly List<string> _problems = [];
    readonly List<string> _warnings = [];

    /// <summary>What does not stop publishing but readers would miss, such as a declared language without its videos.</summary>
    public IReadOnlyList<string> Warnings => _warnings;

    /// <summary>A marker's name: its image's file name without extension.</summary>
    public static string MarkerName(string image) => Path.GetFileNameWithoutExtension(image);

    /// <summary>Every problem of the manifest; empty when it can be published.</summary>
    public IReadOnlyList<string> Check()
    {
        // Pages and checklists must come before contents, because CheckContents looks up the names
        // that those two return. The order of the calls is also the order in which the publisher
        // reads the problems.
        CheckConfiguration();
        CheckCategories();
        var markers = CheckMarkers();
        var checklists = CheckChecklists();
        CheckContents(markers, checklists);
        if (manifest.Document is not null)
        {
            CheckFile("The catalogue's document", manifest.Document, MediaKind.Document);
        }
        CheckLanguages();
        return _problems;
    }

    void CheckConfiguration()
    {
        // One letter or digit, then up to 62 more characters that may include "-": "p-1" passes,
        // while "-p1" and "P1" fail.
        if (!SlugPattern().IsMatch(manifest.Slug ?? ""))
        {
            _problems.Add($"The slug «{manifest.Slug}» is not one: use lower-case letters, digits and \"-\", up to 63 of them.");
        }
        var c = manifest.Configuration;
        Require(c.Nome, "The catalogue's name (configuration → Nome)");
        Require(c.PublicKey, "The catalogue's key (configuration → PublicKey)");
        Require(c.SecretKey, "The catalogue's secret (configuration → SecretKey)");
        // A key held by a catalogue with this same slug is allowed, since publishing again
        // replaces that catalogue. Without the comparison, republishing with an unchanged key
        // would fail.
        if (catalogueOfPublicKey(c.PublicKey) is { } owner && owner != manifest.Slug)
        {
            _problems.Add($"The catalogue's key (configuration → PublicKey) is already the key of catalogue «{owner}»: choose another.");
        }
        if (c.Image is not null)
        {
            CheckFile("The catalogue's picture (configuration → Image)", c.Image, MediaKind.Picture);
        }
        if (c.Multilingua && !c.Lingue.Contains(c.LinguaDefault))
        {
            _problems.Add($"The default language «{c.LinguaDefault}» is not one of the catalogue's languages ({string.Join(", ", c.Lingue)}).");
        }
        // Reads as `Categorie != (Count > 0)`, because `>` binds tighter than `!=`. It catches
        // both contradictions: the flag set with no categories, and categories listed with the
        // flag off.
        if (c.Categorie != manifest.Categories.Count > 0)
        {
            _problems.Add(c.Categorie
                ? "The catalogue says it has categories (configuration → Categorie) but lists none."
                : "The catalogue lists categories but says it has none (configuration → Categorie is false).");
        }
    }

    void CheckCategories()
    {
        foreach (var (category, i) in manifest.Categories.Select((c, i) => (c, i)))
        {
            Require(category.Name, $"The name of category {i + 1}");
            if (category.Image is not null)
            {
                CheckFile($"The picture of category «{category.Name}»", category.Image, MediaKind.Picture);
            }
        }
        foreach (var duplicate in Duplicates(manifest.Categories.Select(c => c.Name)))
        {
            _problems.Add($"The category «{duplicate}» is listed more than once.");
        }
    }

    /// <summary>
    /// Checks the pages and returns their names, by which contents refer to them. Faulty pages are
    /// in the set too, so a bad image does not also make its contents look misplaced.
    /// </summary>
    HashSet<string> CheckMarkers()
    {
        if (manifest.Markers.Count == 0)
        {
            _problems.Add("The catalogue has no pages: list at least one marker image under «markers».");
        }
        var categories = manifest.Categories.Select(c => c.Name).ToHashSet(StringComparer.Ordinal);
        foreach (var (marker, i) in manifest.Markers.Select((m, i) => (m, i)))
        {
            CheckMarkerImage($"Page {i + 1}", marker.Image);
            // With categories on, the page's category must be one of those listed, so a page that
            // leaves it out is reported. With them off, it must be left empty.
            if (manifest.Configuration.Categorie ? !categories.Contains(marker.Category) : marker.Category.Length > 0)
            {
                _problems.Add($"Page «{MarkerName(marker.Image)}» is in category «{marker.Category}», which is not one of the categories.");
            }
        }
        // Names lose folder and extension, so "a/p1.png" and "b/p1.jpg" are both "p1" and clash.
        var names = manifest.Markers.Select(m => MarkerName(m.Image)).ToList();
        foreach (var duplicate in Duplicates(names))
        {
            _problems.Add($"Two pages are named «{duplicate}»: marker images need different file names.");
        }
        return names.ToHashSet(StringComparer.Ordinal);
    }

    /// <summary>
    /// Checks each checklist and returns the titles, by which audit contents refer to them. The
    /// images that open a checklist follow the same rules as pages but do not join the page names,
    /// so a content cannot be placed on them.
    /// </summary>
    HashSet<string> CheckChecklists()
    {
        foreach (var (checklist, i) in manifest.Checklists.Select((c, i) => (c, i)))
        {
            var where = $"Checklist «{checklist.Title}»";
            Require(checklist.Title, $"The title of checklist {i + 1}");
            if (checklist.Title.Contains(','))
            {
                // The content row carries "id,title" and the app cuts it at the first comma.
                _problems.Add($"{where}: a checklist's title must not contain a comma.");
            }
            foreach (var (item, j) in checklist.Items.Select((x, j) => (x, j)))
            {
                if (!QuestionKinds.Contains(item.Type))
                {
                    _problems.Add($"{where}, item {j + 1}, is of kind «{item.Type}»: use Note or Domanda.");
                }
                else if (item.Type == "Domanda" && (item.Items is null || item.Items.Any(a => a.Type != "Risposta")))
                {
                    _problems.Add($"{where}, item {j + 1}: a question (Domanda) needs its answers under «Items», each of kind Risposta.");
                }
            }
            foreach (var (image, j) in checklist.Markers.Select((m, j) => (m, j)))
            {
                CheckMarkerImage($"{where}, marker {j + 1}", image);
            }
            // An unknown address stops publication: accounts must exist before a checklist is
            // given to them.
            foreach (var assignee in checklist.AssignedTo.Where(a => !userExists(a.Email)))
            {
                _problems.Add($"{where} is given to {assignee.Email}, who has no account on this server.");
            }
        }
        foreach (var duplicate in Duplicates(manifest.Checklists.Select(c => c.Title)))
        {
            _problems.Add($"Two checklists are titled «{duplicate}».");
        }
        return manifest.Checklists.Select(c => c.Title).ToHashSet(StringComparer.Ordinal);
    }

    void CheckContents(HashSet<string> markers, HashSet<string> checklists)
    {
        foreach (var (content, i) in manifest.Contents.Select((c, i) => (c, i)))
        {
            var where = $"Content {i + 1} of page «{content.Marker}»";
            // An unknown page is noted, and the content's type and target are still checked below.
            if (!markers.Contains(content.Marker))
            {
                _problems.Add($"Content {i + 1} is on page «{content.Marker}», which is not one of the pages.");
            }
            switch (content.Type)
            {
                // An audit needs the title of a checklist in this manifest; a missing title is
                // reported just like an unknown one.
                case "audit":
                    if (content.Checklist is null || !checklists.Contains(content.Checklist))
                    {
                        _problems.Add($"{where} opens checklist «{content.Checklist}», which is not one of the checklists.");
                    }
                    break;
                case "link":
                    CheckUrl(where, content.Url);
                    break;
                // Must stay below "audit" and "link": both are in ContentTypes but have no entry
                // in FileKinds, so the lookup would throw for them. A new content type needs an
                // entry there or a case of its own above.
                case var type when ContentTypes.Contains(type):
                    // A file takes precedence: when both are given, the address is not checked.
                    // Without a file the address is required.
                    if (content.File is not null)
                    {
                        CheckFile(where, content.File, FileKinds[type]);
                    }
                    else
                    {
                        CheckUrl(where, content.Url);
                    }
                    break;
                default:
                    _problems.Add($"{where} is of kind «{content.Type}», which is not a kind: use {KindsInWords}.");
                    break;
            }
        }
    }

    /// <summary>A multilingual page with videos should have one in each declared language.</summary>
    void CheckLanguages()
    {
        var c = manifest.Configuration;
        if (!c.Multilingua)
        {
            return;
        }
        // Videos without a language are left out, so a page that has just those gets no warning.
        // With languages it, en and de declared and videos in it and en, the page gets one
        // warning, for de.
        foreach (var page in manifest.Contents.Where(x => x.Type == "video" && x.Lingua.Length > 0).GroupBy(x => x.Marker))
        {
            foreach (var language in c.Lingue.Except(page.Select(x => x.Lingua)))
            {
                _warnings.Add($"Page «{page.Key}» has videos, but none in «{language}», which the catalogue declares: readers who choose it see no video there.");
            }
        }
    }

    /// <summary>
    /// The rules for an image the camera must recognise, whether it belongs to a page or to a
    /// checklist.
    /// </summary>
    void CheckMarkerImage(string where, string image)
    {
        // Stops here because the size test opens the image, which makes sense just for a file that
        // is present, inside the folder and a picture.
        if (!CheckFile(where, image, MediaKind.Picture))
        {
            return;
        }
        if (MarkerImages.SizeProblem(Path.Combine(folder, image)) is { } tooLarge)
        {
            _problems.Add($"{where}, «{image}»: {tooLarge}");
        }
        // "Page1.png" fails because "Page1" differs from "page1"; ".png" fails because no name is
        // left.
        var name = MarkerName(image);
        // The app matches contents to targets by the lower-cased target name.
        if (name != name.ToLowerInvariant() || name.Length == 0)
        {
            _problems.Add($"{where}, «{image}»: a marker's file name must be in lower case.");
        }
    }

    /// <summary>Whether the file is there and is of the kind: its name and its first bytes.</summary>
    bool CheckFile(string where, string relative, MediaKind kind)
    {
        // The tests build on each other and the first failure ends them, so one bad path gives one
        // problem. A rooted path is refused before the join because Path.Combine would drop the
        // folder in its favour.
        if (string.IsNullOrWhiteSpace(relative) || Path.IsPathRooted(relative))
        {
            _problems.Add($"{where} names the file «{relative}»: give its place inside the catalogue folder, such as media/video.mp4.");
            return false;
        }
        // Resolves ".." before the comparison: "media/../a.png" stays inside and passes,
        // "../a.png" does not.
        var full = Path.GetFullPath(Path.Combine(folder, relative));
        if (!full.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            _problems.Add($"{where} names the file «{relative}», which lies outside the catalogue folder.");
            return false;
        }
        if (!File.Exists(full))
        {
            _problems.Add($"{where} names the file «{relative}», which is not in the zip.");
            return false;
        }
        // Comes last because it reads the file's first bytes, which needs a file that exists
        // inside the folder.
        if (MediaFormats.Problem(kind, relative, MediaFormats.Head(full)) is { } problem)
        {
            _problems.Add($"{where} names the file «{relative}»: {problem}");
            return false;
        }
        return true;
    }

    /// <summary>
    /// Accepts absolute http and https addresses. A null address fails the parse as well and gets
    /// its own message, since then the content has neither file nor address.
    /// </summary>
    void CheckUrl(string where, string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            _problems.Add(url is null ? $"{where} has neither a file nor an address: give «file», or «url» with an http or https address."
                : $"{where} has the address «{url}», which is not an http or https address.");
        }
    }

    /// <summary>
    /// Blank text counts as missing, because the JSON reader's required fields ensure that a name
    /// is present and not that it says anything.
    /// </summary>
    void Require(string? value, string where)
    {
        if (string.IsNullOrWhiteSpace(value))
        {
            _problems.Add($"{where} is missing.");
        }
    }

    /// <summary>
    /// Gives each repeated name once, however often it occurs: a, b, a, a yields a single a. Upper
    /// and lower case count as different names.
    /// </summary>
    static IEnumerable<string> Duplicates(IEnumerable<string> names) =>
        names.GroupBy(n => n, StringComparer.Ordinal).Where(g => g.Count() > 1).Select(g => g.Key);

    [System.Text.RegularExpressions.GeneratedRegex("^[a-z0-9][a-z0-9-]{0,62}$")]
    private static partial System.Text.RegularExpressions.Regex SlugPattern();
}
