/*
 * Builds catalogue folders on disk, page images plus a manifest.json, and reuses them on later
 * runs. Catalogue draws the missing pages in parallel and then calls WriteManifest, whose file
 * doubles as the sign that the folder is complete.
 */
using System.Text.Json;
using Mirebolt.ContentServer.Demo;

namespace Mirebolt.Bench.Publishing;

/// <summary>Catalogue folders of generated marker pages, kept between runs since drawing thousands of pages takes a while.</summary>
static class BenchFolder
{
    public static string Cache => Path.Combine(Path.GetTempPath(), "mirebolt-publishing-bench");

    /// <summary>A catalogue folder of <paramref name="markers"/> distinct pages, each with one link content.</summary>
    public static string Catalogue(string slug, int markers)
    {
        var folder = Path.Combine(Cache, slug + "-" + markers);
        // The manifest is written after the last page, so its presence means that all pages were
        // drawn. After an interrupted run it is absent, and only the missing page files are drawn
        // again.
        if (File.Exists(Path.Combine(folder, "manifest.json")))
        {
            return folder;
        }
        // Four digits keep text order equal to number order up to 9999 (pagina-0002 before
        // pagina-0010).
        var names = Enumerable.Range(0, markers).Select(i => $"pagina-{i:D4}").ToList();
        Parallel.ForEach(names, name =>
        {
            var file = Path.Combine(folder, "markers", name + ".jpg");
            if (!File.Exists(file))
            {
                MarkerPageGenerator.Write(file, "Bench " + name, "catalogo di prova");
            }
        });
        WriteManifest(folder, slug, names.Select(n => $"markers/{n}.jpg").ToList());
        return folder;
    }

    public static void WriteManifest(string folder, string slug, IReadOnlyList<string> images)
    {
        // A content names its marker by file name without extension: markers/pagina-0007.jpg
        // becomes pagina-0007.
        var manifest = new
        {
            slug,
            configuration = new { Nome = "Bench " + slug, PublicKey = slug + "-key", SecretKey = slug + "-secret", Applicazione = 9 },
            markers = images.Select(i => new { image = i }),
            contents = images.Select(i => new { marker = Path.GetFileNameWithoutExtension(i), type = "link", url = "https://example.org/" + Path.GetFileNameWithoutExtension(i) }),
        };
        File.WriteAllText(Path.Combine(folder, "manifest.json"), JsonSerializer.Serialize(manifest));
    }
}
