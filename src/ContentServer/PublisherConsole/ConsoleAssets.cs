namespace Mirebolt.ContentServer.PublisherConsole;

/// <summary>The console's own style, script and charting library, from beside the program: nothing is loaded from elsewhere.</summary>
public static class ConsoleAssets
{
    static readonly Dictionary<string, string> Files = new(StringComparer.Ordinal)
    {
        ["console.css"] = "text/css; charset=utf-8",
        ["console.js"] = "text/javascript; charset=utf-8",
        ["chart.umd.min.js"] = "text/javascript; charset=utf-8",
    };

    public static IResult Serve(HttpContext context, string file)
    {
        if (!Files.TryGetValue(file, out var type))
        {
            return Results.NotFound();
        }
        context.Response.Headers.CacheControl = "public, max-age=3600";
        context.Response.Headers.XContentTypeOptions = "nosniff";
        return Results.File(Path.Combine(AppContext.BaseDirectory, "console-assets", file), type);
    }
}
