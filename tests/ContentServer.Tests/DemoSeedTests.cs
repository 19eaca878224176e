/*
 * Starts one server with demo seeding on and inspects what it seeded, mostly through the HTTP API
 * as a client would. The deployment file supplies the keys to send and many of the expected
 * values, such as category names, accounts and links, so those checks follow the file when it
 * changes. Most tests first fetch the configurations with the deployment's link keys, then use a
 * configuration's own keys for the calls after that. Addresses found in the answers go to
 * AssertServed, which requests them from the same server.
 */
using System.IO.Compression;
using System.Text.Json;
using Mirebolt.ContentServer.Demo;
using Mirebolt.ContentServer.Hosting;
using Mirebolt.ContentServer.Storage;
using OpenCvSharp;
using static Mirebolt.ContentServer.Tests.Support.ServerFixture;

namespace Mirebolt.ContentServer.Tests;

/// <summary>The real demo seed on an empty data folder, once for the class: it generates every media file.</summary>
public sealed class DemoSeedTests(DemoSeedTests.DemoServer server) : IClassFixture<DemoSeedTests.DemoServer>
{
    /// <summary>
    /// Read once for the class. The tests call Single on its links and on its auditors, so the file
    /// must hold exactly one of each or they throw.
    /// </summary>
    static readonly DeploymentFile Deployment = DeploymentFile.Read(ServerOptions.DefaultDeploymentFile());

    [Fact]
    public async Task Seed_ConfigurationsFromTheDeploymentKeys_CategoriesInTheProjectPanelsOrder()
    {
        var link = Deployment.Link.Single();
        var list = await server.PostJson("api/configuration", ("key", B64(link.PublicKey)), ("secretkey", B64(link.SecretKey)));

        // The sequence comparisons below check order and count as well as values. The two lists of
        // flags follow the order of the names: the second configuration alone has categories and
        // the third alone asks for a login.
        var configurations = list.GetProperty("Configurations").EnumerateArray().ToList();
        Assert.Equal(["Catalogo Demo", "Catalogo Casa", "Area Riservata"], configurations.Select(c => c.GetProperty("Nome").GetString()));
        // FromBase64String throws on malformed text, so this proves both that the image is valid
        // Base64 and that it decodes to at least one byte.
        Assert.All(configurations, c => Assert.NotEmpty(Convert.FromBase64String(c.GetProperty("Image").GetString()!)));
        Assert.Equal([false, true, false], configurations.Select(c => c.GetProperty("Categorie").GetBoolean()));
        Assert.Equal([false, false, true], configurations.Select(c => c.GetProperty("Login").GetBoolean()));
        foreach (var panel in Deployment.ProjectPanels)
        {
            // Panels and configurations are paired by name, and a panel without exactly one
            // configuration of that name makes Single throw.
            var configuration = configurations.Single(c => c.GetProperty("Nome").GetString() == panel.Name);
            var categories = await server.PostJson("api/categories",
                ("key", B64(configuration.GetProperty("PublicKey").GetString()!)), ("secretkey", B64(configuration.GetProperty("SecretKey").GetString()!)));
            // SelectMany joins the sections in order: sections holding [a, b] and [c] require the
            // API to answer a, b, c.
            Assert.Equal(panel.Sections.SelectMany(s => s.Categories),
                categories.GetProperty("Categories").EnumerateArray().Select(c => c.GetProperty("category").GetString()));
        }
    }

    [Fact]
    public async Task Seed_EveryMarkerAndContentOfEveryKind_IsServed()
    {
        // Gathered over all the configurations, because no single one has to hold every kind.
        var kinds = new HashSet<string>();
        foreach (var configuration in await Configurations())
        {
            (string, string)[] keys =
            [
                ("key", B64(configuration.GetProperty("PublicKey").GetString()!)), ("secretkey", B64(configuration.GetProperty("SecretKey").GetString()!)),
                ("applicazione", B64(configuration.GetProperty("Applicazione").GetInt32().ToString())),
            ];
            // A configuration with a login gets a session token added to its keys, so the marker,
            // content and download calls below all send it.
            if (configuration.GetProperty("Login").GetBoolean())
            {
                var auditor = Deployment.DemoUsers.Single(u => u.Role == "auditor");
                var token = await server.Login(new TestUser(auditor.Email, auditor.Password, auditor.Username), new TestConfiguration("",
                    "", configuration.GetProperty("PublicKey").GetString()!, configuration.GetProperty("SecretKey").GetString()!,
                    configuration.GetProperty("Applicazione").GetInt32()));
                keys = [.. keys, ("session", token)];
            }
            var markers = await server.PostJson("api/marker", [.. keys, ("categoria", "")]);
            foreach (var marker in markers.GetProperty("Markers").EnumerateArray())
            {
                // The length announced in the marker list must equal the Content-Length of the
                // image itself.
                await AssertServed(marker.GetProperty("Url").GetString()!, "image/png", marker.GetProperty("Length").GetInt64());
            }
            var contents = await server.PostJson("api/contenuti", [.. keys, ("piattaforma", B64("android")), ("categoria", "")]);
            foreach (var row in contents.GetProperty("Contents").EnumerateArray())
            {
                var tipo = row.GetProperty("Tipo").GetString()!;
                // The suffix keeps the two sorts of video apart: a "video" row with the flag set
                // is recorded as "video+chromakey", and both must turn up in the end.
                kinds.Add(tipo + (row.GetProperty("IsChromakey").GetBoolean() ? "+chromakey" : ""));
                var content = row.GetProperty("Content").GetString()!;
                // Only content that is an address on this server is requested. Other rows, such as
                // a link elsewhere or plain text, just add their kind to the set.
                if (content.StartsWith(server.BaseUrl, StringComparison.Ordinal))
                {
                    // The type follows from the kind, and a kind not named here must be a PDF if
                    // it is served from this server.
                    await AssertServed(content, tipo switch
                    {
                        "video" => "video/mp4",
                        "asset" => "application/zip",
                        "immagine" => "image/jpeg",
                        _ => "application/pdf",
                    });
                }
            }
            var download = await server.PostJson("api/download", [.. keys, ("categoria", "")]);
            await AssertServed(download.GetProperty("url").GetString()!, "application/pdf");
        }
        // Superset takes the required kinds first and passes when the gathered set holds them all,
        // so a newly seeded kind does not break the test.
        Assert.Superset(new HashSet<string> { "video", "video+chromakey", "link", "asset", "immagine", "testo", "audit" }, kinds);
    }

    [Fact]
    public async Task Seed_MultilingualVideoRows_OnePerLanguage()
    {
        var demo = (await Configurations()).First(c => c.GetProperty("Multilingua").GetBoolean());
        var contents = await server.PostJson("api/contenuti",
        [
            ("key", B64(demo.GetProperty("PublicKey").GetString()!)), ("secretkey", B64(demo.GetProperty("SecretKey").GetString()!)),
            ("applicazione", B64(demo.GetProperty("Applicazione").GetInt32().ToString())), ("piattaforma", B64("android")), ("categoria", ""),
        ]);

        // Narrowed to the video rows of one marker, so the rows left should differ by language.
        var languages = contents.GetProperty("Contents").EnumerateArray()
            .Where(r => r.GetProperty("Tipo").GetString() == "video" && r.GetProperty("Marker").GetString() == "benvenuto")
            .Select(r => r.GetProperty("Lingua").GetString());
        // Compared in order and in number: with languages [x, y], the rows x, x, y or y, x fail
        // just as a missing one does.
        Assert.Equal(demo.GetProperty("Lingue").EnumerateArray().Select(l => l.GetString()), languages);
    }

    [Fact]
    public async Task Seed_AssetArchiveHoldsTheGlbModels()
    {
        using var response = await server.Http.GetAsync("media/catalogo-demo/modelli/modelli.asset");
        using var zip = new ZipArchive(await response.Content.ReadAsStreamAsync());

        // The entry order in the archive counts too, since the lists are compared as sequences.
        Assert.Equal(["cubo.glb", "piramide.glb"], zip.Entries.Select(e => e.Name));
        foreach (var entry in zip.Entries)
        {
            using var stream = entry.Open();
            var header = new byte[4];
            // A decompressing stream may return fewer bytes than asked for, so a plain Read could
            // leave the header half filled. ReadExactly goes on until it has four bytes, and
            // throws if the entry is shorter.
            stream.ReadExactly(header);
            // Binary glTF begins with these four ASCII characters, so an entry that merely has the
            // right name does not pass.
            Assert.Equal("glTF", System.Text.Encoding.ASCII.GetString(header));
        }
    }

    [Fact]
    public async Task Seed_DemoUsersLogIn_TheAuditorHasChecklistsWithServedMarkers()
    {
        var reserved = (await Configurations()).Single(c => c.GetProperty("Login").GetBoolean());
        var keys = new TestConfiguration("area-riservata", "", reserved.GetProperty("PublicKey").GetString()!,
            reserved.GetProperty("SecretKey").GetString()!, reserved.GetProperty("Applicazione").GetInt32());
        var auditor = Deployment.DemoUsers.Single(u => u.Role == "auditor");

        // Filled in the order of DemoUsers, so the auditor's token can be picked out below by the
        // auditor's index. Keep the two in step.
        var tokens = new List<string>();
        foreach (var user in Deployment.DemoUsers)
        {
            tokens.Add(await server.Login(new TestUser(user.Email, user.Password, user.Username), keys));
        }
        var schede = await server.PostJson("api/audit/schede", [.. AuditKeys(keys), ("email", auditor.Email),
            ("session", tokens[Deployment.DemoUsers.IndexOf(auditor)])]);

        var list = schede.GetProperty("schede").EnumerateArray().ToList();
        Assert.Equal(3, list.Count);
        Assert.Contains(list, s => s.GetProperty("done").GetBoolean());
        foreach (var url in list.SelectMany(s => s.GetProperty("markers").EnumerateArray()))
        {
            await AssertServed(url.GetString()!, "image/png");
        }
    }

    [Fact]
    public async Task Seed_QuizOfThirtyQuestions_AtTheDeploymentsAddress()
    {
        // Only the path is kept, so the request goes to the test server whatever host the
        // deployment names. "/a/b.json" becomes "a/b.json", which the client resolves against its
        // base address.
        var path = new Uri(Deployment.QuizUrl).AbsolutePath.TrimStart('/');
        var quiz = JsonDocument.Parse(await server.Http.GetStringAsync(path)).RootElement;

        Assert.Equal(30, quiz.GetProperty("NumDomande").GetInt32());
        var questions = quiz.GetProperty("Risposte").EnumerateArray().ToList();
        // The number the quiz states and the number of questions it really holds are checked
        // separately, so neither can drift alone.
        Assert.Equal(30, questions.Count);
        // Each question needs a text and at least one answer marked as correct.
        Assert.All(questions, q =>
        {
            Assert.NotEmpty(q.GetProperty("Domanda").GetString()!);
            Assert.Contains(q.GetProperty("lstRisposte").EnumerateArray(), a => a.GetProperty("Corretta").GetBoolean());
        });
    }

    [Fact]
    public void Seed_MarkerPagesForTheVirtualCamera_OneCarriesTheQrLink()
    {
        var media = server.Service<MediaStore>();
        // MarkerPages gives paths based on the build folder. Only the file name is used here,
        // joined to the markers folder, so the bytes come from the media store and not from the
        // build output.
        var pages = DemoBuilder.MarkerPages(server.Service<DemoSeeder>().BuildFolder, Deployment)
            .Select(page => media.Read(DemoBuilder.MarkersFolder + "/" + Path.GetFileName(page))).ToList();

        Assert.Equal(11, pages.Count);
        // Has to come before the decoding, which assumes that every page was found.
        Assert.DoesNotContain(null, pages);
        // Pages without a readable QR code decode to empty text and are dropped, so the comparison
        // below demands exactly one readable code among the eleven pages, holding the deployment's
        // link.
        var decoded = pages.Select(page =>
        {
            using var image = Cv2.ImDecode(page!, ImreadModes.Color);
            using var detector = new QRCodeDetector();
            return detector.DetectAndDecode(image, out _);
        }).Where(text => !string.IsNullOrEmpty(text)).ToList();
        Assert.Equal([Deployment.QrLink], decoded);
    }

    /// <summary>
    /// Asks the server anew on each call, with the link keys of the deployment; the keys of each
    /// configuration come from this answer.
    /// </summary>
    async Task<List<JsonElement>> Configurations()
    {
        var link = Deployment.Link.Single();
        var list = await server.PostJson("api/configuration", ("key", B64(link.PublicKey)), ("secretkey", B64(link.SecretKey)));
        return list.GetProperty("Configurations").EnumerateArray().ToList();
    }

    /// <summary>
    /// Checks that an address belongs to this server and answers with the given media type and a
    /// body that is not empty. The exact length is compared only when the caller knows it.
    /// </summary>
    async Task AssertServed(string url, string type, long? length = null)
    {
        Assert.StartsWith(server.BaseUrl, url);
        // Returns once the headers have arrived, which is enough because the checks read the
        // status and headers only, so large media need not be buffered.
        using var response = await server.Http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead);
        Assert.True(response.StatusCode == HttpStatusCode.OK, url);
        Assert.Equal(type, response.Content.Headers.ContentType?.MediaType);
        // A missing Content-Length fails as well, because comparing null with 0 gives false.
        Assert.True(response.Content.Headers.ContentLength > 0, url);
        if (length is not null)
        {
            Assert.Equal(length, response.Content.Headers.ContentLength);
        }
    }

    public sealed class DemoServer : ServerFixture
    {
        protected override ServerOptions Adjust(ServerOptions options) => options with { SeedDemo = true, Clock = TimeProvider.System };

        /// <summary>
        /// Does nothing, so the data comes from the demo seed alone.
        /// </summary>
        protected override void Seed()
        {
        }
    }
}
