using Mirebolt.ContentServer.Api;
using Mirebolt.ContentServer.Storage;

namespace Mirebolt.ContentServer.PublisherConsole;

/// <summary>The publisher console under /console: server-rendered pages over the same stores as the app's API.</summary>
public static class ConsoleEndpoints
{
    public static void Map(WebApplication app)
    {
        var console = app.MapGroup(Html.Root);
        console.MapGet("", () => Results.Redirect(Html.Root + "/catalogues"));
        console.MapGet("/assets/{file}", ConsoleAssets.Serve);
        console.MapGet("/signin", SignInPage.Show);
        console.MapPost("/signin", SignInPage.SignIn).WithBodyLimit(8 * 1024).WithRateLimit("accounts", o => o.AccountCallsPerMinute);
        console.MapPost("/signout", SignInPage.SignOut);
        console.MapGet("/catalogues", CataloguePages.List);
        console.MapGet("/catalogues/{slug}", CataloguePages.Detail);
        console.MapGet("/catalogues/{slug}/markers/{marker}/features.png", CataloguePages.MarkerPicture);
        console.MapGet("/catalogues/{slug}/media/{**path}", CataloguePages.Media);
        console.MapGet("/catalogues/{slug}/engagement", EngagementPage.Show);
        console.MapGet("/catalogues/{slug}/engagement/{table}.csv", EngagementPage.Download);
        console.MapGet("/catalogues/{slug}/activity", ActivityPage.Catalogue);
        console.MapGet("/catalogues/{slug}/activity.csv", ActivityPage.CatalogueCsv);
        console.MapGet("/account", AccountPage.Show);
        console.MapPost("/account/password", AccountPage.ChangePassword).WithBodyLimit(8 * 1024).WithRateLimit("accounts", o => o.AccountCallsPerMinute);
        console.MapPost("/account/signout-everywhere", AccountPage.SignOutEverywhere).WithBodyLimit(8 * 1024);
        console.MapGet("/activity", ActivityPage.Mine);
        console.MapGet("/activity.csv", ActivityPage.MineCsv);
        console.MapPost("/upload", UploadPage.Upload);
        console.MapGet("/drafts/{token}", DraftPage.Show);
        console.MapGet("/drafts/{token}/pictures/{file}", DraftPage.Picture);
        console.MapPost("/drafts/{token}/publish", DraftPage.Publish);
        console.MapPost("/drafts/{token}/discard", DraftPage.Discard);
        console.MapPost("/catalogues/{slug}/versions/{number:long}/restore", CatalogueActions.Restore);
        console.MapPost("/catalogues/{slug}/unpublish", CatalogueActions.Unpublish);
        console.MapPost("/catalogues/{slug}/republish", CatalogueActions.Republish);
        console.MapPost("/catalogues/{slug}/delete", CatalogueActions.Delete);
        console.MapPost("/catalogues/{slug}/edit", EditForms.Edit);
        console.MapGet("/catalogues/{slug}/preview", PreviewPage.Show);
        console.MapGet("/catalogues/{slug}/reader-qr.png", PreviewPage.Qr);
        app.MapGet(ReaderPage.Route, ReaderPage.Show);
    }

    /// <summary>Where a request without a console session goes.</summary>
    public static IResult SignInFirst => Results.Redirect(Html.Root + "/signin");

    /// <summary>Every form that changes something carries its session's token.</summary>
    public static void RequireFormToken(PublisherSession session, IFormCollection form)
    {
        if (!ConsoleSessions.FormTokenMatches(session, form[ConsoleSessions.FormTokenField]))
        {
            throw RequestRejectedException.Forbidden("The form has expired; open the page again.");
        }
    }

    /// <summary>A configuration the publisher was given; any other is refused, whether it exists or not.</summary>
    public static ConfigurationRecord Catalogue(PublisherSession session, string slug, CatalogueStore catalogue, PublisherStore publishers)
    {
        var configuration = catalogue.ConfigurationBySlug(slug);
        if (configuration is null || !publishers.IsGranted(session.Publisher.Id, configuration.Id))
        {
            throw RequestRejectedException.Forbidden("This catalogue is not one of yours.");
        }
        return configuration;
    }
}
