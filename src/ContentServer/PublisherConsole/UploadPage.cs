/*
 * Takes the posted zip of a catalogue and turns it into a draft. Upload finds the session and
 * takes the publisher's single turn, then leaves the body to Check and gives the turn back however
 * Check ends. Check raises the size limits, reads the form, tests its token and file, and hands
 * the zip to CatalogueDrafts. Success redirects to the draft; Refused shows the problem above a
 * new form.
 */
using Microsoft.AspNetCore.Http.Features;
using Mirebolt.ContentServer.Api;
using Mirebolt.ContentServer.Hosting;
using Mirebolt.ContentServer.Storage;

namespace Mirebolt.ContentServer.PublisherConsole;

/// <summary>
/// Publishing from the browser starts here: the zip of a catalogue folder becomes a draft, checked as the command
/// line does, and the draft's page (<see cref="DraftPage"/>) shows everything found in it.
/// </summary>
public static class UploadPage
{
    /// <summary>
    /// Names the file input in Form and finds the file in Check, so both must use it.
    /// </summary>
    const string FileField = "catalogue";

    public static string Form(PublisherSession session, string title = "Publish a catalogue") => $"""
        <section class="upload">
        <h2>{Html.E(title)}</h2>
        <p>A zip of the catalogue folder: <code>manifest.json</code>, marker images, media and models. It becomes a draft: nothing changes for readers until you publish it.</p>
        <form method="post" action="{Html.Root}/upload" enctype="multipart/form-data">
        {Html.TokenField(session.FormToken)}
        <label>Catalogue zip <input type="file" name="{FileField}" accept=".zip,application/zip" required></label>
        <button type="submit">Upload and check</button>
        </form>
        </section>
        """;

    public static async Task<IResult> Upload(HttpContext context, ConsoleSessions sessions, ServerOptions options, CatalogueDrafts drafts,
        UploadAdmission admission)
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
                // The limit can be set only until reading of the body begins; after that the
                // feature is read-only.
                cap.MaxRequestBodySize = options.MaxUploadBytes;
            }
            await context.Request.Body.CopyToAsync(Stream.Null, context.RequestAborted);
            return Refused(session, "Another of your uploads is still running; wait for it to finish.", StatusCodes.Status429TooManyRequests);
        }
        try
        {
            return await Check(context, session, options, drafts);
        }
        finally
        {
            // Runs after success, refusal and exception alike. A turn not given back would refuse
            // the publisher's next uploads until it lapses, after the 30 minutes UploadAdmission
            // allows.
            admission.Finish(turn);
        }
    }

    static async Task<IResult> Check(HttpContext context, PublisherSession session, ServerOptions options, CatalogueDrafts drafts)
    {
        // The one route that takes more than the API's small bodies.
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
        {
            limit.MaxRequestBodySize = options.MaxUploadBytes;
        }
        // The server's body limit and the form reader's multipart limit are separate, so both are
        // raised. The feature must be replaced before ReadFormAsync, which reads with the options
        // it finds there.
        context.Features.Set<IFormFeature>(new FormFeature(context.Request,
            new FormOptions { MultipartBodyLengthLimit = options.MaxUploadBytes, ValueCountLimit = 16 }));
        var form = await context.Request.ReadFormAsync(context.RequestAborted);
        // The token is a field of the form, so it can be compared only once the whole body has
        // been read.
        if (!ConsoleSessions.FormTokenMatches(session, form[ConsoleSessions.FormTokenField]))
        {
            throw RequestRejectedException.Forbidden("The form has expired; open the page again.");
        }
        // A missing file and a file of zero bytes are refused alike.
        if (form.Files.GetFile(FileField) is not { Length: > 0 } upload)
        {
            return Refused(session, "Choose the zip of a catalogue folder.", StatusCodes.Status400BadRequest);
        }
        try
        {
            await using var zip = upload.OpenReadStream();
            var draft = await drafts.Create(zip, session, context.RequestAborted);
            // A temporary redirect that does not keep the method: the browser fetches the draft
            // with GET, and reloading it does not post the zip again.
            return Results.Redirect($"{Html.Root}/drafts/{draft.Token}", permanent: false, preserveMethod: false);
        }
        catch (InvalidDataException e)
        {
            // The exception's message is shown to the publisher, so what Create throws as
            // InvalidDataException must be worded for them. Other exceptions pass through to the
            // caller.
            return Refused(session, e.Message, StatusCodes.Status422UnprocessableEntity);
        }
    }

    static IResult Refused(PublisherSession session, string problem, int status) =>
        Html.Page("Not checked", $"<div role=\"alert\"><ul class=\"problems\"><li>{Html.E(problem)}</li></ul></div>" + Form(session),
            session.Publisher.Email, session.FormToken, status);
}
