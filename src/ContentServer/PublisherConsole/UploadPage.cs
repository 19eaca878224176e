using System.Text;
using Microsoft.AspNetCore.Http.Features;
using Mirebolt.ContentServer.Api;
using Mirebolt.ContentServer.Hosting;
using Mirebolt.ContentServer.Publishing;
using Mirebolt.ContentServer.Security;
using Mirebolt.ContentServer.Storage;

namespace Mirebolt.ContentServer.PublisherConsole;

/// <summary>
/// Publishing from the browser: a catalogue folder uploaded as a zip is unpacked, checked and rated as the command
/// line does, and published only when all of it is valid; weak markers hold it back until the publisher accepts them.
/// </summary>
public static class UploadPage
{
    private const string FileField = "catalogue";
    private const string AcceptWeakField = "accept_weak";

    public static string Form(PublisherSession session) => $"""
        <section class="upload">
        <h2>Publish a catalogue</h2>
        <p>A zip of the catalogue folder: <code>manifest.json</code>, marker images, media and models. Publishing the slug of one of your catalogues replaces it.</p>
        <form method="post" action="{Html.Root}/upload" enctype="multipart/form-data">
        {Html.TokenField(session.FormToken)}
        <label>Catalogue zip <input type="file" name="{FileField}" accept=".zip,application/zip" required></label>
        <label><input type="checkbox" name="{AcceptWeakField}" value="1"> publish even with weak markers</label>
        <button type="submit">Upload and check</button>
        </form>
        </section>
        """;

    public static async Task<IResult> Upload(HttpContext context, ConsoleSessions sessions, ServerOptions options, PublisherStore publishers,
        CatalogueStore catalogue, CatalogueWriter writer, AccountStore accounts, MediaStore media, ConfigurationCache configurations,
        UploadAdmission admission, AuditTrail trail)
    {
        if (sessions.Current(context) is not { } session)
        {
            return ConsoleEndpoints.SignInFirst;
        }
        if (admission.TryStart(session.Publisher.Id) is not { } turn)
        {
            // The body is read past, never kept: a second upload at once takes neither memory nor disk, and the
            // browser hears the refusal rather than a reset.
            if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } cap)
            {
                cap.MaxRequestBodySize = options.MaxUploadBytes;
            }
            await context.Request.Body.CopyToAsync(Stream.Null, context.RequestAborted);
            return Outcome(session, "Not published", ["Another of your uploads is still running; wait for it to finish."], null,
                StatusCodes.Status429TooManyRequests);
        }
        try
        {
            return await Publish(context, session, options, publishers, catalogue, writer, accounts, media, configurations, admission, trail);
        }
        finally
        {
            admission.Finish(turn);
        }
    }

    private static async Task<IResult> Publish(HttpContext context, PublisherSession session, ServerOptions options, PublisherStore publishers,
        CatalogueStore catalogue, CatalogueWriter writer, AccountStore accounts, MediaStore media, ConfigurationCache configurations,
        UploadAdmission admission, AuditTrail trail)
    {
        // The one route that takes more than the API's small bodies.
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
        {
            limit.MaxRequestBodySize = options.MaxUploadBytes;
        }
        context.Features.Set<IFormFeature>(new FormFeature(context.Request,
            new FormOptions { MultipartBodyLengthLimit = options.MaxUploadBytes, ValueCountLimit = 16 }));
        var form = await context.Request.ReadFormAsync(context.RequestAborted);
        if (!ConsoleSessions.FormTokenMatches(session, form[ConsoleSessions.FormTokenField]))
        {
            throw RequestRejectedException.Forbidden("The form has expired; open the page again.");
        }
        if (form.Files.GetFile(FileField) is not { Length: > 0 } upload)
        {
            return Outcome(session, "Nothing uploaded", ["Choose the zip of a catalogue folder."], null, StatusCodes.Status400BadRequest);
        }

        var folder = Path.Combine(options.DataFolder, "uploads", Tokens.NewToken());
        try
        {
            string root;
            await using (var zip = upload.OpenReadStream())
            {
                root = CatalogueZip.Unpack(zip, folder, contents => admission.QuotaProblem(session.Publisher.Id, contents));
            }
            var publisher = new CataloguePublisher(writer, catalogue, accounts, media, TextWriter.Null);
            CatalogueInspection inspection;
            try
            {
                inspection = publisher.Inspect(root);
            }
            catch (ManifestException e)
            {
                return Outcome(session, "Not published", e.Problems, null, StatusCodes.Status422UnprocessableEntity);
            }
            if (!publishers.TryClaim(session.Publisher.Id, inspection.Manifest.Slug))
            {
                return Outcome(session, "Not published", [$"the slug \"{inspection.Manifest.Slug}\" is a catalogue that is not yours"],
                    inspection, StatusCodes.Status403Forbidden);
            }
            if (inspection.HasWeakMarkers && form[AcceptWeakField] != "1")
            {
                return Outcome(session, "Not published yet: weak markers",
                    ["Some markers will track poorly (below). Improve them, or upload again with \"publish even with weak markers\" ticked."],
                    inspection, StatusCodes.Status200OK);
            }
            var result = publisher.Publish(inspection);
            publishers.Grant(session.Publisher.Id, result.ConfigurationId);
            configurations.Clear();
            trail.Record(session.Publisher, AuditTrail.Published, result.Slug, context);
            return Outcome(session, $"Published “{inspection.Manifest.Configuration.Nome}”", [], inspection, StatusCodes.Status200OK);
        }
        catch (InvalidDataException e)
        {
            return Outcome(session, "Not published", [e.Message], null, StatusCodes.Status422UnprocessableEntity);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (DirectoryNotFoundException) { }
        }
    }

    private static IResult Outcome(PublisherSession session, string title, IReadOnlyList<string> problems, CatalogueInspection? inspection, int status)
    {
        var body = new StringBuilder();
        if (problems.Count > 0)
        {
            // The alert is the list's container: on the list itself the role would hide its items' list semantics.
            body.Append("<div role=\"alert\"><ul class=\"problems\">")
                .AppendJoin("", problems.Select(p => $"<li>{Html.E(p)}</li>"))
                .Append("</ul></div>");
        }
        if (inspection is not null)
        {
            var slug = inspection.Manifest.Slug;
            body.Append("<table class=\"ratings cards\"><thead><tr><th>Marker</th><th>Rating</th><th>Features</th><th>Spread</th><th>Warning</th></tr></thead><tbody>");
            foreach (var rating in inspection.Ratings)
            {
                var q = rating.Quality;
                body.Append($"<tr class=\"{(rating.IsWeak ? "weak" : "good")}\"><td data-label=\"Marker\">{Html.E(rating.Image)}</td><td data-label=\"Rating\">{Html.Stars(q.Stars)} {q.Stars}/5</td>" +
                            $"<td data-label=\"Features\">{q.Features}</td><td data-label=\"Spread\">{q.Spread:P0}</td><td data-label=\"{(q.Warning is null ? "" : "Warning")}\">{Html.E(q.Warning)}</td></tr>");
            }
            body.Append("</tbody></table>");
            if (problems.Count == 0)
            {
                body.Append($"<p><a href=\"{Html.Root}/catalogues/{Html.U(slug)}\">Open the catalogue</a></p>");
            }
        }
        body.Append(Form(session));
        return Html.Page(title, body.ToString(), session.Publisher.Email, session.FormToken, status);
    }
}
