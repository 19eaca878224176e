/*
 * Checks the calls that list configurations and categories and tell whether a category has
 * contents. Two kinds of key pair are in play: the client's pair opens the list of configurations,
 * and a configuration's own pair opens its categories and the content check. Good forms are
 * checked by their JSON, bad ones by their status. The tests share one server through
 * ServerFixture, and the expected lists name its whole catalogue data, so a catalogue added there
 * changes the results here.
 */
using static Mirebolt.ContentServer.Tests.Support.ServerFixture;

namespace Mirebolt.ContentServer.Tests;

public sealed class ConfigurationHostTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    static readonly (string, string)[] ClientKeys = [("key", B64(TestCatalogue.ClientKey)), ("secretkey", B64(TestCatalogue.ClientSecret))];

    [Fact]
    public async Task Configuration_ClientKeys_ListsEveryConfigurationWithExactKeysAndThisPort()
    {
        using var response = await server.Post("api/configuration", ClientKeys);
        var text = await response.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // The raw text pins the wrapper and Id as the first key, before the parsed values are
        // looked at.
        Assert.StartsWith("{\"Configurations\":[{\"Id\":", text);
        var list = System.Text.Json.JsonDocument.Parse(text).RootElement.GetProperty("Configurations");
        // The names must match in number and order, so this line has to change together with the
        // fixture's catalogues.
        Assert.Equal(["Catalogo Prova", "Casa Prova", "Riservata Prova"], list.EnumerateArray().Select(c => c.GetProperty("Nome").GetString()));
        var first = list[0];
        Assert.Equal(server.BaseUrl, first.GetProperty("Url").GetString());
        // The image travels as Base64 inside the JSON and must decode to the same four bytes.
        Assert.Equal([1, 2, 3, 4], Convert.FromBase64String(first.GetProperty("Image").GetString()!));
        Assert.Equal(11, first.GetProperty("Applicazione").GetInt32());
        Assert.Equal("plain-secret", first.GetProperty("SecretKey").GetString());
        Assert.True(first.GetProperty("QRCode").GetBoolean());
        // A configuration without an image answers JSON null, whereas a category without one
        // answers an empty string.
        Assert.Equal(System.Text.Json.JsonValueKind.Null, list[2].GetProperty("Image").ValueKind);
        Assert.True(list[2].GetProperty("Login").GetBoolean());
    }

    public static TheoryData<string, string, string, HttpStatusCode> BadClientForms => new()
    {
        { "wrong secret", B64(TestCatalogue.ClientKey), B64("nope"), HttpStatusCode.Unauthorized },
        { "unknown key", B64("who"), B64(TestCatalogue.ClientSecret), HttpStatusCode.Unauthorized },
        { "configuration keys are not client keys", B64("plain-key"), B64("plain-secret"), HttpStatusCode.Unauthorized },
        { "bad Base64", "%%%", B64(TestCatalogue.ClientSecret), HttpStatusCode.BadRequest },
        { "Base64 of bytes that are not UTF-8", Convert.ToBase64String([0xff, 0xfe]), B64(TestCatalogue.ClientSecret), HttpStatusCode.BadRequest },
    };

    /// <summary>
    /// The cases separate two kinds of refusal. Keys that decode but do not match give 401, even
    /// when they are real keys of a configuration. Fields that cannot be decoded give 400: "%%%" is
    /// not Base64, and the bytes 0xff 0xfe can never occur in UTF-8.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadClientForms))]
    public async Task Configuration_BadKeys_Refused(string why, string key, string secret, HttpStatusCode expected)
    {
        using var response = await server.Post("api/configuration", ("key", key), ("secretkey", secret));

        // Assert.True is used instead of Assert.Equal because it takes a message, so a failure
        // names the case.
        Assert.True(expected == response.StatusCode, why);
        await server.AssertStillServing();
    }

    [Fact]
    public async Task Configuration_MissingFieldOrNotAForm_BadRequest()
    {
        using var missing = await server.Post("api/configuration", ("key", B64(TestCatalogue.ClientKey)));
        // The body is valid JSON, but the call reads form fields, so the content type alone is
        // enough for a 400.
        using var notForm = await server.Http.PostAsync("api/configuration", new StringContent("{}", System.Text.Encoding.UTF8, "application/json"));

        Assert.Equal(HttpStatusCode.BadRequest, missing.StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, notForm.StatusCode);
        // Even a refused form gets an answer with IsValid set to false.
        Assert.Contains("\"IsValid\":false", await missing.Content.ReadAsStringAsync());
        await server.AssertStillServing();
    }

    [Fact]
    public async Task Categories_ConfigurationKeys_InPanelOrderWithImages()
    {
        var answer = await server.PostJson("api/categories", KeyPair(TestCatalogue.Categorised));

        var categories = answer.GetProperty("Categories").EnumerateArray().ToList();
        // This order is not alphabetical, as "bagno" would then come first, so sorting by name
        // would fail here.
        Assert.Equal(["cucina", "bagno", "vuota"], categories.Select(c => c.GetProperty("category").GetString()));
        Assert.Equal([1, 2, 3, 4], Convert.FromBase64String(categories[0].GetProperty("image").GetString()!));
        Assert.Equal("", categories[1].GetProperty("image").GetString());
        Assert.True(categories[0].GetProperty("id").GetInt64() > 0);
    }

    [Fact]
    public async Task Categories_WithoutCategories_EmptyList_AndWrongSecretRefused()
    {
        var answer = await server.PostJson("api/categories", KeyPair(TestCatalogue.Plain));
        // Both values exist, but they belong to different catalogues. The key and the secret must
        // match as a pair.
        using var wrong = await server.Post("api/categories", ("key", B64("casa-key")), ("secretkey", B64("plain-secret")));

        Assert.Equal(0, answer.GetProperty("Categories").GetArrayLength());
        Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
    }

    /// <summary>
    /// A category that exists without contents and one that does not exist both answer false, and
    /// neither is an error.
    /// </summary>
    [Theory]
    [InlineData("cucina", true)]
    [InlineData("bagno", true)]
    [InlineData("vuota", false)]
    [InlineData("sconosciuta", false)]
    public async Task ContentCheck_TellsWhetherTheCategoryHasContents(string category, bool expected)
    {
        // The field names here are category and platform, while the marker and contents calls take
        // categoria and piattaforma.
        var answer = await server.PostJson("api/contenuti/check",
            [.. KeyPair(TestCatalogue.Categorised), ("category", B64(category)), ("platform", B64("android"))]);

        Assert.Equal(expected, answer.GetProperty("IsValid").GetBoolean());
    }

    [Fact]
    public async Task ContentCheck_MissingPlatform_BadRequest()
    {
        // The keys and the category are good, so the 400 comes from the platform field left out.
        using var response = await server.Post("api/contenuti/check", [.. KeyPair(TestCatalogue.Categorised), ("category", B64("cucina"))]);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }
}
