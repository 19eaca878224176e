/*
 * Drives the publisher console over HTTP against one server shared by the class: sign-in, form
 * tokens, lockout, access per publisher and CSV downloads. It also calls the CSV cell writer, the
 * zip unpacker and the add-publisher command directly. The fixture seeds Anna with two catalogues
 * and Bruno with none, and the HTTP tests act as them through Browser, which reads a form's token
 * from its page, posts it back and carries cookies from one request to the next. Accounts, failed
 * sign-ins and stored views outlive a single test, so the tests that lock or create an account use
 * an address of their own.
 */
using System.IO.Compression;
using System.Text;
using System.Text.RegularExpressions;
using Mirebolt.ContentServer.Hosting;
using Mirebolt.ContentServer.PublisherConsole;
using Mirebolt.ContentServer.Security;
using Mirebolt.ContentServer.Storage;

namespace Mirebolt.ContentServer.Tests;

public sealed partial class ConsoleTests(ConsoleTests.Server server) : IClassFixture<ConsoleTests.Server>
{
    /// <summary>
    /// Sets two limits low enough for a test to reach: three failed sign-ins lock an account, and a
    /// publisher's quota is 16 MiB, or 16,777,216 bytes. xUnit builds one instance for the whole
    /// class, so what one test stores is still there for the next.
    /// </summary>
    public sealed class Server : ServerFixture
    {
        public const int FailuresBeforeLock = 3;
        public const long QuotaBytes = 16 * 1024 * 1024;

        protected override ServerOptions Adjust(ServerOptions options) =>
            options with { FailedLoginsPerAccountPerHour = FailuresBeforeLock, PublisherQuotaBytes = QuotaBytes };

        /// <summary>
        /// The base seeding has to run first, because the slugs looked up here are dereferenced
        /// with ! and a missing catalogue would end the seeding with a null reference. Anna is
        /// granted Plain and Reserved but not Categorised, and Bruno nothing; the list and 403
        /// assertions depend on exactly that split.
        /// </summary>
        protected override void Seed()
        {
            base.Seed();
            var publishers = Service<PublisherStore>();
            var catalogue = Service<CatalogueStore>();
            var anna = publishers.Upsert(Anna.Email, PasswordHasher.Hash(Anna.Password), DateTimeOffset.UnixEpoch);
            publishers.Grant(anna, catalogue.ConfigurationBySlug(TestCatalogue.Plain.Slug)!.Id);
            publishers.Grant(anna, catalogue.ConfigurationBySlug(TestCatalogue.Reserved.Slug)!.Id);
            publishers.Upsert(Bruno.Email, PasswordHasher.Hash(Bruno.Password), DateTimeOffset.UnixEpoch);
        }
    }

    static readonly TestUser Anna = new("anna@editore.example", "password-anna-console", "anna");
    static readonly TestUser Bruno = new("bruno@editore.example", "password-bruno-console", "bruno");

    /// <summary>
    /// A missing session is answered in two ways: a page redirects to the sign-in form, while CSV
    /// and media routes return a plain 401, so a download never turns into the HTML of a form. The
    /// redirect itself can be asserted because Browser does not follow it.
    /// </summary>
    [Fact]
    public async Task Pages_WithoutSession_GoToSignIn_AndDataRoutesRefuse()
    {
        using var anonymous = new Browser(server);

        using var list = await anonymous.Get("console/catalogues");
        using var csv = await anonymous.Get($"console/catalogues/{TestCatalogue.Plain.Slug}/engagement/views-per-day.csv");
        using var media = await anonymous.Get($"console/catalogues/{TestCatalogue.Plain.Slug}/media/doc.pdf");

        Assert.Equal(HttpStatusCode.Redirect, list.StatusCode);
        Assert.Equal("/console/signin", list.Headers.Location?.OriginalString);
        Assert.Equal(HttpStatusCode.Unauthorized, csv.StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, media.StatusCode);
    }

    [Fact]
    public async Task SignIn_SetsAPrivateCookie_AndSignOutEndsTheSessionOnTheServer()
    {
        using var browser = new Browser(server);
        var signIn = await browser.SignIn(Anna);

        Assert.Equal(HttpStatusCode.Redirect, signIn.Status);
        // The value must be 64 hex digits. The pattern fixes the order of path, secure, samesite
        // and httponly, lets other attributes stand before the path, and ignores case through
        // (?i).
        Assert.Matches("(?i)mb_console=[0-9a-f]{64}; .*path=/console; secure; samesite=strict; httponly", signIn.SessionCookie);
        // The list must name both catalogues granted in Seed and leave out the one that was not,
        // so it is filtered by grant and not merely non-empty.
        using (var list = await browser.Get("console/catalogues"))
        {
            var page = await list.Content.ReadAsStringAsync();
            Assert.Contains(TestCatalogue.Plain.Nome, page);
            Assert.Contains(TestCatalogue.Reserved.Nome, page);
            Assert.DoesNotContain(TestCatalogue.Categorised.Nome, page);
        }

        var stolen = browser.Cookies;
        using (await browser.Post("console/signout", [(ConsoleSessions.FormTokenField, await browser.FormToken("console/catalogues"))])) { }
        using var thief = new Browser(server, stolen);
        using var after = await thief.Get("console/catalogues");
        Assert.Equal(HttpStatusCode.Redirect, after.StatusCode);
    }

    /// <summary>
    /// Both an empty and a wrong token are tried. Anna is signed in for the upload, so its 403
    /// comes from the token check and not from a missing session.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not-the-token")]
    public async Task Forms_WithoutTheirToken_AreRefused(string token)
    {
        using var browser = new Browser(server);
        await browser.SignIn(Anna);
        using var upload = new MultipartFormDataContent
        {
            { new StringContent(token), ConsoleSessions.FormTokenField },
            { new ByteArrayContent(Zip(("manifest.json", "{}"u8.ToArray()))), "catalogue", "c.zip" },
        };

        using var refused = await browser.Send(HttpMethod.Post, "console/upload", upload);
        // A new Browser has loaded no page and holds no cookies, so this request has the right
        // credentials but no token issued to it. Outside a session the answer is 400, against 403
        // for the upload inside one.
        using var forgedSignIn = await new Browser(server).Post("console/signin",
            [("email", Anna.Email), ("password", Anna.Password), (ConsoleSessions.FormTokenField, token)]);

        Assert.Equal(HttpStatusCode.Forbidden, refused.StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, forgedSignIn.StatusCode);
    }

    [Fact]
    public async Task SignIn_WrongPasswords_LockTheAccount_EvenForTheRightOne()
    {
        // Carla exists for this test alone. Locking Anna or Bruno on the shared server would make
        // later sign-ins in the class fail with 429.
        var who = new TestUser("carla@editore.example", "password-carla-console", "carla");
        server.Service<PublisherStore>().Upsert(who.Email, PasswordHasher.Hash(who.Password), DateTimeOffset.UnixEpoch);
        using var browser = new Browser(server);

        // With the limit at 3, attempts one to three each get 401. The fourth, with the right
        // password, gets 429, which shows that the lock is checked regardless of whether the
        // password matches.
        for (var i = 0; i < Server.FailuresBeforeLock; i++)
        {
            Assert.Equal(HttpStatusCode.Unauthorized, (await browser.SignIn(who with { Password = "wrong" })).Status);
        }
        var locked = await browser.SignIn(who);

        Assert.Equal(HttpStatusCode.TooManyRequests, locked.Status);
    }

    /// <summary>
    /// {0} becomes the slug of Plain, which exists and is granted to Anna only. The same doc.pdf is
    /// served to her in the media test, so Bruno's 403 comes from the missing grant and not from a
    /// missing file.
    /// </summary>
    [Theory]
    [InlineData("console/catalogues/{0}")]
    [InlineData("console/catalogues/{0}/engagement")]
    [InlineData("console/catalogues/{0}/engagement/likes.csv")]
    [InlineData("console/catalogues/{0}/markers/pagina/features.png")]
    [InlineData("console/catalogues/{0}/media/doc.pdf")]
    public async Task AnotherPublishersCatalogue_IsForbidden(string path)
    {
        using var browser = new Browser(server);
        await browser.SignIn(Bruno);

        using var response = await browser.Get(string.Format(path, TestCatalogue.Plain.Slug));

        Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
    }

    [Fact]
    public async Task Media_OnlyTheCataloguesOwnFiles()
    {
        using var browser = new Browser(server);
        await browser.SignIn(Anna);

        using var own = await browser.Get($"console/catalogues/{TestCatalogue.Plain.Slug}/media/doc.pdf");
        // A file that is not this catalogue's gets 404, the same answer as a path outside the
        // media, so the reply does not tell the two cases apart.
        using var others = await browser.Get($"console/catalogues/{TestCatalogue.Plain.Slug}/media/doc-cucina.pdf");
        // The slash is sent as %2F because Uri would collapse a literal ../ before the request
        // left the client, and the server would never see the dots.
        using var outside = await browser.Get($"console/catalogues/{TestCatalogue.Plain.Slug}/media/..%2Fcontent.db");

        Assert.Equal(HttpStatusCode.OK, own.StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, others.StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, outside.StatusCode);
    }

    [Fact]
    public async Task Engagement_ViewsPerDay_CountsTheRange_AndDownloadsAsCsv()
    {
        var catalogue = server.Service<CatalogueStore>();
        var engagement = server.Service<EngagementStore>();
        var contentId = catalogue.Contents(catalogue.ConfigurationBySlug(TestCatalogue.Reserved.Slug)!.Id, "")[0].Id;
        // The four views fall on 10 February at 12:00 and 23:00, on 12 February, and on 22 March.
        // The requested range of 10 to 13 February includes both ends, so the counts are 2, 0, 1,
        // 0: days without views still get a row, and the March view is left out.
        var day = new DateTimeOffset(2025, 2, 10, 12, 0, 0, TimeSpan.Zero);
        engagement.AddView(contentId, "", "", day);
        engagement.AddView(contentId, "", "", day.AddHours(11));
        engagement.AddView(contentId, "", "", day.AddDays(2));
        engagement.AddView(contentId, "", "", day.AddDays(40));
        using var browser = new Browser(server);
        await browser.SignIn(Anna);

        using var response = await browser.Get($"console/catalogues/{TestCatalogue.Reserved.Slug}/engagement/views-per-day.csv?from=2025-02-10&to=2025-02-13");
        var csv = await response.Content.ReadAsByteArrayAsync();

        Assert.Equal("text/csv", response.Content.Headers.ContentType?.MediaType);
        // The download opens with the UTF-8 byte order mark. It is cut off before the text is
        // compared, since GetString would keep it as an extra first character.
        Assert.Equal([0xEF, 0xBB, 0xBF], csv[..3]);
        Assert.Equal("Day,Views\r\n2025-02-10,2\r\n2025-02-11,0\r\n2025-02-12,1\r\n2025-02-13,0\r\n", Encoding.UTF8.GetString(csv[3..]));
    }

    /// <summary>
    /// Text is quoted when it holds a comma, quote or line break, with inner quotes doubled. Text
    /// starting with =, +, - or @ also gets a leading apostrophe inside the quotes, so a
    /// spreadsheet shows it and does not run it as a formula. The type decides: the string "-1+1"
    /// is defused, while the number -5 stays as it is.
    /// </summary>
    public static TheoryData<object?, string> CsvCells => new()
    {
        { "plain", "plain" },
        { "a,b", "\"a,b\"" },
        { "say \"sì\"", "\"say \"\"sì\"\"\"" },
        { "two\nlines", "\"two\nlines\"" },
        { "=HYPERLINK(\"x\")", "\"'=HYPERLINK(\"\"x\"\")\"" },
        { "+39 06 1", "\"'+39 06 1\"" },
        { "-1+1", "\"'-1+1\"" },
        { "@SUM(A1)", "\"'@SUM(A1)\"" },
        { -5L, "-5" },
        { 2.5, "2.5" },
        { null, "" },
    };

    [Theory]
    [MemberData(nameof(CsvCells))]
    public void Csv_QuotesAndDefusesTextCells_KeepsNumbers(object? value, string expected) => Assert.Equal(expected, Csv.Cell(value));

    /// <summary>
    /// Each row is a label for failures, the zip, and a fragment of the expected message, so a zip
    /// refused for the wrong reason fails the test. The zero-filled entries deflate to a tiny
    /// fraction of their size; the last row spreads 8 MiB over eight entries, so the ratio limit
    /// must hold for more than a single huge file.
    /// </summary>
    public static TheoryData<string, byte[], string> BadZips => new()
    {
        { "not a zip", "PK but not really"u8.ToArray(), "not a zip" },
        { "entry leaving the folder", Zip(("../escape.txt", [1])), "would leave" },
        { "too many entries", Zip(Enumerable.Range(0, CatalogueZip.MaxEntries + 1).Select(i => ($"f{i}", new byte[] { 1 })).ToArray()), "entries" },
        { "compression bomb", Zip(("zeros.bin", new byte[64 * 1024 * 1024])), "compressed more than" },
        { "small entries each under a megabyte", Zip([("manifest.json", "{}"u8.ToArray()), .. Enumerable.Range(0, 8).Select(i => ($"z{i}.bin", new byte[1024 * 1024]))]),
            "compressed more than" },
    };

    [Theory]
    [MemberData(nameof(BadZips))]
    public void Zip_OverALimit_RefusedWithItsReason_NothingWrittenOutside(string why, byte[] zip, string reason)
    {
        var root = Directory.CreateTempSubdirectory("mirebolt-zip-").FullName;
        try
        {
            // Unpacking goes one level below the temporary root, so ../escape.txt would land in
            // the root itself, where the assertion can see it and the cleanup removes it.
            var target = Path.Combine(root, "upload");
            var refused = Assert.Throws<InvalidDataException>(() => CatalogueZip.Unpack(new MemoryStream(zip), target));
            Assert.Contains(reason, refused.Message);
            Assert.False(File.Exists(Path.Combine(root, "escape.txt")), why);
            // Checked from the central directory: nothing is written before the refusal.
            Assert.False(Directory.Exists(target), why);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void Zip_OfTheFolderItself_FindsTheManifestInside()
    {
        var root = Directory.CreateTempSubdirectory("mirebolt-zip-").FullName;
        try
        {
            // When the zip wraps everything in one folder, Unpack returns that folder and not the
            // target it was given, so the caller finds manifest.json directly inside the result.
            var folder = CatalogueZip.Unpack(new MemoryStream(Zip(("casa/manifest.json", "{}"u8.ToArray()), ("casa/m/a.png", [1]))), root);
            Assert.Equal(Path.Combine(root, "casa"), folder);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void AddPublisher_PipedPassword_CanSignIn_UnknownCatalogueOrShortPasswordChangesNothing()
    {
        var options = server.Options;
        var publishers = server.Service<PublisherStore>();

        // Each refused call has one defect, first an unknown slug with a good password, then a
        // short password with no slugs. Both return 1, and the null lookup after them proves that
        // no account was left half made.
        Assert.Equal(1, Commands.AddPublisher(options, "dora@editore.example", ["nessuno"], new StringReader("password-dora-console\n")));
        Assert.Equal(1, Commands.AddPublisher(options, "dora@editore.example", [], new StringReader("short\n")));
        Assert.Null(publishers.ByEmail("dora@editore.example"));

        Assert.Equal(0, Commands.AddPublisher(options, "dora@editore.example", [TestCatalogue.Categorised.Slug], new StringReader("password-dora-console\n")));
        var dora = publishers.ByEmail("dora@editore.example")!;
        // The piped line ended in a newline, yet the password verifies without it, so the line
        // ending is not part of what was hashed.
        Assert.True(PasswordHasher.Verify("password-dora-console", dora.PasswordHash));
        Assert.True(publishers.IsGranted(dora.Id, server.Service<CatalogueStore>().ConfigurationBySlug(TestCatalogue.Categorised.Slug)!.Id));
    }

    /// <summary>
    /// Builds a zip in memory with entry names written exactly as given, including ones such as
    /// ../escape.txt. The archive is disposed before ToArray because the central directory is
    /// written only then; without it the bytes could not be read as a zip.
    /// </summary>
    static byte[] Zip(params (string Name, byte[] Bytes)[] entries)
    {
        var buffer = new MemoryStream();
        using (var archive = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, bytes) in entries)
            {
                // The stream closes at the end of each pass, which is required: an archive in
                // Create mode allows one open entry at a time.
                using var stream = archive.CreateEntry(name, CompressionLevel.SmallestSize).Open();
                stream.Write(bytes);
            }
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Keeps the console's cookies by hand: they are Secure, and a cookie container would not send them over the
    /// tests' plain loopback HTTP, which a browser treats as a secure origin.
    /// </summary>
    sealed partial class Browser(ServerFixture server, Dictionary<string, string>? cookies = null) : IDisposable
    {
        /// <summary>
        /// Redirects are not followed, so tests can assert the 302 and its Location. The handler's
        /// cookie container is off, which leaves the Cookie and Set-Cookie headers to Send.
        /// </summary>
        readonly HttpClient _http = new(new HttpClientHandler { AllowAutoRedirect = false, UseCookies = false })
        {
            BaseAddress = new Uri(server.BaseUrl),
        };

        public Dictionary<string, string> Cookies { get; } = cookies is null ? new() : new(cookies);

        public Task<HttpResponseMessage> Get(string path) => Send(HttpMethod.Get, path, null);

        public Task<HttpResponseMessage> Post(string path, (string, string)[] fields) =>
            Send(HttpMethod.Post, path, new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))));

        public async Task<HttpResponseMessage> Send(HttpMethod method, string path, HttpContent? content)
        {
            var request = new HttpRequestMessage(method, path) { Content = content };
            if (Cookies.Count > 0)
            {
                request.Headers.Add("Cookie", string.Join("; ", Cookies.Select(c => $"{c.Key}={c.Value}")));
            }
            var response = await _http.SendAsync(request);
            // A response without Set-Cookie yields an empty list, and the stored cookies stay as
            // they were.
            foreach (var header in response.Headers.TryGetValues("Set-Cookie", out var values) ? values : [])
            {
                // Only the part before the first semicolon is kept, split at its first equals
                // sign, so a value may itself contain one: "a=b=c; path=/" is stored as a with the
                // value b=c.
                var pair = header.Split(';')[0].Split('=', 2);
                // An expiry at the Unix epoch is how a server deletes a cookie, so the entry is
                // dropped instead of being sent back with an empty value.
                if (header.Contains("expires=Thu, 01 Jan 1970", StringComparison.OrdinalIgnoreCase)) Cookies.Remove(pair[0]);
                else Cookies[pair[0]] = pair[1];
            }
            return response;
        }

        /// <summary>The form token of the first form on a page.</summary>
        public async Task<string> FormToken(string path)
        {
            // The GET also stores the cookies the page sets, so the token and the cookies belong
            // to the same visit. A page without a matching field yields an empty string, not an
            // exception.
            using var page = await Get(path);
            return TokenField().Match(await page.Content.ReadAsStringAsync()).Groups[1].Value;
        }

        /// <summary>
        /// Loads the form for its token, then posts the credentials. The cookie is returned as the
        /// raw header with its attributes, or as an empty string when none was set, so a failed
        /// sign-in can be judged by status alone.
        /// </summary>
        public async Task<(HttpStatusCode Status, string SessionCookie)> SignIn(TestUser who)
        {
            var token = await FormToken("console/signin");
            using var response = await Post("console/signin", [("email", who.Email), ("password", who.Password), (ConsoleSessions.FormTokenField, token)]);
            var cookie = response.Headers.TryGetValues("Set-Cookie", out var values) ? values.FirstOrDefault(v => v.StartsWith("mb_console=")) : null;
            return (response.StatusCode, cookie ?? "");
        }

        public void Dispose() => _http.Dispose();

        /// <summary>
        /// Matches only when value directly follows name in the markup; a change in attribute order
        /// would make FormToken return an empty string.
        /// </summary>
        [GeneratedRegex("name=\"form_token\" value=\"([^\"]+)\"")]
        private static partial Regex TokenField();
    }
}
