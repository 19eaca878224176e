using System.IO.Compression;
using System.Text;
using Mirebolt.ContentServer.Api;
using Mirebolt.ContentServer.Storage;

namespace Mirebolt.ContentServer.PublisherConsole;

/// <summary>The publisher's catalogues, and one catalogue's markers with their ratings and contents.</summary>
public static class CataloguePages
{

    public static IResult List(HttpContext context, ConsoleSessions sessions, CatalogueStore catalogue, PublisherStore publishers)
    {
        if (sessions.Current(context) is not { } session)
        {
            return ConsoleEndpoints.SignInFirst;
        }
        var granted = publishers.GrantedConfigurations(session.Publisher.Id).ToHashSet();
        var rows = new StringBuilder();
        foreach (var configuration in catalogue.Configurations().Where(c => granted.Contains(c.Id)))
        {
            var categories = catalogue.Categories(configuration.Id).Select(c => Html.E(c.Name));
            var markers = catalogue.Markers(configuration.Id, "").Count;
            rows.Append($"""
                <tr><td data-label="Catalogue"><a href="{Html.Root}/catalogues/{Html.U(configuration.Slug)}">{Html.E(configuration.Nome)}</a></td>
                <td data-label="Slug">{Html.E(configuration.Slug)}</td><td data-label="Categories">{string.Join(", ", categories)}</td><td data-label="Markers">{markers}</td>
                <td data-label="Access">{(configuration.Login ? "login" : "public")}</td>
                <td data-label=""><a href="{Html.Root}/catalogues/{Html.U(configuration.Slug)}/engagement">engagement</a></td></tr>
                """);
        }
        var list = rows.Length == 0
            ? "<p class=\"empty\">No catalogue is yours yet: upload one below.</p>"
            : $"<table class=\"catalogues cards\"><thead><tr><th>Catalogue</th><th>Slug</th><th>Categories</th><th>Markers</th><th>Access</th><th><span class=\"visually-hidden\">Engagement</span></th></tr></thead><tbody>{rows}</tbody></table>";
        return Html.Page("Catalogues", list + UploadPage.Form(session), session.Publisher.Email, session.FormToken);
    }

    public static IResult Detail(HttpContext context, string slug, ConsoleSessions sessions, CatalogueStore catalogue, PublisherStore publishers,
        MarkerInsights insights, MediaStore media)
    {
        if (sessions.Current(context) is not { } session)
        {
            return ConsoleEndpoints.SignInFirst;
        }
        var configuration = ConsoleEndpoints.Catalogue(session, slug, catalogue, publishers);
        var markers = catalogue.Markers(configuration.Id, "");
        var contents = catalogue.Contents(configuration.Id, "").ToLookup(c => c.MarkerName);
        var qualities = markers.AsParallel().AsOrdered().WithDegreeOfParallelism(Publishing.MarkerImages.RatedAtOnce).Select(m => insights.Quality(m.MediaPath)).ToList();
        var mediaRoot = $"{Html.Root}/catalogues/{Html.U(slug)}/media/";

        var body = new StringBuilder($"""
            <p class="summary">{markers.Count} markers · {(configuration.Login ? "sign-in needed" : "public")} ·
            <a href="{Html.Root}/catalogues/{Html.U(slug)}/engagement">engagement</a> ·
            <a href="{Html.Root}/catalogues/{Html.U(slug)}/activity">activity</a></p>
            """);
        for (var i = 0; i < markers.Count; i++)
        {
            var marker = markers[i];
            var quality = qualities[i];
            var warning = quality.Warning is null ? "" : $"<p class=\"warning\">{Html.E(quality.Warning)}</p>";
            var previews = string.Concat(contents[marker.Name].Select(c => "<li>" + Preview(c, mediaRoot, media) + "</li>"));
            body.Append($"""
                <section class="marker" id="marker-{Html.E(marker.Name)}">
                <h2>{Html.E(marker.Name)} {Html.Stars(quality.Stars)}</h2>
                <p class="rating">{quality.Stars}/5 · {quality.Features} features · spread {quality.Spread:P0}{(marker.Category.Length > 0 ? " · category " + Html.E(marker.Category) : "")}</p>
                {warning}
                <figure><img class="features" alt="Features of {Html.E(marker.Name)}" loading="lazy"
                  src="{Html.Root}/catalogues/{Html.U(slug)}/markers/{Html.U(marker.Name)}/features.png">
                <figcaption>Green: features the tracker follows. Red: parts of the page without any.</figcaption></figure>
                <ul class="contents">{(previews.Length == 0 ? "<li class=\"empty\">No contents.</li>" : previews)}</ul>
                </section>
                """);
        }
        return Html.Page(configuration.Nome, body.ToString(), session.Publisher.Email, session.FormToken);
    }

    public static IResult MarkerPicture(HttpContext context, string slug, string marker, ConsoleSessions sessions, CatalogueStore catalogue,
        PublisherStore publishers, MarkerInsights insights)
    {
        if (sessions.Current(context) is not { } session)
        {
            return Results.Unauthorized();
        }
        var configuration = ConsoleEndpoints.Catalogue(session, slug, catalogue, publishers);
        var record = catalogue.Markers(configuration.Id, "").FirstOrDefault(m => m.Name == marker);
        if (record is null || insights.Picture(record.MediaPath) is not { } png)
        {
            return Results.NotFound();
        }
        Html.NoStore(context.Response);
        return Results.Bytes(png, "image/png");
    }

    /// <summary>The catalogue's own media for the previews, whatever access the app needs for them.</summary>
    public static IResult Media(HttpContext context, string slug, string path, ConsoleSessions sessions, CatalogueStore catalogue,
        PublisherStore publishers, MediaStore media)
    {
        if (sessions.Current(context) is not { } session)
        {
            return Results.Unauthorized();
        }
        var configuration = ConsoleEndpoints.Catalogue(session, slug, catalogue, publishers);
        if (!catalogue.UsesMedia(configuration.Id, path))
        {
            return Results.NotFound();
        }
        Html.NoStore(context.Response);
        return MediaEndpoints.Serve(context.Response, path, media);
    }

    private static string Preview(ContentRecord content, string mediaRoot, MediaStore media)
    {
        var src = content.MediaPath is null ? "" : Html.E(mediaRoot + string.Join('/', content.MediaPath.Split('/').Select(Html.U)));
        var language = content.Lingua.Length > 0 ? $" <span class=\"lingua\">{Html.E(content.Lingua)}</span>" : "";
        var kind = $"<span class=\"tipo\">{Html.E(content.Tipo)}</span>{language} ";
        return content.Tipo switch
        {
            "immagine" when content.MediaPath is not null => kind + $"<img class=\"preview\" src=\"{src}\" alt=\"{Html.E(content.MediaPath)}\" loading=\"lazy\">",
            "video" when content.MediaPath is not null => kind + $"<video class=\"preview\" src=\"{src}\" controls preload=\"metadata\"></video>" +
                                                          (content.IsChromakey ? " <span class=\"note\">chroma key</span>" : ""),
            "testo" when content.MediaPath is not null => kind + $"<a href=\"{src}\" target=\"_blank\" rel=\"noopener\">{Html.E(Path.GetFileName(content.MediaPath))}</a>",
            "asset" when content.MediaPath is not null => kind + Models(media, content.MediaPath),
            "link" => kind + Link(content.Url),
            "audit" => kind + $"checklist “{Html.E(content.ChecklistTitle)}”",
            _ => kind + Html.E(content.MediaPath ?? content.Url ?? ""),
        };
    }

    private static string Link(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https"
            ? $"<a href=\"{Html.E(uri.AbsoluteUri)}\" target=\"_blank\" rel=\"noopener noreferrer\">{Html.E(url)}</a>"
            : $"<span class=\"warning\">{Html.E(url)} (not an http or https address)</span>";

    /// <summary>The models of an asset archive: each .glb entry's name and size.</summary>
    private static string Models(MediaStore media, string mediaPath)
    {
        try
        {
            using var archive = new ZipArchive(new MemoryStream(media.Read(mediaPath) ?? throw new FileNotFoundException("missing", mediaPath)));
            var models = archive.Entries.Where(e => e.Name.EndsWith(".glb", StringComparison.OrdinalIgnoreCase))
                .Select(e => $"<li>{Html.E(Path.GetFileNameWithoutExtension(e.Name))} <span class=\"size\">{Size(e.Length)}</span></li>").ToList();
            return models.Count == 0 ? "no models in the archive" : $"<ul class=\"models\">{string.Concat(models)}</ul>";
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            return $"<span class=\"warning\">the archive cannot be read: {Html.E(e.Message)}</span>";
        }
    }

    private static string Size(long bytes) => bytes switch
    {
        < 1024 => $"{bytes} B",
        < 1024 * 1024 => $"{bytes / 1024.0:0.#} KB",
        _ => $"{bytes / (1024.0 * 1024):0.#} MB",
    };
}
