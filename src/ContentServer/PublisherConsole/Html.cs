using System.Text;
using System.Text.Encodings.Web;

namespace Mirebolt.ContentServer.PublisherConsole;

/// <summary>The console's pages: one layout, and every outside text encoded on the way in.</summary>
public static class Html
{
    public const string Root = "/console";

    const string AssetsPath = Root + "/assets/";

    /// <summary>
    /// Only our own files: no inline script or style, no frames, forms posting only here. Scripts come only from the
    /// console's assets, never from elsewhere on the origin (publishers' media live there too).
    /// </summary>
    public static string ContentSecurityPolicy(HttpContext context) =>
        $"default-src 'self'; img-src 'self' data:; media-src 'self'; style-src 'self'; script-src {Origin(context)}{AssetsPath}; " +
        "object-src 'none'; frame-ancestors 'none'; form-action 'self'; base-uri 'none'";

    // A path in a source needs the scheme and host: the ones the browser reached, which behind the balancer it names.
    static string Origin(HttpContext context) =>
        context.Request.Scheme + "://" + (Api.Balancer.TrustedHeader(context, Api.Balancer.ForwardedHost) is { Length: > 0 } forwarded
            ? forwarded
            : context.Request.Host.Value);

    public static string E(string? text) => HtmlEncoder.Default.Encode(text ?? "");

    /// <summary>A path segment or query value built from stored names.</summary>
    public static string U(string text) => Uri.EscapeDataString(text);

    public static IResult Page(string title, string body, string? publisher = null, string? formToken = null, int status = 200)
    {
        var page = new StringBuilder();
        page.Append($"""
            <!DOCTYPE html>
            <html lang="en">
            <head>
            <meta charset="utf-8">
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <title>{E(title)} · Mirebolt console</title>
            <link rel="stylesheet" href="{AssetsPath}console.css">
            </head>
            <body>
            <header><a class="brand" href="{Root}/catalogues">Mirebolt console</a>
            """);
        if (publisher is not null && formToken is not null)
        {
            page.Append($"""
                <form class="signout" method="post" action="{Root}/signout">{TokenField(formToken)}
                <a href="{Root}/account">{E(publisher)}</a> <button type="submit">Sign out</button></form>
                """);
        }
        page.Append($"</header>\n<main>\n<h1>{E(title)}</h1>\n{body}\n</main>\n");
        page.Append($"<script src=\"{AssetsPath}chart.umd.min.js\"></script>\n<script src=\"{AssetsPath}console.js\"></script>\n");
        page.Append("</body>\n</html>\n");
        return new PageResult(page.ToString(), status);
    }

    public static string TokenField(string formToken) => $"<input type=\"hidden\" name=\"{ConsoleSessions.FormTokenField}\" value=\"{E(formToken)}\">";

    public static string Stars(int stars) => $"<span class=\"stars\" title=\"{stars} of 5\">{new string('★', stars)}{new string('☆', 5 - stars)}</span>";

    sealed class PageResult(string html, int status) : IResult
    {
        public Task ExecuteAsync(HttpContext context)
        {
            context.Response.StatusCode = status;
            context.Response.ContentType = "text/html; charset=utf-8";
            NoStore(context.Response);
            context.Response.Headers.ContentSecurityPolicy = ContentSecurityPolicy(context);
            return context.Response.WriteAsync(html);
        }
    }

    /// <summary>Console answers carry a publisher's data: never cached, never sniffed, never framed.</summary>
    public static void NoStore(HttpResponse response)
    {
        response.Headers.CacheControl = "no-store";
        response.Headers.XContentTypeOptions = "nosniff";
        response.Headers["Referrer-Policy"] = "same-origin";
        response.Headers.XFrameOptions = "DENY";
    }
}
