using System.Text.Json;
using Mirebolt.ContentServer.Demo;
using Mirebolt.ContentServer.Hosting;

namespace Mirebolt.Bench.Startup;

/// <summary>A catalogue of printable marker pages, published with the server's own publish command.</summary>
static class BenchCatalogue
{
    public const string PublicKey = "bench-startup-key";
    public const string SecretKey = "bench-startup-secret";
    public const int Application = 31;

    /// <summary>Writes the pages and the manifest into <paramref name="folder"/>; the marker images' paths, in order.</summary>
    public static void Write(string folder, int markers)
    {
        var images = Enumerable.Range(1, markers).Select(i => $"markers/pagina{i:00}.png").ToList();
        Parallel.ForEach(images, image =>
            MarkerPageGenerator.Write(Path.Combine(folder, image), "Pagina " + image[^6..^4], "Catalogo di prova"));
        var manifest = new
        {
            slug = "avvio",
            position = 1,
            configuration = new
            {
                Nome = "Avvio", PublicKey, SecretKey, Applicazione = Application, Categorie = false, Login = false,
            },
            markers = images.Select(image => new { image }),
        };
        File.WriteAllText(Path.Combine(folder, "manifest.json"), JsonSerializer.Serialize(manifest));
    }

    public static void Publish(ServerOptions options, string folder)
    {
        if (Commands.Publish(options, folder) != 0) throw new InvalidOperationException("The bench catalogue could not be published.");
    }
}
