using System.Globalization;
using System.Text;
using Mirebolt.ContentServer.Api;
using Mirebolt.ContentServer.Storage;
using Mirebolt.Tracking.Vision;
using QRCoder;

namespace Mirebolt.ContentServer.PublisherConsole;

/// <summary>
/// Each page of a catalogue drawn as the app shows it over the printed page, in the app's own units: the page is 20
/// wide and as tall as its picture's proportions make it, the content surface a 25 × 25 square on its centre, and the
/// buttons 3.2 wide in a row 14.5 below the centre. Beside it, the reader link of the catalogue and its QR code to print.
/// </summary>
public static class PreviewPage
{
    const double PageWidth = 20;
    // A picture whose header cannot be read is drawn as an A4 page.
    const double A4Height = PageWidth * 297 / 210;
    // A picture's size sits near the start of its file.
    const int HeaderBytes = 64 * 1024;
    const double Surface = 25;
    const double ButtonRow = 14.5;
    const double ButtonSize = 3.2;
    const double ButtonStep = 3.8;
    const int PagesPerScreen = 12;

    // Chroma-key videos are shown keyed: green goes transparent, other colours stay (near enough to the app's key for a
    // preview); what was transparent before, around the picture, stays so.
    const string ChromaKeyFilter = """
        <svg class="filters" width="0" height="0" aria-hidden="true"><filter id="chroma-key" color-interpolation-filters="sRGB">
        <feColorMatrix type="matrix" values="1 0 0 0 0  0 1 0 0 0  0 0 1 0 0  2 -2 2 0 1"/><feComposite in2="SourceGraphic" operator="in"/></filter></svg>
        """;

    public static IResult Show(HttpContext context, string slug, ConsoleSessions sessions, CatalogueStore catalogue, PublisherStore publishers,
        MediaStore media)
    {
        if (sessions.Current(context) is not { } session)
        {
            return ConsoleEndpoints.SignInFirst;
        }
        var configuration = ConsoleEndpoints.Catalogue(session, slug, catalogue, publishers);
        var markers = catalogue.Markers(configuration.Id, "");
        var pages = Math.Max(1, (markers.Count + PagesPerScreen - 1) / PagesPerScreen);
        var page = Math.Clamp(int.TryParse(context.Request.Query["page"], out var asked) ? asked : 1, 1, pages);
        var shown = markers.Skip((page - 1) * PagesPerScreen).Take(PagesPerScreen).ToList();
        var contents = catalogue.Contents(configuration.Id, "").ToLookup(c => c.MarkerName);
        var root = $"{Html.Root}/catalogues/{Html.U(slug)}";
        var link = ReaderLink(context, slug);

        var body = new StringBuilder($"""
            <section class="reader-link"><h2>Reader link</h2>
            <p>Print this code on the catalogue or hand out the link: it opens the page that tells readers how to reach «{Html.E(configuration.Nome)}» in Mirebolt.</p>
            <p><a class="reader-url" href="{Html.E(link)}">{Html.E(link)}</a></p>
            <p><img class="qr" alt="QR code of the reader link" src="{root}/reader-qr.png" width="220" height="220"> <a href="{root}/reader-qr.png" download="{Html.E(slug)}-qr.png">Download the QR code (PNG)</a></p>
            {(configuration.Published ? "" : "<p class=\"warning\">The catalogue is unpublished: the link answers that it is not available.</p>")}
            </section>
            <section class="previews"><h2>The pages as the app shows them</h2>
            <p class="note">The printed page in grey, the content surface over it and the buttons in a row below, at the sizes the app uses; links open when the page is touched.</p>
            {ChromaKeyFilter}
            """);
        foreach (var marker in shown)
        {
            body.Append(Drawing(marker, PageHeight(media, marker), contents[marker.Name].ToList(), root + "/media/"));
        }
        body.Append("</section>");
        if (pages > 1)
        {
            body.Append($"<nav class=\"pager\">{(page > 1 ? $"<a href=\"{root}/preview?page={page - 1}\">← previous</a> " : "")}<span>page {page} of {pages}</span>" +
                        $"{(page < pages ? $" <a href=\"{root}/preview?page={page + 1}\">next →</a>" : "")}</nav>");
        }
        return Html.Page($"Preview: {configuration.Nome}", body.ToString(), session.Publisher.Email, session.FormToken);
    }

    public static IResult Qr(HttpContext context, string slug, ConsoleSessions sessions, CatalogueStore catalogue, PublisherStore publishers)
    {
        if (sessions.Current(context) is not { } session)
        {
            return Results.Unauthorized();
        }
        ConsoleEndpoints.Catalogue(session, slug, catalogue, publishers);
        using var generator = new QRCodeGenerator();
        using var data = generator.CreateQrCode(ReaderLink(context, slug), QRCodeGenerator.ECCLevel.M);
        return Results.Bytes(new PngByteQRCode(data).GetGraphic(10), "image/png");
    }

    /// <summary>The public page a reader's link or QR code opens.</summary>
    public static string ReaderLink(HttpContext context, string slug) => MediaUrls.BaseUrl(context) + "c/" + Uri.EscapeDataString(slug);

    /// <summary>The printed page's height in the app's units: the app sizes a page by its picture's proportions.</summary>
    public static double PageHeight(MediaStore media, MarkerRecord marker)
    {
        using var file = media.Open(marker.MediaPath);
        if (file is null) return A4Height;
        var start = new byte[(int)Math.Min(HeaderBytes, file.Length)];
        file.Content.ReadAtLeast(start, start.Length, throwOnEndOfStream: false);
        return ImageHeader.TryReadSize(start, out var width, out var height) ? PageWidth * height / width : A4Height;
    }

    /// <summary>A content's share of its catalogue's most viewed content, and what it had, for the engagement heat.</summary>
    public sealed record ContentHeat(double Share, string Label);

    /// <param name="heat">when given (for every content of the page), each content's shape is tinted by its share and titled with its
    /// figures, which the notes below list</param>
    public static string Drawing(MarkerRecord marker, double pageHeight, List<ContentRecord> contents, string mediaRoot,
        IReadOnlyDictionary<long, ContentHeat>? heat = null)
    {
        // The shape of a content drawn with its heat: a class for the colour, its share as the opacity (the page stays
        // visible through the strongest), its figures on hover.
        string Heat(ContentRecord? content) => heat is null || content is null || !heat.TryGetValue(content.Id, out var h) ? ""
            : $" data-heat=\"{N(h.Share)}\" fill-opacity=\"{N(0.1 + 0.5 * h.Share)}\"";
        string HeatTitle(ContentRecord? content) => heat is not null && content is not null && heat.TryGetValue(content.Id, out var h)
            ? $"<title>{Html.E(h.Label)}</title>" : "";
        string Src(string mediaPath) => Html.E(mediaRoot + string.Join('/', mediaPath.Split('/').Select(Html.U)));
        string N(double value) => value.ToString("0.###", CultureInfo.InvariantCulture);
        var svg = new StringBuilder();
        // Tall enough for a long page and for the buttons below the surface, whichever reaches farther.
        var (left, top) = (-Surface / 2 - 1, -Math.Max(pageHeight, Surface) / 2 - 1);
        var bottom = Math.Max(pageHeight / 2 + 1, ButtonRow + ButtonSize / 2 + 1);
        var (width, height) = (Surface + 2, bottom - top);
        svg.Append($"<svg class=\"app-view\" viewBox=\"{N(left)} {N(top)} {N(width)} {N(height)}\" role=\"img\" aria-label=\"Page {Html.E(marker.Name)} as the app shows it\">");
        svg.Append($"<rect class=\"printed\" x=\"{N(-PageWidth / 2)}\" y=\"{N(-pageHeight / 2)}\" width=\"{N(PageWidth)}\" height=\"{N(pageHeight)}\"/>");
        svg.Append($"<image href=\"{Src(marker.MediaPath)}\" x=\"{N(-PageWidth / 2)}\" y=\"{N(-pageHeight / 2)}\" width=\"{N(PageWidth)}\" height=\"{N(pageHeight)}\" preserveAspectRatio=\"xMidYMid meet\" opacity=\"0.55\"/>");

        var onSurface = contents.FirstOrDefault(c => c.Tipo is "immagine" or "video" && c.MediaPath is not null);
        if (contents.Any(c => c.Tipo is "video" or "immagine" or "testo" or "audit"))
        {
            var s = N(-Surface / 2);
            svg.Append($"<rect class=\"surface{(Heat(onSurface).Length == 0 ? "" : " heat")}\" x=\"{s}\" y=\"{s}\" width=\"{N(Surface)}\" height=\"{N(Surface)}\"{Heat(onSurface)}>{HeatTitle(onSurface)}</rect>");
            // With the heat, the surface's picture or video would cover the page the heat is drawn on.
            if (heat is null && onSurface?.Tipo == "immagine")
            {
                svg.Append($"<image href=\"{Src(onSurface.MediaPath!)}\" x=\"{s}\" y=\"{s}\" width=\"{N(Surface)}\" height=\"{N(Surface)}\" preserveAspectRatio=\"xMidYMid meet\"/>");
            }
            else if (heat is null && onSurface?.Tipo == "video")
            {
                svg.Append($"<foreignObject x=\"{s}\" y=\"{s}\" width=\"{N(Surface)}\" height=\"{N(Surface)}\"><video xmlns=\"http://www.w3.org/1999/xhtml\" class=\"surface-video{(onSurface.IsChromakey ? " keyed" : "")}\" src=\"{Src(onSurface.MediaPath!)}\" preload=\"metadata\" muted=\"muted\"></video></foreignObject>");
            }
        }
        var buttons = contents.Where(c => c.Tipo is "video" or "testo" or "audit").ToList();
        for (var k = 0; k < buttons.Count; k++)
        {
            // One button sits at the centre; a row is spread as the app's layout spreads it.
            var x = buttons.Count < 2 ? 0 : ButtonSize / 10 + ButtonStep * k - (ButtonStep + ButtonSize / 10) * buttons.Count * 0.5;
            var label = buttons[k].Tipo switch { "video" => "▶", "testo" => "PDF", _ => "✓" };
            svg.Append($"<g class=\"button {buttons[k].Tipo}{(heat is null ? "" : " heat")}\"><rect x=\"{N(x - ButtonSize / 2)}\" y=\"{N(ButtonRow - ButtonSize / 2)}\" width=\"{N(ButtonSize)}\" height=\"{N(ButtonSize)}\" rx=\"0.5\"{Heat(buttons[k])}>{HeatTitle(buttons[k])}</rect>" +
                       $"<text x=\"{N(x)}\" y=\"{N(ButtonRow + 0.6)}\" text-anchor=\"middle\">{label}</text></g>");
        }
        svg.Append("</svg>");

        var others = contents.Where(c => c.Tipo is "link" or "asset").Select(c => c.Tipo == "link"
            ? $"<li>touching the page opens <a href=\"{Html.E(c.Url)}\" rel=\"noopener noreferrer\" target=\"_blank\">{Html.E(c.Url)}</a></li>"
            : $"<li>3D models of «{Html.E(Path.GetFileName(c.MediaPath))}» stand on the page</li>");
        var languages = contents.Where(c => c.Lingua.Length > 0).Select(c => c.Lingua).Distinct().ToList();
        return $"<figure class=\"preview-page\"><figcaption><strong>{Html.E(marker.Name)}</strong>{(languages.Count > 0 ? " · " + Html.E(string.Join(", ", languages)) : "")}</figcaption>" +
               svg + $"<ul class=\"preview-notes\">{string.Concat(heat is null ? others : contents.Select(c => $"<li>{Html.E(heat[c.Id].Label)}</li>"))}</ul></figure>";
    }
}
