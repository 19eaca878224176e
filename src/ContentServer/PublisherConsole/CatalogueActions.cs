/*
 * Carries out the posts that act on a whole catalogue. Each public method hands Act a function,
 * and Act calls it only after it has found the session, read the form, checked its token and
 * resolved the slug to a configuration. The function then changes the stored state, records the
 * action and redirects, in that order. A refusal by the function returns before the recording, so
 * it leaves no audit entry.
 */
using Mirebolt.ContentServer.Api;
using Mirebolt.ContentServer.Storage;

namespace Mirebolt.ContentServer.PublisherConsole;

/// <summary>What a publisher does to a whole catalogue: roll back to a version, take it down and back up, delete it.</summary>
public static class CatalogueActions
{
    public static Task<IResult> Restore(HttpContext context, string slug, long number, ConsoleSessions sessions, CatalogueStore catalogue,
        PublisherStore publishers, CatalogueHistory history, CatalogueDrafts drafts, AuditTrail trail) =>
        Act(context, slug, sessions, catalogue, publishers, (session, configuration, _) =>
        {
            // The number is looked up under this catalogue's id, and one that is not found gives a
            // 404 before any draft is touched.
            if (history.Version(configuration.Id, number) is not { } version)
            {
                return Results.NotFound();
            }
            var problems = drafts.Restore(configuration, version, session);
            // An empty list means the version was restored; version 7 then redirects with
            // "restored=7". Otherwise each problem becomes one encoded list item on a 422 page.
            if (problems.Count == 0)
            {
                trail.Record(session.Publisher, AuditTrail.RolledBackTo(number), configuration.Slug, context);
                return Back(slug, "restored=" + number);
            }
            return Html.Page("Not rolled back", "<div role=\"alert\"><ul class=\"problems\">" + string.Concat(problems.Select(p => $"<li>{Html.E(p)}</li>")) + "</ul></div>",
                session.Publisher.Email, session.FormToken, StatusCodes.Status422UnprocessableEntity);
        });

    public static Task<IResult> Unpublish(HttpContext context, string slug, ConsoleSessions sessions, CatalogueStore catalogue,
        PublisherStore publishers, ConfigurationCache configurations, AuditTrail trail) =>
        SetPublished(context, slug, sessions, catalogue, publishers, configurations, trail, published: false);

    public static Task<IResult> Republish(HttpContext context, string slug, ConsoleSessions sessions, CatalogueStore catalogue,
        PublisherStore publishers, ConfigurationCache configurations, AuditTrail trail) =>
        SetPublished(context, slug, sessions, catalogue, publishers, configurations, trail, published: true);

    /// <summary>
    /// Taking down and putting back up differ only in the flag, which decides the stored value, the
    /// audit text and the query of the redirect.
    /// </summary>
    static Task<IResult> SetPublished(HttpContext context, string slug, ConsoleSessions sessions, CatalogueStore catalogue,
        PublisherStore publishers, ConfigurationCache configurations, AuditTrail trail, bool published) =>
        Act(context, slug, sessions, catalogue, publishers, (session, configuration, _) =>
        {
            catalogue.SetPublished(configuration.Id, published);
            // Cleared after the write: the other way round, a request arriving in between could
            // fill the cache again with the old state.
            configurations.Clear();
            trail.Record(session.Publisher, published ? AuditTrail.Republished : AuditTrail.Unpublished, configuration.Slug, context);
            return Back(slug, published ? "republished=1" : "unpublished=1");
        });

    /// <summary>Deleting asks for the slug typed again, so a slip of the mouse deletes nothing, and whether the engagement stays.</summary>
    public static Task<IResult> Delete(HttpContext context, string slug, ConsoleSessions sessions, CatalogueStore catalogue,
        PublisherStore publishers, CatalogueDrafts drafts, AuditTrail trail) =>
        Act(context, slug, sessions, catalogue, publishers, (session, configuration, form) =>
        {
            // A missing choice reads as an empty string, which is neither "keep" nor "remove", so
            // the request is refused instead of falling back to one of them.
            var engagement = form["engagement"].ToString();
            // The typed slug must equal the stored one exactly: "Spring" does not confirm
            // "spring". Only one problem is reported at a time, the slug's before the
            // engagement's.
            var problem = form["confirm"] != configuration.Slug ? $"Type the slug «{configuration.Slug}» to delete the catalogue."
                : engagement is not ("keep" or "remove") ? "Choose whether the catalogue's engagement is kept or removed."
                : null;
            if (problem is not null)
            {
                return Html.Page("Not deleted", $"<div role=\"alert\"><ul class=\"problems\"><li>{Html.E(problem)}</li></ul></div>" +
                    $"<p><a href=\"{Html.Root}/catalogues/{Html.U(slug)}\">Back to the catalogue</a></p>", session.Publisher.Email, session.FormToken,
                    StatusCodes.Status422UnprocessableEntity);
            }
            var keep = engagement == "keep";
            drafts.Delete(configuration, keep);
            // The configuration was loaded before the deletion, so its slug is still at hand for
            // the entry.
            trail.Record(session.Publisher, keep ? AuditTrail.DeletedKeepingEngagement : AuditTrail.Deleted, configuration.Slug, context);
            // Leads to the list, not through Back, because the catalogue's own page has nothing
            // left to show.
            return Results.Redirect(Html.Root + "/catalogues?deleted=" + Html.U(slug));
        });

    /// <summary>
    /// Answering a post with a redirect means that reloading the resulting page does not send the
    /// action again. The slug is escaped but the query is appended as it is, so callers pass only
    /// fixed names and numbers.
    /// </summary>
    static IResult Back(string slug, string query) => Results.Redirect($"{Html.Root}/catalogues/{Html.U(slug)}?{query}");

    /// <summary>
    /// The function passed in is synchronous and gets the form already read and checked. A new
    /// action should go through here to get the same checks in the same order.
    /// </summary>
    static async Task<IResult> Act(HttpContext context, string slug, ConsoleSessions sessions, CatalogueStore catalogue, PublisherStore publishers,
        Func<PublisherSession, ConfigurationRecord, IFormCollection, IResult> act)
    {
        if (sessions.Current(context) is not { } session)
        {
            return ConsoleEndpoints.SignInFirst;
        }
        // Reading stops if the client disconnects, and the action is then not reached.
        var form = await context.Request.ReadFormAsync(context.RequestAborted);
        // Returns nothing to test: the call stands before the lookup and the action so that a form
        // it rejects gets to neither.
        ConsoleEndpoints.RequireFormToken(session, form);
        return act(session, ConsoleEndpoints.Catalogue(session, slug, catalogue, publishers), form);
    }
}
