/*
 * Turns one browser edit into the zip of a new draft. CatalogueEditZip.Write reads the manifest
 * from the live version's zip and hands it to the edit's Apply, which changes that JSON object in
 * place and returns the files to add or replace, with paths relative to the catalogue folder.
 * Write then copies the untouched entries and adds those files and the changed manifest. Edits
 * find pages by marker name and contents by their position in the manifest, and throw
 * InvalidDataException when the target is not there.
 */
using System.IO.Compression;
using System.Text.Json;
using System.Text.Json.Nodes;
using Mirebolt.ContentServer.Publishing;

namespace Mirebolt.ContentServer.PublisherConsole;

/// <summary>One change made in the browser, applied to the zip of the live version to make a new draft.</summary>
public abstract record CatalogueEdit
{
    /// <summary>Changes the manifest; returns the files to put into the zip (relative to the catalogue folder) with their bytes.</summary>
    /// <exception cref="InvalidDataException">the edit names something the catalogue does not have</exception>
    public abstract IEnumerable<(string Path, byte[] Bytes)> Apply(JsonObject manifest);

    /// <summary>
    /// A missing list is created and attached to the manifest, so what a caller adds to the result
    /// ends up in the saved file.
    /// </summary>
    protected static JsonArray List(JsonObject manifest, string name) => manifest[name] as JsonArray ?? (JsonArray)(manifest[name] = new JsonArray());

    protected static JsonObject Content(JsonObject manifest, int index, string marker)
    {
        var contents = List(manifest, "contents");
        // The index alone could point at another content once the list has changed, so the marker
        // at that place must match too. If a removal moves content 4 to place 3, an edit still
        // asking for 4 is refused unless the content now there has the same marker.
        if (index < 0 || index >= contents.Count || contents[index] is not JsonObject content || (string?)content["marker"] != marker)
        {
            throw new InvalidDataException("The catalogue changed since the page was opened: open it again.");
        }
        return content;
    }

    protected static JsonObject PageOf(JsonObject manifest, string marker) =>
        List(manifest, "markers").OfType<JsonObject>().FirstOrDefault(m => ManifestValidator.MarkerName((string?)m["image"] ?? "") == marker)
        ?? throw new InvalidDataException($"The catalogue has no page «{marker}»: open it again.");

    /// <summary>A file name from the browser, kept to a plain name inside the folder's own subfolder.</summary>
    protected static string Place(string folder, string fileName)
    {
        // Backslashes become slashes first so that GetFileName cuts Windows paths on other systems
        // too: «pics\a.jpg» gives «a.jpg». A name ending in a slash comes out empty and «..»
        // starts with a dot, so both are refused.
        var name = Path.GetFileName(fileName.Replace('\\', '/'));
        if (name.Length == 0 || name.StartsWith('.')) throw new InvalidDataException("The file needs a name.");
        return folder + "/" + name;
    }
}

public sealed record RenameCatalogue(string Name) : CatalogueEdit
{
    public override IEnumerable<(string, byte[])> Apply(JsonObject manifest)
    {
        ((JsonObject)manifest["configuration"]!)["Nome"] = Name;
        return [];
    }
}

/// <summary>The page keeps its name, so its contents and engagement stay; only the picture changes.</summary>
public sealed record ReplaceMarkerPicture(string Marker, byte[] Picture) : CatalogueEdit
{
    /// <summary>
    /// The bytes go to the path the manifest already names, so Write replaces that entry and the
    /// manifest's content stays as it was.
    /// </summary>
    public override IEnumerable<(string, byte[])> Apply(JsonObject manifest) => [((string)PageOf(manifest, Marker)["image"]!, Picture)];
}

public sealed record AddPage(string FileName, byte[] Picture, string Category) : CatalogueEdit
{
    public override IEnumerable<(string, byte[])> Apply(JsonObject manifest)
    {
        var image = Place("markers", FileName.ToLowerInvariant());
        var marker = new JsonObject { ["image"] = image };
        if (Category.Length > 0) marker["category"] = Category;
        List(manifest, "markers").Add(marker);
        return [(image, Picture)];
    }
}

public sealed record RemovePage(string Marker) : CatalogueEdit
{
    public override IEnumerable<(string, byte[])> Apply(JsonObject manifest)
    {
        List(manifest, "markers").Remove(PageOf(manifest, Marker));
        var contents = List(manifest, "contents");
        // ToList collects the matches first, because removing from the array while enumerating it
        // would throw.
        foreach (var content in contents.OfType<JsonObject>().Where(c => (string?)c["marker"] == Marker).ToList())
        {
            contents.Remove(content);
        }
        return [];
    }
}

public sealed record ReplaceContentFile(int Index, string Marker, string FileName, byte[] File) : CatalogueEdit
{
    public override IEnumerable<(string, byte[])> Apply(JsonObject manifest)
    {
        var content = Content(manifest, Index, Marker);
        // A file of another name is a new file: the old one may be another content's too.
        var path = (string?)content["file"] is { } old && Path.GetFileName(old) == Path.GetFileName(FileName) ? old : Place("media", FileName);
        // An upload of «a.mp4» over «media/en/a.mp4» keeps that path; another name goes directly
        // under media. The new file takes the place of an address, so the address goes.
        content["file"] = path;
        content.Remove("url");
        return [(path, File)];
    }
}

public sealed record SetContentAddress(int Index, string Marker, string Url) : CatalogueEdit
{
    public override IEnumerable<(string, byte[])> Apply(JsonObject manifest)
    {
        var content = Content(manifest, Index, Marker);
        content["url"] = Url;
        content.Remove("file");
        return [];
    }
}

public sealed record AddContent(string Marker, string Kind, string? Url, string? FileName, byte[]? File, string Language) : CatalogueEdit
{
    public override IEnumerable<(string, byte[])> Apply(JsonObject manifest)
    {
        // Called only for its exception when the page does not exist.
        PageOf(manifest, Marker);
        var content = new JsonObject { ["marker"] = Marker, ["type"] = Kind };
        if (Language.Length > 0) content["lingua"] = Language;
        List(manifest, "contents").Add(content);
        // An empty upload counts as no file and falls through to the address.
        if (File is { Length: > 0 } && FileName is not null)
        {
            var path = Place("media", FileName);
            content["file"] = path;
            return [(path, File)];
        }
        content["url"] = Url ?? "";
        return [];
    }
}

public sealed record RemoveContent(int Index, string Marker) : CatalogueEdit
{
    public override IEnumerable<(string, byte[])> Apply(JsonObject manifest)
    {
        List(manifest, "contents").Remove(Content(manifest, Index, Marker));
        return [];
    }
}

/// <summary>Makes the zip of a new draft: the live version's zip with one edit applied.</summary>
public static class CatalogueEditZip
{
    static readonly JsonSerializerOptions Indented = new() { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static void Write(Stream liveZip, CatalogueEdit edit, Stream output)
    {
        using var live = new ZipArchive(liveZip, ZipArchiveMode.Read);
        // The shortest full name wins, so a manifest in the catalogue's own folder comes before
        // one deeper inside it.
        var manifestEntry = live.Entries.Where(e => e.Name == ManifestReader.File).OrderBy(e => e.FullName.Length).FirstOrDefault()
                            ?? throw new InvalidDataException("The live version has no manifest.json.");
        // «roses/manifest.json» gives «roses/», and a manifest at the top of the zip gives an
        // empty prefix; the edit's relative paths need it to match entry names.
        var prefix = manifestEntry.FullName[..^ManifestReader.File.Length];
        JsonObject manifest;
        using (var reader = manifestEntry.Open())
        {
            manifest = JsonNode.Parse(reader, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject
                       ?? throw new InvalidDataException("The live version's manifest.json is not an object.");
        }
        // The edit runs before the output archive is opened, so one that throws leaves nothing
        // written.
        var replaced = edit.Apply(manifest).ToDictionary(f => prefix + f.Path, f => f.Bytes, StringComparer.Ordinal);
        using var draft = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true);
        // Replaced files and the manifest are left out because a zip can hold two entries of one
        // name; they are written below.
        foreach (var entry in live.Entries.Where(e => e != manifestEntry && !replaced.ContainsKey(e.FullName) && !e.FullName.EndsWith('/')))
        {
            using var from = entry.Open();
            using var to = draft.CreateEntry(entry.FullName, CompressionLevel.Fastest).Open();
            from.CopyTo(to);
        }
        foreach (var (path, bytes) in replaced)
        {
            using var to = draft.CreateEntry(path, CompressionLevel.Fastest).Open();
            to.Write(bytes);
        }
        using (var to = draft.CreateEntry(manifestEntry.FullName, CompressionLevel.Fastest).Open())
        {
            JsonSerializer.Serialize(to, manifest, Indented);
        }
    }
}
