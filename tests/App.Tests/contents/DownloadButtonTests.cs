/*
 * Exercises a button that asks a server for a document address and opens the answer, using a stub
 * HTTP server and a handler that only records links. The constructor swaps that handler into the
 * static PlatformServices and puts the button on the same scene object as its
 * ConfigurationManager; Dispose puts the earlier services back. Tests that need a configuration
 * call Choose first, then press and pump frames until the outcome shows.
 */
using Mirebolt.App.Tests.Capture;
using Mirebolt.App.contents;
using Mirebolt.App.shell;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Files;
using Mirebolt.Platform.Inputs;
using Mirebolt.Platform.Links;
using Mirebolt.Platform.Services;
using Mirebolt.TestKit;

namespace Mirebolt.App.Tests.Contents;

public sealed class DownloadButtonTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the services as they were
    /// before the link handler goes in.
    /// </summary>
    readonly PlatformServices _servicesBefore = PlatformServices.Current;
    readonly World _world = new(new SteppingClock(0.1));
    readonly TempFolders _folders = new("mirebolt-document-");
    readonly StubServer _server = new(FreePorts.Next());
    readonly LinksSeen _links = new();
    readonly ConfigurationManager _manager;
    readonly DownloadButton _button;

    public DownloadButtonTests()
    {
        PlatformServices.Install(PlatformServices.Current with { LinkHandler = _links });
        _manager = new SceneObject("Managers").AddComponent<ConfigurationManager>();
        _button = _manager.Object.AddComponent<DownloadButton>();
    }

    public void Dispose()
    {
        PlatformServices.Install(_servicesBefore);
        _server.Dispose();
        _folders.Dispose();
    }

    sealed class LinksSeen : ILinkHandler
    {
        public List<string> Opened { get; } = [];

        public bool Open(Uri url)
        {
            Opened.Add(url.AbsoluteUri);
            return true;
        }
    }

    /// <summary>
    /// ChangeApplication picks by index, so the one-entry list has to be assigned before it is
    /// called with 0.
    /// </summary>
    void Choose(string category)
    {
        _manager.Configurations = [new ConfigurationData { Nome = "Catalogo Primavera", Url = _server.BaseUrl, PublicKey = "pk", SecretKey = "sk", Applicazione = 7 }];
        _manager.ChangeApplication(0, null);
        _manager.category = category;
    }

    /// <summary>
    /// In the last case the colon, the space and the opening quote each become an underscore,
    /// giving three in a row, and the closing quote gives the final one, while the accented letter
    /// stays. An empty category adds no trailing underscore, and with both parts empty the name
    /// falls back to "download".
    /// </summary>
    [Theory]
    [InlineData("Catalogo Primavera", "casa", "Catalogo_Primavera_casa.pdf")]
    [InlineData("Catalogo Primavera", "", "Catalogo_Primavera.pdf")]
    [InlineData("", "", "download.pdf")]
    [InlineData("../../Catalogo", "a/b", "_._Catalogo_a_b.pdf")]
    [InlineData("Cucina: \"sì\"", "", "Cucina___sì_.pdf")]
    public void The_file_name_comes_from_name_and_category_in_plain_characters(string nome, string category, string expected)
    {
        var name = DownloadButton.FileName(nome, category);
        Assert.Equal(expected, name);
        // Equal only if the name holds no directory separator, so joining it to a folder adds no
        // further path levels.
        Assert.Equal(name, Path.GetFileName(name));
    }

    [Fact]
    public void A_press_posts_the_keys_and_category_and_opens_the_answered_address_removing_an_old_file()
    {
        Choose("casa");
        // Has to be the name FileName builds from this configuration and category, or the press
        // would have no file to remove.
        var old = Path.Combine(Folders.PersistentData, "Catalogo_Primavera_casa.pdf");
        File.WriteAllText(old, "vecchio");
        _server.Answer("/api/download", """{"file":"c.pdf","pdf":"c.pdf","url":"http://127.0.0.1:5000/media/c.pdf"}""");

        _button.Download();
        Frames.Until(_world, () => _links.Opened.Count == 1);

        Assert.Equal("http://127.0.0.1:5000/media/c.pdf", _links.Opened[0]);
        var (_, fields) = Assert.Single(_server.Requests);
        Assert.Equal(["key", "secretkey", "applicazione", "categoria"], fields.Select(f => f.Key));
        // Values travel as Base64 of their text, the number 7 included.
        Assert.Equal(["pk", "sk", "7", "casa"], fields.Select(f => Encryption.Base64Decode(f.Value)));
        Assert.False(File.Exists(old));
    }

    [Fact]
    public void Without_a_category_the_field_is_empty_and_a_server_error_opens_nothing()
    {
        Choose("");
        _server.Answer("/api/download", """{"error":"Nessun documento"}""", 404);
        _button.Download();
        // No link will open here, so the wait is on the request itself instead of on Opened.
        Frames.Until(_world, () => _button.sendRequest!.IsFinished);

        Assert.Empty(_links.Opened);
        Assert.Equal("", Assert.Single(_server.Requests).Fields.Single(f => f.Key == "categoria").Value);
    }

    [Fact]
    public void Without_a_configuration_nothing_is_asked()
    {
        // Choose was not called, so no configuration is selected; five frames give a wrongly
        // started request time to show.
        _button.Download();
        Frames.Run(_world, 5);
        Assert.Null(_button.sendRequest);
        Assert.Empty(_server.Requests);
    }
}
