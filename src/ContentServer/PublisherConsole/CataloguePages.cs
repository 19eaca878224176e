/*
 * Builds the console's HTML pages for a publisher's catalogues and serves the pictures and media
 * they show. List gives the granted catalogues, the deleted ones and the drafts; Detail gives one
 * catalogue, its markers filtered and paged, with the forms to change it for editors. Both compose
 * strings from the private helpers and hand them to Html.Page. The request handlers start with the
 * session and, where a slug is given, look the catalogue up through ConsoleEndpoints.Catalogue
 * before reading its data. MarkerPicture and Media answer the separate requests for images and
 * files.
 */
using System.IO.Compression;
using System.Text;
using Mirebolt.ContentServer.Api;
using Mirebolt.ContentServer.Storage;

namespace Mirebolt.ContentServer.PublisherConsole;

/// <summary>The publisher's catalogues, and one catalogue's markers with their ratings and contents.</summary>
public static class CataloguePages
{

    public static IResult List(HttpContext context, ConsoleSessions sessions, CatalogueStore catalogue, PublisherStore publishers, CatalogueHistory history)
    {
        if (sessions.Current(context) is not { } session)
        {
            return ConsoleEndpoints.SignInFirst;
        }
        // The grants decide what is listed, for published, unpublished and deleted catalogues
        // alike; a set keeps the test quick for each one.
        var granted = publishers.GrantedConfigurations(session.Publisher.Id).ToHashSet();
        var rows = new StringBuilder();
        foreach (var configuration in catalogue.Configurations(unpublishedToo: true).Where(c => granted.Contains(c.Id)))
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
        var organisation = session.Publisher.Role == ConsoleRole.Owner
            ? $"<p class=\"summary\"><a href=\"{Html.Root}/organisation\">your organisation: members and invitations</a></p>"
            : "";
        list += Deleted(catalogue.DeletedCatalogues().Where(c => granted.Contains(c.Id)).ToList());
        // A viewer is refused the upload and the drafts anyway; the page does not offer them.
        var editing = session.Publisher.Role >= ConsoleRole.Editor ? Drafts(history.Drafts(session.Publisher.Id)) + UploadPage.Form(session) : "";
        return Html.Page("Catalogues", organisation + list + editing, session.Publisher.Email, session.FormToken);
    }

    static string Deleted(List<DeletedCatalogue> deleted)
    {
        if (deleted.Count == 0) return "";
        // The link goes by id, not slug, because a new catalogue may have been published under the
        // same slug since.
        var rows = deleted.Select(d => $"<tr><td data-label=\"Catalogue\">{Html.E(d.Nome)}</td><td data-label=\"Slug\">{Html.E(d.Slug)}</td>" +
            $"<td data-label=\"Deleted (UTC)\">{d.DeletedAt:yyyy-MM-dd HH:mm}</td><td data-label=\"\"><a href=\"{Html.Root}/deleted/{d.Id}\">engagement</a></td></tr>");
        return $"""
            <section class="deleted"><h2>Deleted catalogues</h2><p class="note">Deleted with their engagement kept: readers no longer find them, and their media and versions are gone. {SlugRule}</p>
            <table class="deleted cards"><thead><tr><th>Catalogue</th><th>Slug</th><th>Deleted (UTC)</th><th><span class="visually-hidden">Engagement</span></th></tr></thead><tbody>{string.Concat(rows)}</tbody></table></section>
            """;
    }

    /// <summary>Drafts stay until published or thrown away, so a publisher can come back to one.</summary>
    static string Drafts(List<DraftRecord> drafts)
    {
        if (drafts.Count == 0) return "";
        // The state shown is the one found at upload: the report is read back from the draft's
        // stored JSON, not checked again. Its name is empty when the manifest could not be read,
        // and the slug then labels the link.
        var rows = drafts.Select(d => (Draft: d, Report: CatalogueDrafts.Report(d))).Select(d =>
            $"<tr><td><a href=\"{Html.Root}/drafts/{d.Draft.Token}\">{Html.E(d.Report.Name.Length > 0 ? d.Report.Name : d.Report.Slug)}</a></td><td>{Html.E(d.Report.Slug)}</td>" +
            $"<td>{d.Draft.CreatedAt:yyyy-MM-dd HH:mm}</td><td>{(d.Report.CanPublish ? "ready to publish" : $"{d.Report.Problems.Count} problems")}</td></tr>");
        return $"<section class=\"drafts\"><h2>Drafts</h2><table class=\"drafts\"><thead><tr><th>Draft</th><th>Slug</th><th>Uploaded (UTC)</th><th>State</th></tr></thead><tbody>{string.Concat(rows)}</tbody></table></section>";
    }

    // Markers per page of the catalogue's page: a thousand-page catalogue is read twenty pages at a time.
    public const int MarkersPerPage = 50;

    /// <summary>
    /// Rates the markers, filters them, cuts out one page, then draws it. The order matters: the
    /// page count comes from the matches, and only contents of markers on the page are given
    /// previews. Sections that depend on the role or on an editable version are left out rather
    /// than disabled.
    /// </summary>
    public static IResult Detail(HttpContext context, string slug, ConsoleSessions sessions, CatalogueStore catalogue, PublisherStore publishers,
        CatalogueHistory history, CatalogueDrafts drafts, MediaStore media, MarkerInsights insights)
    {
        if (sessions.Current(context) is not { } session)
        {
            return ConsoleEndpoints.SignInFirst;
        }
        var configuration = ConsoleEndpoints.Catalogue(session, slug, catalogue, publishers);
        var query = context.Request.Query;
        // A missing q reads as an empty string, and a search of only spaces is trimmed to one;
        // both leave the markers unfiltered by text.
        var search = query["q"].ToString().Trim();
        var attentionOnly = query["filter"] == "attention";
        // Ratings come before the filter because the weak-or-confused count and the attention
        // filter both look at the rated records. The whole catalogue goes through here, not just
        // the page shown, so one with many unrated markers costs more than its fifty visible ones.
        var all = catalogue.Markers(configuration.Id, "").Select(m => Rated(m, insights)).ToList();
        var matching = all.Where(m => (!attentionOnly || m.IsWeakOrConfusable)
                                      && (search.Length == 0 || m.Name.Contains(search, StringComparison.OrdinalIgnoreCase)
                                          || m.Category.Contains(search, StringComparison.OrdinalIgnoreCase))).ToList();
        // Rounds up: 101 matches give (101 + 49) / 50 = 3 pages, 100 give 2. With no match it is
        // still 1, which Clamp below needs, since it throws when the upper bound is under the
        // lower.
        var pages = Math.Max(1, (matching.Count + MarkersPerPage - 1) / MarkersPerPage);
        // A missing or unreadable page number means 1, and one out of range goes to the nearest
        // end: of 3 pages, 0 shows the first and 9 the last.
        var page = Math.Clamp(int.TryParse(query["page"], out var asked) ? asked : 1, 1, pages);
        var shown = matching.Skip((page - 1) * MarkersPerPage).Take(MarkersPerPage).ToList();
        // Contents are numbered before they are filtered by these names, so the third content of
        // the catalogue keeps index 2 even when the first two belong to markers on another page.
        // Numbering after the filter would make the edit forms point at the wrong content.
        var names = shown.Select(m => m.Name).ToHashSet(StringComparer.Ordinal);
        // A content is named in edits by its place in the catalogue, as in its manifest.
        var contents = catalogue.Contents(configuration.Id, "").Select((c, i) => (Content: c, Index: i))
            .Where(c => names.Contains(c.Content.MarkerName)).ToLookup(c => c.Content.MarkerName);
        // A viewer's page offers no change: the server refuses them all the same.
        var editor = session.Publisher.Role >= ConsoleRole.Editor;
        // An editor may still have nothing to edit: CanEdit wants a kept version or the demo
        // folder the catalogue was seeded from. The versions, lifecycle and upload sections below
        // ask only for the role.
        var editable = editor && drafts.CanEdit(configuration);
        var root = $"{Html.Root}/catalogues/{Html.U(slug)}";
        var mediaRoot = root + "/media/";

        // The summary line counts the whole catalogue whatever the search; the count under the
        // form sets the matches against it.
        var body = new StringBuilder($"""
            <p class="summary">{all.Count} markers · {all.Count(m => m.IsWeakOrConfusable)} weak or confused ·
            {(configuration.Login ? "sign-in needed" : "public")} · {(configuration.Published ? "published" : "<strong class=\"unpublished\">unpublished: readers do not see it</strong>")} ·
            <a href="{root}/engagement">engagement</a> · {(editor ? $"<a href=\"{root}/activity\">activity</a> ·" : "")}
            <a href="{root}/preview">preview and reader link</a></p>
            {Notice(query)}
            <form class="search" method="get" action="{root}">
            <input type="search" name="q" value="{Html.E(search)}" placeholder="Marker or category" aria-label="Search markers">
            <label><input type="checkbox" name="filter" value="attention"{(attentionOnly ? " checked" : "")}> weak or confusable only</label>
            <button type="submit">Show</button>
            </form>
            <p class="count">{(matching.Count == all.Count ? $"{all.Count} markers" : $"{matching.Count} of {all.Count} markers")}{(pages > 1 ? $", page {page} of {pages}" : "")}</p>
            """);
        foreach (var marker in shown)
        {
            var warning = marker.Warning is null ? "" : $"<p class=\"warning\">{Html.E(marker.Warning)}</p>";
            var confused = marker.ConfusableWith.Length == 0 ? "" : $"<p class=\"warning confused\">The camera confuses it with {Html.E(marker.ConfusableWith)}.</p>";
            // A marker without contents gets an empty sequence from the lookup, not an exception,
            // and the list below then says so.
            var previews = string.Concat(contents[marker.Name].Select(c => "<li>" + Preview(c.Content, mediaRoot, media) +
                (editable ? EditForms.ForContent(root, session, c.Content, c.Index) : "") + "</li>"));
            // The features picture is a request of its own, loaded lazily, so the page does not
            // wait for it to be drawn. Spread is a fraction that P0 turns into a percentage: 0.42
            // shows as 42 per cent.
            body.Append($"""
                <section class="marker" id="marker-{Html.E(marker.Name)}">
                <h2>{Html.E(marker.Name)} {Html.Stars(marker.Stars)}</h2>
                <p class="rating">{marker.Stars}/5 · {marker.Features} features · spread {marker.Spread:P0}{(marker.Category.Length > 0 ? " · category " + Html.E(marker.Category) : "")}</p>
                {warning}{confused}
                <figure><img class="features" alt="Features of {Html.E(marker.Name)}" loading="lazy"
                  src="{root}/markers/{Html.U(marker.Name)}/features.png">
                <figcaption>Green: features the tracker follows. Red: parts of the page without any.</figcaption></figure>
                <ul class="contents">{(previews.Length == 0 ? "<li class=\"empty\">No contents.</li>" : previews)}</ul>
                {(editable ? EditForms.ForPage(root, session, marker) : "")}
                </section>
                """);
        }
        body.Append(Pager(root, search, attentionOnly, page, pages));
        if (editable)
        {
            body.Append(EditForms.ForCatalogue(root, session, configuration));
        }
        if (editor)
        {
            body.Append(Versions(root, history.Versions(configuration.Id), session));
            body.Append(Lifecycle(root, configuration, session));
            body.Append(UploadPage.Form(session, "Upload a new version"));
        }
        return Html.Page(configuration.Nome, body.ToString(), session.Publisher.Email, session.FormToken);
    }

    /// <summary>Markers published before ratings were stored with them are rated here, once per file version.</summary>
    static MarkerRecord Rated(MarkerRecord marker, MarkerInsights insights)
    {
        // Zero features and no warning together mean that no rating was stored; zero features with
        // a warning is a real result and is kept. The rated copy is for this page and is not saved
        // to the catalogue here.
        if (marker.Features > 0 || marker.Warning is not null) return marker;
        var quality = insights.Quality(marker.MediaPath);
        return marker with { Stars = quality.Stars, Features = quality.Features, Spread = quality.Spread, Warning = quality.Warning };
    }

    /// <summary>
    /// The first key present wins, so at most one notice shows. Only «restored» uses its value, the
    /// number of the version gone back to.
    /// </summary>
    static string Notice(IQueryCollection query) =>
        query.ContainsKey("published") ? "<p class=\"notice\" role=\"status\">Published: readers see this version now.</p>"
        : query.ContainsKey("restored") ? $"<p class=\"notice\" role=\"status\">Rolled back to version {Html.E(query["restored"])}.</p>"
        : query.ContainsKey("unpublished") ? "<p class=\"notice\" role=\"status\">Unpublished: readers no longer see the catalogue; all of it is kept.</p>"
        : query.ContainsKey("republished") ? "<p class=\"notice\" role=\"status\">Published again.</p>"
        : "";

    static string Pager(string root, string search, bool attentionOnly, int page, int pages)
    {
        if (pages <= 1) return "";
        // Carries the search and filter along, since page numbers count within the matches:
        // without them page 2 would be page 2 of the whole catalogue. The ampersands are written
        // as entities because the address sits in an HTML attribute.
        string Link(int to, string label) =>
            $"<a href=\"{root}?{(search.Length > 0 ? "q=" + Html.U(search) + "&amp;" : "")}{(attentionOnly ? "filter=attention&amp;" : "")}page={to}\">{label}</a>";
        var links = new List<string>();
        if (page > 1) links.Add(Link(page - 1, "← previous"));
        links.Add($"<span>page {page} of {pages}</span>");
        if (page < pages) links.Add(Link(page + 1, "next →"));
        return $"<nav class=\"pager\">{string.Join(" ", links)}</nav>";
    }

    static string Versions(string root, List<VersionRecord> versions, PublisherSession session)
    {
        if (versions.Count == 0) return "";
        // Expects the newest version first: the one at index 0 is taken as live and gets no
        // button. This holds after a rollback too, because restoring publishes the old zip as a
        // new version, with a summary such as «back to version 3», instead of moving a pointer
        // back.
        var rows = versions.Select((v, i) => $"<tr><td>{v.Number}</td><td>{v.PublishedAt:yyyy-MM-dd HH:mm}</td><td>{Html.E(v.PublisherEmail)}</td><td>{Html.E(v.Summary)}</td><td>" +
            (i == 0 ? "live" : $"<form method=\"post\" action=\"{root}/versions/{v.Number}/restore\">{Html.TokenField(session.FormToken)}<button type=\"submit\">Roll back to this version</button></form>") +
            "</td></tr>");
        return $"<section class=\"versions\"><h2>Versions</h2><table class=\"versions\"><thead><tr><th>#</th><th>Published (UTC)</th><th>By</th><th>Changes</th><th><span class=\"visually-hidden\">Roll back</span></th></tr></thead><tbody>{string.Concat(rows)}</tbody></table></section>";
    }

    /// <summary>
    /// One button flips the current state: a published catalogue posts to unpublish, an unpublished
    /// one to republish. The delete form is added for owners only, though Detail draws this section
    /// for editors as well.
    /// </summary>
    static string Lifecycle(string root, ConfigurationRecord configuration, PublisherSession session) => $"""
        <section class="lifecycle"><h2>Take it down</h2>
        <form method="post" action="{root}/{(configuration.Published ? "unpublish" : "republish")}">{Html.TokenField(session.FormToken)}
        <button type="submit">{(configuration.Published ? "Unpublish: readers stop seeing it, everything is kept" : "Publish it again")}</button></form>
        {(session.Publisher.Role == ConsoleRole.Owner ? DeleteForm(root, session) : "")}
        </section>
        """;

    // Deleting removes the catalogue for the whole organisation: only its owners are offered it.
    static string DeleteForm(string root, PublisherSession session) => $"""
        <form method="post" action="{root}/delete" class="delete">{Html.TokenField(session.FormToken)}
        <fieldset><legend>Delete the catalogue: readers no longer find it, and its media and versions go for good.</legend>
        <label><input type="radio" name="engagement" value="keep" checked> Keep its views, likes and answers, readable under «Deleted catalogues» in the list</label>
        <label><input type="radio" name="engagement" value="remove"> Remove its views, likes and answers too</label>
        <p class="note">{SlugRule} To take the catalogue away for a while, unpublish it instead.</p>
        <label>Type its slug to confirm <input name="confirm" autocomplete="off"></label>
        <button type="submit" class="danger">Delete</button></fieldset></form>
        """;

    /// <summary>What publishing a deleted catalogue's slug again does, said where the publisher decides.</summary>
    public const string SlugRule = "The slug stays your organisation's: a catalogue published under it again starts afresh, " +
                                   "without the deleted one's views, likes and answers, which stay on the deleted catalogue's own page.";

    public static IResult MarkerPicture(HttpContext context, string slug, string marker, ConsoleSessions sessions, CatalogueStore catalogue,
        PublisherStore publishers, MarkerInsights insights)
    {
        if (sessions.Current(context) is not { } session)
        {
            // An image request gets a bare 401 instead of the sign-in result that List and Detail
            // return, which an image element could not show.
            return Results.Unauthorized();
        }
        var configuration = ConsoleEndpoints.Catalogue(session, slug, catalogue, publishers);
        // The marker is looked up by its exact name in this catalogue, so the file path comes from
        // the stored record and not from the request.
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
        // The path comes from the request, so it must be tied to this catalogue before it is
        // served: access to one catalogue would otherwise open the media of others.
        if (!catalogue.UsesMedia(configuration.Id, path))
        {
            return Results.NotFound();
        }
        Html.NoStore(context.Response);
        return MediaEndpoints.Serve(context.Response, path, media);
    }

    static string Preview(ContentRecord content, string mediaRoot, MediaStore media)
    {
        var src = content.MediaPath is null ? "" : Html.E(mediaRoot + string.Join('/', content.MediaPath.Split('/').Select(Html.U)));
        var language = content.Lingua.Length > 0 ? $" <span class=\"lingua\">{Html.E(content.Lingua)}</span>" : "";
        var kind = $"<span class=\"tipo\">{Html.E(content.Tipo)}</span>{language} ";
        // The media kinds need a stored file; without one they fall to the last case, as unknown
        // kinds do, and show the path or address as plain text. A «video» with only an address is
        // thus text, not a player.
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

    /// <summary>
    /// Only absolute http and https addresses become links; null, a relative address or another
    /// scheme such as mailto is shown as text with a warning. The link goes to the parsed form,
    /// while its label keeps the address as entered.
    /// </summary>
    static string Link(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https"
            ? $"<a href=\"{Html.E(uri.AbsoluteUri)}\" target=\"_blank\" rel=\"noopener noreferrer\">{Html.E(url)}</a>"
            : $"<span class=\"warning\">{Html.E(url)} (not an http or https address)</span>";

    /// <summary>The models of an asset archive: each .glb entry's name and size.</summary>
    static string Models(MediaStore media, string mediaPath)
    {
        try
        {
            // A missing file is thrown as FileNotFoundException, which is an IOException, so the
            // catch below turns it into a warning on this content and the rest of the page still
            // shows. The archive is held in memory whole while it is read.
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

    /// <summary>
    /// Divides by a floating-point number so fractions survive: 1536 gives 1.5 KB, 2048 gives 2 KB
    /// since the format drops an empty decimal, and 1023 stays 1023 B.
    /// </summary>
    static string Size(long bytes) => bytes switch
    {
        < 1024 => $"{bytes} B",
        < 1024 * 1024 => $"{bytes / 1024.0:0.#} KB",
        _ => $"{bytes / (1024.0 * 1024):0.#} MB",
    };
}
