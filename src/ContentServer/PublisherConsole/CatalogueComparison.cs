/*
 * Works out what publishing a catalogue folder would change in the live catalogue, without writing
 * anything. Pages are matched by marker name; for those on both sides, Compare checks the picture,
 * then compares the contents as described text, then the bytes of files whose description stayed
 * the same. Describe and RelativeTo bring stored and new contents to one wording, on which the
 * matching rests, and SameFile reads both copies.
 */
using Mirebolt.ContentServer.Publishing;
using Mirebolt.ContentServer.Storage;

namespace Mirebolt.ContentServer.PublisherConsole;

/// <summary>A catalogue folder against the live catalogue of the same slug, page by page.</summary>
public static class CatalogueComparison
{
    public static CatalogueChanges Compare(string folder, CatalogueManifest manifest, ConfigurationRecord? live, CatalogueStore catalogue, MediaStore media)
    {
        var newPages = manifest.Markers.ToDictionary(m => ManifestValidator.MarkerName(m.Image), m => m.Image, StringComparer.Ordinal);
        if (live is null)
        {
            return new CatalogueChanges([.. newPages.Keys], [], [], 0);
        }
        var livePages = catalogue.Markers(live.Id, "").ToDictionary(m => m.Name, StringComparer.Ordinal);
        var liveContents = catalogue.Contents(live.Id, "").ToLookup(c => c.MarkerName);
        var newContents = manifest.Contents.ToLookup(c => c.Marker);
        var changed = new List<PageChange>();
        var unchanged = 0;
        foreach (var (name, image) in newPages.Where(p => livePages.ContainsKey(p.Key)))
        {
            var what = new List<string>();
            if (!SameFile(Path.Combine(folder, image), livePages[name].MediaPath, media))
            {
                what.Add("a new picture of the page");
            }
            // Stored paths lose their slug here so they can equal the manifest's relative ones;
            // otherwise an unchanged file would show as both removed and added.
            var before = liveContents[name].Select(c => Describe(c.Tipo, c.MediaPath is null ? c.Url : RelativeTo(live.Slug, c.MediaPath), c.Lingua)).ToList();
            var after = newContents[name].Select(c => Describe(c.Type, c.File ?? c.Url ?? c.Checklist, c.Lingua)).ToList();
            what.AddRange(after.Except(before).Select(c => "added " + c));
            what.AddRange(before.Except(after).Select(c => "removed " + c));
            // Only files described alike on both sides are read: one with a new name, type or
            // language is already listed as added.
            what.AddRange(newContents[name].Where(c => c.File is not null && before.Contains(Describe(c.Type, c.File, c.Lingua))
                    && !SameFile(Path.Combine(folder, c.File), live.Slug + "/" + c.File.Replace('\\', '/'), media))
                .Select(c => $"a new file for {Describe(c.Type, c.File, c.Lingua)}"));
            if (what.Count > 0) changed.Add(new PageChange(name, what));
            else unchanged++;
        }
        return new CatalogueChanges(newPages.Keys.Where(n => !livePages.ContainsKey(n)).ToList(),
            livePages.Keys.Where(n => !newPages.ContainsKey(n)).ToList(), changed, unchanged);
    }

    static string Describe(string kind, string? what, string language) =>
        $"{kind} «{what}»{(language.Length > 0 ? $" ({language})" : "")}";

    /// <summary>
    /// With slug «roses», «roses/media/a.mp4» becomes «media/a.mp4»; a path outside the slug's
    /// folder stays whole.
    /// </summary>
    static string RelativeTo(string slug, string mediaPath) =>
        mediaPath.StartsWith(slug + "/", StringComparison.Ordinal) ? mediaPath[(slug.Length + 1)..] : mediaPath;

    /// <summary>Same length, then same bytes: most replaced files differ in length already.</summary>
    static bool SameFile(string file, string mediaPath, MediaStore media)
    {
        var info = new FileInfo(file);
        using var stored = media.Open(mediaPath);
        // A missing file on either side counts as different, so the page is reported as changed.
        if (stored is null || !info.Exists || stored.Length != info.Length) return false;
        using var local = info.OpenRead();
        var (a, b) = (new byte[81920], new byte[81920]);
        int read;
        while ((read = local.Read(a, 0, a.Length)) > 0)
        {
            // Read may return fewer bytes than asked, so the stored side reads exactly as many;
            // the equal lengths checked above keep it from running past its end.
            stored.Content.ReadExactly(b, 0, read);
            if (!a.AsSpan(0, read).SequenceEqual(b.AsSpan(0, read))) return false;
        }
        return true;
    }
}
