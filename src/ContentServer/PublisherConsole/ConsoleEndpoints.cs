/*
 * Binds the console's URLs to the handlers of the page classes and gives those handlers their
 * shared guards. Map attaches body limits, rate limits and role filters route by route. A role
 * filter refuses only a session whose role is too low and lets a request without one through, so a
 * handler has to look for the session itself and answer with SignInFirst when there is none. With
 * a session in hand, RequireFormToken and Catalogue check the posted form and the slug; both
 * refuse by throwing RequestRejectedException, not by returning a result.
 */
using Mirebolt.ContentServer.Api;
using Mirebolt.ContentServer.Storage;

namespace Mirebolt.ContentServer.PublisherConsole;

/// <summary>The publisher console under /console: server-rendered pages over the same stores as the app's API.</summary>
public static class ConsoleEndpoints
{
    /// <summary>
    /// The group sets no role of its own, so a route added without RequireRole is open to a Viewer
    /// as far as the routing goes.
    /// </summary>
    public static void Map(WebApplication app)
    {
        var console = app.MapGroup(Html.Root);
        console.MapGet("", () => Results.Redirect(Html.Root + "/catalogues"));
        // The name is looked up in the fixed table of ConsoleAssets, so a new asset needs an entry
        // there too or it answers 404.
        console.MapGet("/assets/{file}", ConsoleAssets.Serve);
        console.MapGet("/signin", SignInPage.Show);
        console.MapPost("/signin", SignInPage.SignIn).WithBodyLimit(8 * 1024).WithRateLimit("accounts", o => o.AccountCallsPerMinute);
        console.MapPost("/signout", SignInPage.SignOut);
        console.MapGet("/catalogues", CataloguePages.List);
        console.MapGet("/catalogues/{slug}", CataloguePages.Detail);
        console.MapGet("/catalogues/{slug}/markers/{marker}/features.png", CataloguePages.MarkerPicture);
        // The catch-all keeps slashes: /catalogues/spring/media/img/a.jpg gives the path
        // "img/a.jpg", where a plain {path} would match one segment only.
        console.MapGet("/catalogues/{slug}/media/{**path}", CataloguePages.Media);
        console.MapGet("/catalogues/{slug}/engagement", EngagementPage.Show);
        // The suffix belongs to the route, so a request for visits.csv hands the handler "visits".
        console.MapGet("/catalogues/{slug}/engagement/{table}.csv", EngagementPage.Download);
        // An id that is not a number, or overflows a long, does not match the route and gives 404
        // before the handler runs.
        console.MapGet("/deleted/{id:long}", EngagementPage.ShowDeleted);
        console.MapGet("/deleted/{id:long}/{table}.csv", EngagementPage.DownloadDeleted);
        // Roles compare by their order in the enum: Viewer (0) is below Editor (1) and is refused,
        // Owner (2) passes.
        console.MapGet("/catalogues/{slug}/activity", ActivityPage.Catalogue).RequireRole(ConsoleRole.Editor);
        console.MapGet("/catalogues/{slug}/activity.csv", ActivityPage.CatalogueCsv).RequireRole(ConsoleRole.Editor);
        console.MapGet("/account", AccountPage.Show);
        console.MapPost("/account/password", AccountPage.ChangePassword).WithBodyLimit(8 * 1024).WithRateLimit("accounts", o => o.AccountCallsPerMinute);
        console.MapPost("/account/signout-everywhere", AccountPage.SignOutEverywhere).WithBodyLimit(8 * 1024);
        console.MapGet("/reset", ResetPage.Show);
        console.MapPost("/reset", ResetPage.Send).WithBodyLimit(8 * 1024).WithRateLimit("recovery", o => o.RecoveryCallsPerMinute);
        console.MapGet("/reset/password", ResetPage.ShowNewPassword).WithRateLimit("recovery", o => o.RecoveryCallsPerMinute);
        console.MapPost("/reset/password", ResetPage.SetNewPassword).WithBodyLimit(8 * 1024).WithRateLimit("recovery", o => o.RecoveryCallsPerMinute);
        console.MapGet("/invitation", InvitationPage.Show).WithRateLimit("recovery", o => o.RecoveryCallsPerMinute);
        console.MapPost("/invitation", InvitationPage.Accept).WithBodyLimit(8 * 1024).WithRateLimit("accounts", o => o.AccountCallsPerMinute);
        console.MapGet("/activity", ActivityPage.Mine);
        console.MapGet("/activity.csv", ActivityPage.MineCsv);
        // What a role may do is checked here, for every route, before its handler reads the request.
        console.MapPost("/upload", UploadPage.Upload).RequireRole(ConsoleRole.Editor);
        console.MapGet("/drafts/{token}", DraftPage.Show).RequireRole(ConsoleRole.Editor);
        console.MapGet("/drafts/{token}/pictures/{file}", DraftPage.Picture).RequireRole(ConsoleRole.Editor);
        console.MapPost("/drafts/{token}/publish", DraftPage.Publish).RequireRole(ConsoleRole.Editor);
        console.MapPost("/drafts/{token}/discard", DraftPage.Discard).RequireRole(ConsoleRole.Editor);
        console.MapPost("/catalogues/{slug}/versions/{number:long}/restore", CatalogueActions.Restore).RequireRole(ConsoleRole.Editor);
        console.MapPost("/catalogues/{slug}/unpublish", CatalogueActions.Unpublish).RequireRole(ConsoleRole.Editor);
        console.MapPost("/catalogues/{slug}/republish", CatalogueActions.Republish).RequireRole(ConsoleRole.Editor);
        // Deleting asks for Owner, where the other changes to a catalogue ask for Editor.
        console.MapPost("/catalogues/{slug}/delete", CatalogueActions.Delete).RequireRole(ConsoleRole.Owner);
        console.MapPost("/catalogues/{slug}/edit", EditForms.Edit).RequireRole(ConsoleRole.Editor);
        console.MapGet("/catalogues/{slug}/preview", PreviewPage.Show);
        console.MapGet("/catalogues/{slug}/reader-qr.png", PreviewPage.Qr);
        console.MapGet("/organisation", OrganisationPage.Show).RequireRole(ConsoleRole.Owner);
        console.MapGet("/organisation/activity", OrganisationPage.Activity).RequireRole(ConsoleRole.Owner);
        console.MapGet("/organisation/activity.csv", OrganisationPage.ActivityCsv).RequireRole(ConsoleRole.Owner);
        console.MapPost("/organisation/name", OrganisationPage.Rename).WithBodyLimit(8 * 1024).RequireRole(ConsoleRole.Owner);
        console.MapPost("/organisation/invite", OrganisationPage.Invite).WithBodyLimit(8 * 1024).RequireRole(ConsoleRole.Owner);
        console.MapPost("/organisation/role", OrganisationPage.ChangeRole).WithBodyLimit(8 * 1024).RequireRole(ConsoleRole.Owner);
        console.MapPost("/organisation/remove", OrganisationPage.Remove).WithBodyLimit(8 * 1024).RequireRole(ConsoleRole.Owner);
        console.MapPost("/organisation/handover", OrganisationPage.HandOver).WithBodyLimit(8 * 1024).RequireRole(ConsoleRole.Owner);
        // Mapped on the app and not on the group, so the route gets no console prefix. The session
        // cookie's path is Html.Root, so browsers do not send it to addresses outside that.
        app.MapGet(ReaderPage.Route, ReaderPage.Show);
    }

    /// <summary>Where a request without a console session goes.</summary>
    public static IResult SignInFirst => Results.Redirect(Html.Root + "/signin");

    /// <summary>Every form that changes something carries its session's token.</summary>
    public static void RequireFormToken(PublisherSession session, IFormCollection form)
    {
        // A missing or empty field counts as no match. Call this before changing anything, as the
        // exception undoes nothing.
        if (!ConsoleSessions.FormTokenMatches(session, form[ConsoleSessions.FormTokenField]))
        {
            // Each sign-in makes a new form token, so a page opened under an earlier session ends
            // here.
            throw RequestRejectedException.Forbidden("The form has expired; open the page again.");
        }
    }

    /// <summary>A configuration of the publisher's organisation; any other is refused, whether it exists or not.</summary>
    public static ConfigurationRecord Catalogue(PublisherSession session, string slug, CatalogueStore catalogue, PublisherStore publishers)
    {
        var configuration = catalogue.ConfigurationBySlug(slug);
        // The null test comes first because the grant is looked up by the configuration's id. The
        // role plays no part here; that is the route's check.
        if (configuration is null || !publishers.IsGranted(session.Publisher.Id, configuration.Id))
        {
            throw RequestRejectedException.Forbidden("This catalogue is not one of yours.");
        }
        return configuration;
    }
}
