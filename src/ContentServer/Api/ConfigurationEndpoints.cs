/*
 * Answers three form posts: the list of configurations, one configuration's categories, and
 * whether a category has content. The list asks AccessGuard for a client check, since no single
 * configuration is chosen yet; the other two have the guard resolve a configuration and query the
 * catalogue by its id. Pictures travel inside the answers as Base64 text, not as links.
 */
using Mirebolt.ContentServer.Storage;

namespace Mirebolt.ContentServer.Api;

/// <summary>The configuration host: the configuration list, the categories and the content-category check.</summary>
public static class ConfigurationEndpoints
{
    const long FormBytes = 8 * 1024;

    /// <summary>
    /// CatalogueETags lists all three paths, so a rename here must be repeated there to keep the
    /// 304 answers.
    /// </summary>
    public static void Map(WebApplication app)
    {
        app.MapPost("/api/configuration", Configurations).WithBodyLimit(FormBytes);
        app.MapPost("/api/categories", Categories).WithBodyLimit(FormBytes);
        app.MapPost("/api/contenuti/check", CheckCategory).WithBodyLimit(FormBytes);
    }

    static async Task<IResult> Configurations(HttpContext context, AccessGuard guard, CatalogueStore catalogue, MediaStore media)
    {
        var fields = await FormFields.ReadAsync(context.Request);
        // The list carries each configuration's SecretKey and Salt, so this check has to come
        // before the catalogue is read.
        guard.RequireClient(fields);
        var url = MediaUrls.BaseUrl(context);
        var list = catalogue.Configurations().Select(c => new ConfigurationObject(
            c.Id, c.Nome, c.ImagePath is null ? null : media.ReadBase64(c.ImagePath), c.Photo, c.Video, c.QRCode, c.Multilingua,
            c.LinguaDefault, c.Lingue, c.Categorie, url, c.PublicKey, c.Applicazione, c.SecretKey, c.Salt, c.Login,
            c.Statistics, c.Like)).ToList();
        return Results.Json(new ResponseConfiguration(list));
    }

    static async Task<IResult> Categories(HttpContext context, AccessGuard guard, CatalogueStore catalogue, MediaStore media)
    {
        var fields = await FormFields.ReadAsync(context.Request);
        var configuration = guard.Configuration(fields, withApplication: false);
        // A category without a picture gets an empty string, where the configuration list gives
        // null.
        var list = catalogue.Categories(configuration.Id)
            .Select(c => new CategoryObject(c.Id, c.Name, c.ImagePath is null ? "" : media.ReadBase64(c.ImagePath)))
            .ToList();
        return Results.Json(new CategoriesResponse(list));
    }

    static async Task<IResult> CheckCategory(HttpContext context, AccessGuard guard, CatalogueStore catalogue)
    {
        var fields = await FormFields.ReadAsync(context.Request);
        var configuration = guard.Configuration(fields, withApplication: false);
        var category = fields.Base64("category");
        // Called for its check alone: a missing or undecodable platform is rejected.
        fields.Base64("platform");
        // An empty category answers false without querying the store.
        var hasContents = category.Length > 0 && catalogue.Contents(configuration.Id, category).Count > 0;
        return Results.Json(new CheckViewModel(hasContents, hasContents ? "" : "Nessun contenuto in questa categoria"));
    }
}
