using Mirebolt.ContentServer.Storage;

namespace Mirebolt.ContentServer.PublisherConsole;

/// <summary>The public page behind a catalogue's reader link and QR code: how to reach the catalogue in the app.</summary>
public static class ReaderPage
{
    public const string Route = "/c/{slug}";

    public static IResult Show(string slug, CatalogueStore catalogue)
    {
        // Readers reach only what the app lists; an unpublished or unknown catalogue looks the same.
        if (catalogue.ConfigurationBySlug(slug) is not { Published: true } configuration)
        {
            return Html.Page("Catalogue not available", "<p class=\"empty\">This catalogue is not available now.</p>",
                status: StatusCodes.Status404NotFound);
        }
        return Html.Page(configuration.Nome, $"""
            <p>Open <strong>Mirebolt</strong>, choose «{Html.E(configuration.Nome)}» in the list of catalogues{(configuration.Login ? " and sign in" : "")},
            then hold a printed page in front of the camera: its videos, pictures and models appear over it.</p>
            """);
    }
}
