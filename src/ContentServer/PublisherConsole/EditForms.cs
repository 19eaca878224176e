/*
 * Turns one posted form into one CatalogueEdit and has CatalogueDrafts make a draft of it.
 * ForCatalogue, ForPage and ForContent draw their forms through Form; these post to the same
 * address and differ by a hidden action field. Edit then checks the session, sets the upload
 * limits and lets Read map the action and its fields to an edit type. Only the strings tie the two
 * halves together, so an action or field renamed in a form must be renamed in Read too. Success
 * leads to the draft's page, an InvalidDataException to a 422 page with its message.
 */
using Microsoft.AspNetCore.Http.Features;
using Mirebolt.ContentServer.Hosting;
using Mirebolt.ContentServer.Storage;

namespace Mirebolt.ContentServer.PublisherConsole;

/// <summary>
/// Editing a catalogue in place: each form of the catalogue's page names one change, which becomes a draft of the
/// live version, checked and compared like an upload before it is published.
/// </summary>
public static class EditForms
{
    public static async Task<IResult> Edit(HttpContext context, string slug, ConsoleSessions sessions, CatalogueStore catalogue, PublisherStore publishers,
        ServerOptions options, CatalogueDrafts drafts, AuditTrail trail)
    {
        if (sessions.Current(context) is not { } session)
        {
            return ConsoleEndpoints.SignInFirst;
        }
        // The server's own body limit can be changed only until the body starts being read, after
        // which the feature turns read-only; hence its place before ReadFormAsync. A host without
        // the feature is passed over.
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
        {
            limit.MaxRequestBodySize = options.MaxUploadBytes;
        }
        // Multipart parsing has a limit of its own, so raising the body limit is not enough. The
        // feature must be replaced before the first read of the form. Sixteen values leave room to
        // spare: the widest form, add-content, sends five text fields besides what TokenField
        // adds.
        context.Features.Set<IFormFeature>(new FormFeature(context.Request,
            new FormOptions { MultipartBodyLengthLimit = options.MaxUploadBytes, ValueCountLimit = 16 }));
        var form = await context.Request.ReadFormAsync(context.RequestAborted);
        ConsoleEndpoints.RequireFormToken(session, form);
        var configuration = ConsoleEndpoints.Catalogue(session, slug, catalogue, publishers);
        try
        {
            // Read finishes before drafts.Edit is called, so an unknown action or a missing file
            // stops the request before any draft is asked for.
            var draft = await drafts.Edit(configuration, await Read(form), session, context.RequestAborted);
            // Runs only once the draft exists. By now Read has refused any action outside its
            // list, and the trimming here matches Read's, so the trail gets the same word that
            // chose the edit.
            trail.Record(session.Publisher, AuditTrail.Edited(form["action"].ToString().Trim()), configuration.Slug, context);
            return Results.Redirect($"{Html.Root}/drafts/{draft.Token}");
        }
        catch (InvalidDataException e)
        {
            // The exception's message is shown to the publisher as it stands, so whatever throws
            // InvalidDataException on this path should word it for them.
            return Html.Page("Not changed", $"<div role=\"alert\"><ul class=\"problems\"><li>{Html.E(e.Message)}</li></ul></div>" +
                $"<p><a href=\"{Html.Root}/catalogues/{Html.U(slug)}\">Back to the catalogue</a></p>", session.Publisher.Email, session.FormToken,
                StatusCodes.Status422UnprocessableEntity);
        }
    }

    static async Task<CatalogueEdit> Read(IFormCollection form)
    {
        string Text(string name) => form[name].ToString().Trim();
        // A missing or unreadable number becomes -1, which is no position in a list. Read does not
        // refuse it; the value travels on in the edit.
        int Index() => int.TryParse(form["content"], out var i) ? i : -1;
        async Task<(string Name, byte[] Bytes)?> File()
        {
            // A file of zero length counts as no file, so it leads to the same "Choose a file." as
            // an empty field.
            if (form.Files.GetFile("file") is not { Length: > 0 } file) return null;
            using var bytes = new MemoryStream();
            await file.CopyToAsync(bytes);
            return (file.FileName, bytes.ToArray());
        }
        // Loaded once for all actions, while Needed complains only in the arms that call it: a
        // rename passes without a file, and add-content hands on null when an address was given
        // instead.
        var file = await File();
        (string Name, byte[] Bytes) Needed() => file ?? throw new InvalidDataException("Choose a file.");
        // Posting "remove-content" with content 2 gives RemoveContent(2, marker). A new kind of
        // edit needs an arm here as well as a form; a missing action is an empty string and ends
        // in the last arm.
        return Text("action") switch
        {
            "rename" => new RenameCatalogue(Text("name")),
            "replace-picture" => new ReplaceMarkerPicture(Text("marker"), Needed().Bytes),
            "add-page" => new AddPage(Needed().Name, Needed().Bytes, Text("category")),
            "remove-page" => new RemovePage(Text("marker")),
            "replace-file" => new ReplaceContentFile(Index(), Text("marker"), Needed().Name, Needed().Bytes),
            "set-address" => new SetContentAddress(Index(), Text("marker"), Text("url")),
            "add-content" => new AddContent(Text("marker"), Text("kind"), Text("url"), file?.Name, file?.Bytes, Text("lingua")),
            "remove-content" => new RemoveContent(Index(), Text("marker")),
            _ => throw new InvalidDataException("That is not a change the console makes."),
        };
    }

    /// <summary>The forms of one page of the catalogue, folded away until wanted.</summary>
    public static string ForPage(string root, PublisherSession session, MarkerRecord marker) => $"""
        <details class="edit"><summary>Edit this page</summary>
        {Form(root, session, "replace-picture", marker.Name, "<label>New picture of the page <input type=\"file\" name=\"file\" accept=\"image/png,image/jpeg\" required></label>", "Replace the picture")}
        {Form(root, session, "add-content", marker.Name, """
            <label>Kind <select name="kind"><option value="video">video</option><option value="immagine">picture</option><option value="link">link</option>
            <option value="testo">document</option><option value="asset">3D models</option></select></label>
            <label>File <input type="file" name="file"></label> <label>or address <input type="url" name="url" placeholder="https://"></label>
            <label>Language <input name="lingua" size="3"></label>
            """, "Add the content")}
        {Form(root, session, "remove-page", marker.Name, "", "Remove this page", "danger")}
        </details>
        """;

    /// <summary>The forms of one content: a new file, or a new address for a link.</summary>
    public static string ForContent(string root, PublisherSession session, ContentRecord content, int index)
    {
        // The position that Index reads back on posting. The marker's name is sent with it, so an
        // edit names its content by both.
        var field = $"<input type=\"hidden\" name=\"content\" value=\"{index}\">";
        // A link gets an address field and a content with stored media a file field. One with
        // neither gets no change form, only the Remove button below.
        var change = content.Tipo == "link"
            ? Form(root, session, "set-address", content.MarkerName, field + $"<input type=\"url\" name=\"url\" value=\"{Html.E(content.Url)}\" required aria-label=\"Address\">", "Change the address")
            : content.MediaPath is null ? ""
            : Form(root, session, "replace-file", content.MarkerName, field + "<input type=\"file\" name=\"file\" required aria-label=\"New file\">", "Replace the file");
        return $"<div class=\"edit-content\">{change}{Form(root, session, "remove-content", content.MarkerName, field, "Remove", "danger")}</div>";
    }

    /// <summary>
    /// Neither form concerns an existing page, so both pass an empty marker, for which Form leaves
    /// the hidden field out.
    /// </summary>
    public static string ForCatalogue(string root, PublisherSession session, ConfigurationRecord configuration) => $"""
        <section class="edit-catalogue"><h2>Edit in place</h2>
        {Form(root, session, "rename", "", $"<label>Name <input name=\"name\" value=\"{Html.E(configuration.Nome)}\" required></label>", "Rename")}
        {Form(root, session, "add-page", "", "<label>Picture of the new page <input type=\"file\" name=\"file\" accept=\"image/png,image/jpeg\" required></label> <label>Category <input name=\"category\"></label>", "Add the page")}
        <p class="note">Each change becomes a draft: checked, compared with the live catalogue, and published only when you say so.</p>
        </section>
        """;

    /// <summary>
    /// Marker and button text are escaped here, but root, action, fields and the button class go in
    /// as they are. Callers must escape any value they put into the fields, as ForContent does with
    /// the address. Multipart encoding is what lets the file inputs send their bytes.
    /// </summary>
    static string Form(string root, PublisherSession session, string action, string marker, string fields, string button, string? buttonClass = null) =>
        $"<form class=\"edit {action}\" method=\"post\" action=\"{root}/edit\" enctype=\"multipart/form-data\">{Html.TokenField(session.FormToken)}" +
        $"<input type=\"hidden\" name=\"action\" value=\"{action}\">" +
        (marker.Length > 0 ? $"<input type=\"hidden\" name=\"marker\" value=\"{Html.E(marker)}\">" : "") +
        $"{fields}<button type=\"submit\"{(buttonClass is null ? "" : $" class=\"{buttonClass}\"")}>{Html.E(button)}</button></form>";
}
