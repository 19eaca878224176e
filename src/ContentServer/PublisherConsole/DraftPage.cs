/*
 * Carries an uploaded or edited catalogue through its last step before going live: the publisher
 * reads the report, ticks what may stay as it is, then publishes or discards. Show, Publish and
 * Discard pass through WithDraft, which finds the session and then that publisher's draft before
 * their own callback runs. Page draws both the first view and a refused publish. Consent strings
 * made by the report's lines go out as checkbox values, come back in Publish and are handed to
 * CatalogueDrafts. Picture stands apart, because an image request is answered with bare status
 * codes instead of a page.
 */
using System.Text;
using System.Text.RegularExpressions;
using Mirebolt.ContentServer.Api;
using Mirebolt.ContentServer.Storage;

namespace Mirebolt.ContentServer.PublisherConsole;

/// <summary>
/// A draft's page: one report of every problem, each weak marker with its feature picture and each confused pair
/// with a picture of both, every one with its own tick; what changes against the live catalogue; publish or discard.
/// </summary>
public static partial class DraftPage
{
    /// <summary>
    /// Shared by every tick box and by Publish, which reads the boxes back as one list of values
    /// under this name.
    /// </summary>
    const string ConsentField = "accept";

    /// <summary>
    /// The empty refusal list and the missing set of ticks make this the first view: no alert is
    /// drawn and no box starts checked.
    /// </summary>
    public static IResult Show(HttpContext context, string token, ConsoleSessions sessions, CatalogueHistory history) =>
        WithDraft(context, token, sessions, history, (session, draft) => Page(session, draft, CatalogueDrafts.Report(draft), [], StatusCodes.Status200OK));

    public static async Task<IResult> Publish(HttpContext context, string token, ConsoleSessions sessions, CatalogueHistory history, CatalogueDrafts drafts,
        AuditTrail trail)
    {
        // Read ahead of WithDraft because the callback below is synchronous and could not await
        // it.
        var form = await context.Request.ReadFormAsync(context.RequestAborted);
        return WithDraft(context, token, sessions, history, (session, draft) =>
        {
            // Comes before the draft is touched, so a form rejected here leaves it as it was.
            ConsoleEndpoints.RequireFormToken(session, form);
            // Taken before publishing because both outcomes need it: a refusal redraws it, a
            // success uses its slug for the audit trail and the redirect.
            var report = CatalogueDrafts.Report(draft);
            // Browsers send only ticked boxes, so no ticks give an empty set. Values such as
            // "weak:cover.png" or "pair:a.png|b.png" are compared exactly, case included, since
            // they must equal the strings the report builds.
            var consents = form[ConsentField].Where(v => v is not null).Select(v => v!).ToHashSet(StringComparer.Ordinal);
            var problems = drafts.Publish(draft, consents, session);
            if (problems.Count > 0)
            {
                // The posted consents go back into the page, so a publisher who missed one tick
                // does not have to set the others again.
                return Page(session, draft, report, problems, StatusCodes.Status422UnprocessableEntity, consents);
            }
            // Reached only when Publish returned no problems, so a refused attempt is not recorded
            // as published.
            trail.Record(session.Publisher, AuditTrail.Published, report.Slug, context);
            // Answering the post with a redirect keeps a page reload from sending the form a
            // second time.
            return Results.Redirect($"{Html.Root}/catalogues/{Html.U(report.Slug)}?published=1");
        });
    }

    public static async Task<IResult> Discard(HttpContext context, string token, ConsoleSessions sessions, CatalogueHistory history, CatalogueDrafts drafts)
    {
        var form = await context.Request.ReadFormAsync(context.RequestAborted);
        return WithDraft(context, token, sessions, history, (session, draft) =>
        {
            ConsoleEndpoints.RequireFormToken(session, form);
            drafts.Discard(draft);
            return Results.Redirect(Html.Root + "/catalogues");
        });
    }

    public static IResult Picture(HttpContext context, string token, string file, ConsoleSessions sessions, CatalogueHistory history, MediaStore media)
    {
        if (sessions.Current(context) is not { } session)
        {
            // An image element cannot show a sign-in page, so this handler gives a plain 401 where
            // the others return SignInFirst.
            return Results.Unauthorized();
        }
        // The name is tested before it is joined to the draft's folder: "weak-3.png" goes on,
        // "../x.png" stops here. A bad name, a draft not found for this publisher and a missing
        // file share one 404, so the answer does not tell which it was.
        if (!PictureName().IsMatch(file) || history.Draft(token, session.Publisher.Id) is not { } draft || media.Read(draft.MediaFolder + "/" + file) is not { } png)
        {
            return Results.NotFound();
        }
        Html.NoStore(context.Response);
        return Results.Bytes(png, "image/png");
    }

    /// <summary>
    /// The session comes first because the draft is looked up by token and publisher id together.
    /// The callback can therefore count on both being present.
    /// </summary>
    static IResult WithDraft(HttpContext context, string token, ConsoleSessions sessions, CatalogueHistory history,
        Func<PublisherSession, DraftRecord, IResult> show)
    {
        if (sessions.Current(context) is not { } session)
        {
            return ConsoleEndpoints.SignInFirst;
        }
        // Another publisher's draft is as good as missing.
        return history.Draft(token, session.Publisher.Id) is { } draft
            ? show(session, draft)
            : Html.Page("No such draft", "<p class=\"empty\">This draft was published or thrown away.</p>" + UploadPage.Form(session),
                session.Publisher.Email, session.FormToken, StatusCodes.Status404NotFound);
    }

    /// <summary>
    /// The refusal holds what the publish attempt returned, while the report's problems belong to
    /// the draft itself; only the latter take the publish button away.
    /// </summary>
    static IResult Page(PublisherSession session, DraftRecord draft, DraftReport report, IReadOnlyList<string> refusal, int status,
        IReadOnlySet<string>? ticked = null)
    {
        var root = $"{Html.Root}/drafts/{draft.Token}";
        var body = new StringBuilder();
        body.Append($"<p class=\"summary\">Draft of <strong>{Html.E(report.Name)}</strong> ({Html.E(report.Slug)}), " +
                    $"{(report.IsNewCatalogue ? "a new catalogue" : "replacing the live catalogue")}, uploaded {draft.CreatedAt:yyyy-MM-dd HH:mm} UTC.</p>");
        if (refusal.Count > 0)
        {
            body.Append("<div role=\"alert\"><ul class=\"problems\">").AppendJoin("", refusal.Select(p => $"<li>{Html.E(p)}</li>")).Append("</ul></div>");
        }
        if (report.Problems.Count > 0)
        {
            body.Append($"<section class=\"report\"><h2>{report.Problems.Count} {(report.Problems.Count == 1 ? "problem" : "problems")} to fix</h2>")
                .Append("<ul class=\"problems\">").AppendJoin("", report.Problems.Select(p => $"<li>{Html.E(p)}</li>")).Append("</ul></section>");
        }
        if (report.Warnings.Count > 0)
        {
            body.Append("<section class=\"report\"><h2>Worth a look</h2><ul class=\"warnings\">")
                .AppendJoin("", report.Warnings.Select(w => $"<li>{Html.E(w)}</li>")).Append("</ul></section>");
        }

        // This form stays open across both marker sections so that their tick boxes are posted
        // with the publish button. It has to close before the discard form starts, since HTML
        // forms cannot be nested.
        body.Append($"<form method=\"post\" action=\"{root}/publish\">{Html.TokenField(session.FormToken)}");
        if (report.Confused.Count > 0)
        {
            body.Append($"<section class=\"confused\"><h2>Markers the camera confuses ({report.Confused.Count})</h2>");
            foreach (var pair in report.Confused)
            {
                // A pair without a picture still gets its tick, as the consent is built from the
                // two names and not from the image.
                body.Append($"<div class=\"pair {pair.Likeness.ToLowerInvariant()}\"><p>{Html.E(pair.Words)}</p>")
                    .Append(pair.Picture is null ? "" : $"<img class=\"pair-picture\" alt=\"Where «{Html.E(pair.Seen)}» and «{Html.E(pair.Found)}» match\" loading=\"lazy\" src=\"{root}/pictures/{pair.Picture}\">")
                    .Append(Consent(pair.Consent, $"publish «{pair.Seen}» and «{pair.Found}» as they are", ticked))
                    .Append("</div>");
            }
            body.Append("</section>");
        }
        if (report.Weak.Count > 0)
        {
            body.Append($"<section class=\"weak\"><h2>Weak markers ({report.Weak.Count})</h2>");
            foreach (var weak in report.Weak)
            {
                body.Append($"<div class=\"weak-marker\"><p><strong>{Html.E(weak.Image)}</strong> {Html.Stars(weak.Stars)} {Html.E(weak.Warning)}</p>")
                    .Append(weak.Picture is null ? "" : $"<img class=\"features\" alt=\"Features of {Html.E(weak.Image)}\" loading=\"lazy\" src=\"{root}/pictures/{weak.Picture}\">")
                    .Append(Consent(weak.Consent, $"publish «{weak.Image}» as it is", ticked))
                    .Append("</div>");
            }
            body.Append("</section>");
        }
        body.Append(Changes(report));
        // The button depends on the report alone, so it stays after a refusal and the publisher
        // can tick what was missing and try again.
        body.Append(report.CanPublish
            ? "<p class=\"actions\"><button type=\"submit\" class=\"publish\">Publish this draft</button></p>"
            : "<p class=\"actions\">Fix the problems above and upload the zip again to publish.</p>");
        body.Append("</form>");
        body.Append($"<form method=\"post\" action=\"{root}/discard\">{Html.TokenField(session.FormToken)}<button type=\"submit\" class=\"discard\">Throw this draft away</button></form>");
        body.Append(Ratings(report));
        body.Append(UploadPage.Form(session, "Upload a corrected zip"));
        // An empty name falls back to the slug, so the title still says which draft this is.
        return Html.Page($"Draft: {(report.Name.Length > 0 ? report.Name : report.Slug)}", body.ToString(), session.Publisher.Email, session.FormToken, status);
    }

    /// <summary>
    /// Takes value and label raw and escapes both here; a caller that escaped them first would show
    /// entities in the label and post back a value matching no consent.
    /// </summary>
    static string Consent(string value, string label, IReadOnlySet<string>? ticked) =>
        $"<label class=\"consent\"><input type=\"checkbox\" name=\"{ConsentField}\" value=\"{Html.E(value)}\"{(ticked?.Contains(value) == true ? " checked" : "")}> {Html.E(label)}</label>";

    /// <summary>
    /// For a catalogue already live the heading reads like "2 pages added, 1 page changed". For a
    /// new one it says "all new" and the unchanged count is left out.
    /// </summary>
    static string Changes(DraftReport report)
    {
        var c = report.Changes;
        var body = new StringBuilder($"<section class=\"changes\"><h2>Against the live catalogue: {Html.E(report.IsNewCatalogue ? "all new" : c.Summary)}</h2><ul>");
        if (c.Added.Count > 0) body.Append($"<li class=\"added\">Pages added: {Html.E(string.Join(", ", c.Added))}</li>");
        if (c.Removed.Count > 0) body.Append($"<li class=\"removed\">Pages removed (their views and likes go with them): {Html.E(string.Join(", ", c.Removed))}</li>");
        foreach (var page in c.Changed)
        {
            body.Append($"<li class=\"changed\">Page «{Html.E(page.Page)}»: {Html.E(string.Join("; ", page.What))}</li>");
        }
        if (!report.IsNewCatalogue && c.Unchanged > 0) body.Append($"<li>{c.Unchanged} {(c.Unchanged == 1 ? "page" : "pages")} unchanged</li>");
        return body.Append("</ul></section>").ToString();
    }

    /// <summary>
    /// Spread is a fraction that P0 multiplies by 100, so 0.42 is shown as 42 percent. Without
    /// ratings the whole block is dropped.
    /// </summary>
    static string Ratings(DraftReport report) => report.Ratings.Count == 0 ? "" :
        "<details class=\"ratings\"><summary>Every marker's rating</summary><table class=\"ratings\"><thead><tr><th>Marker</th><th>Rating</th><th>Features</th><th>Spread</th></tr></thead><tbody>" +
        string.Concat(report.Ratings.Select(r => $"<tr><td>{Html.E(r.Image)}</td><td>{Html.Stars(r.Stars)} {r.Stars}/5</td><td>{r.Features}</td><td>{r.Spread:P0}</td></tr>")) +
        "</tbody></table></details>";

    /// <summary>
    /// Lower case and digits only: "pair-12.png" matches, "Pair-12.png" and "weak-1.jpg" do not. A
    /// new kind of draft picture must be added here, or Picture answers 404 for it.
    /// </summary>
    [GeneratedRegex("^(weak|pair)-[0-9]+\\.png$")]
    private static partial Regex PictureName();
}
