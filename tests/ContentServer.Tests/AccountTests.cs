/*
 * Exercises the login, session, registration and availability calls over HTTP against one server
 * that xUnit shares among the tests of the class. Accounts registered by one test therefore stay
 * visible to the others, so names expected to be free must not be registered elsewhere in the
 * class. The helpers at the end build complete forms with the configuration's keys, and tests of
 * incomplete or wrong forms post their own. PostJson is used where the JSON answer matters, Post
 * where the status code does.
 */
using static Mirebolt.ContentServer.Tests.Support.ServerFixture;

namespace Mirebolt.ContentServer.Tests;

public sealed class AccountTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    static readonly TestConfiguration Reserved = TestCatalogue.Reserved;

    [Fact]
    public async Task Login_RightPassword_AcceptedWithBase64EmailAndAFreshTokenEachTime()
    {
        var first = await LoginAnswer(TestCatalogue.Auditor.Email, TestCatalogue.Auditor.Password, remember: "1");
        // The address goes in upper case to show that login ignores its case. The two remember
        // values differ so that IsPersistent can be seen to follow the request.
        var second = await LoginAnswer(TestCatalogue.Auditor.Email.ToUpperInvariant(), TestCatalogue.Auditor.Password, remember: "0");

        Assert.True(first.GetProperty("IsValid").GetBoolean());
        Assert.Equal(TestCatalogue.Auditor.Email, UnB64(first.GetProperty("Email").GetString()!));
        Assert.Equal("1", first.GetProperty("IsPersistent").GetString());
        Assert.Equal("0", second.GetProperty("IsPersistent").GetString());
        var token = first.GetProperty("Token").GetString()!;
        Assert.True(token.Length >= 32);
        // Both logins are for the same user, so a token that was reused or derived from the user
        // alone would fail here.
        Assert.NotEqual(token, second.GetProperty("Token").GetString());
    }

    /// <summary>
    /// A known address with a wrong password and an unknown address with a valid password must give
    /// the same text, so the answer does not tell which half was wrong.
    /// </summary>
    [Theory]
    [InlineData("auditor@test.example", "wrong-password")]
    [InlineData("nobody@test.example", "password-auditor")]
    public async Task Login_WrongPasswordOrUnknownUser_SameRefusal(string email, string password)
    {
        var answer = await LoginAnswer(email, password);

        Assert.False(answer.GetProperty("IsValid").GetBoolean());
        Assert.Equal("E-mail o password non corretti", answer.GetProperty("Error").GetString());
        Assert.Equal("", answer.GetProperty("Token").GetString());
    }

    /// <summary>
    /// The first string of each row only labels a failure. The last two rows spell out the keys so
    /// that a single one is wrong: the first of them sends application 99 with the right secret,
    /// the second sends 13 with a wrong secret.
    /// </summary>
    public static TheoryData<string, (string, string)[]> BadLoginForms => new()
    {
        { "no password", [.. Keys(Reserved), ("email", B64("auditor@test.example"))] },
        { "password not Base64", [.. Keys(Reserved), ("email", B64("auditor@test.example")), ("password", "not base64!")] },
        { "no keys, as the app sends without a configuration", [("email", B64("auditor@test.example")), ("password", B64("password-auditor"))] },
        { "wrong application id", [("key", B64(Reserved.PublicKey)), ("secretkey", B64(Reserved.SecretKey)), ("applicazione", B64("99")),
            ("email", B64("auditor@test.example")), ("password", B64("password-auditor"))] },
        { "wrong secret", [("key", B64(Reserved.PublicKey)), ("secretkey", B64("x")), ("applicazione", B64("13")),
            ("email", B64("auditor@test.example")), ("password", B64("password-auditor"))] },
    };

    [Theory]
    [MemberData(nameof(BadLoginForms))]
    public async Task Login_BadForm_ErrorStatus(string why, (string, string)[] form)
    {
        using var response = await server.Post("api/login", form);

        // Either status passes, because the rows mix malformed forms with wrong keys. The label
        // and the status received go into the failure message.
        Assert.True((int)response.StatusCode is 400 or 401, why + ": " + response.StatusCode);
        await server.AssertStillServing();
    }

    [Fact]
    public async Task Session_OwnToken_AcceptedAndTheSameTokenComesBack()
    {
        var token = await server.Login(TestCatalogue.Auditor);

        var answer = await SessionAnswer(TestCatalogue.Auditor.Email, token);

        Assert.True(answer.GetProperty("IsValid").GetBoolean());
        // Checking a session hands back the token it was given and does not issue a new one,
        // unlike login.
        Assert.Equal(token, answer.GetProperty("Token").GetString());
        Assert.Equal(TestCatalogue.Auditor.Email, UnB64(answer.GetProperty("Email").GetString()!));
    }

    [Fact]
    public async Task Session_AnotherUsersTokenOrAnUnknownOne_Refused()
    {
        var othersToken = await server.Login(TestCatalogue.Other);

        var foreign = await SessionAnswer(TestCatalogue.Auditor.Email, othersToken);
        // Well over the minimum length checked for real tokens, but never issued by the server.
        var unknown = await SessionAnswer(TestCatalogue.Auditor.Email, new string('a', 64));
        var empty = await SessionAnswer(TestCatalogue.Auditor.Email, "");

        Assert.All(new[] { foreign, unknown, empty }, a => Assert.False(a.GetProperty("IsValid").GetBoolean()));
        // The refusal must not echo the token, which is still valid for its real owner.
        Assert.Equal("", foreign.GetProperty("Token").GetString());
    }

    [Fact]
    public async Task Registration_NewAccount_ThenLoginWorks_AndTheSameAccountIsRefusedAlike()
    {
        // The plus sign in the address and the spaces in the password must survive form encoding,
        // since the login below uses the same values.
        var user = new TestUser("nuova.utente+ar@test.example", "una password lunga", "nuova_utente");
        var form = RegistrationForm(user.Username, user.Password, user.Email);

        var created = await server.PostJson("api/registrazione", form);
        var again = await server.PostJson("api/registrazione", form);
        // Only the e-mail repeats here, while the form before repeats the username as well. Both
        // refusals must read the same.
        var sameEmail = await server.PostJson("api/registrazione", RegistrationForm("altro_nome", user.Password, user.Email));
        // Logging in after the refused attempts also shows that they left the first account and
        // its password intact.
        var token = await server.Login(user);

        Assert.True(created.GetProperty("IsValid").GetBoolean());
        Assert.False(again.GetProperty("IsValid").GetBoolean());
        Assert.Equal(again.GetProperty("Error").GetString(), sameEmail.GetProperty("Error").GetString());
        Assert.NotEmpty(token);
    }

    /// <summary>
    /// Each reason is a fragment of the expected message. "1234567" is one character short of the
    /// minimum of 8, while "password" has exactly 8 and so gets past the length rule to the list of
    /// common ones. "Qwertyuiop" is refused as common despite its capital, and an address of three
    /// spaces counts as empty.
    /// </summary>
    [Theory]
    [InlineData("ab", "password-lunga", "a@test.example", "Username non valido")]
    [InlineData("corto", "1234567", "b@test.example", "almeno 8 caratteri")]
    [InlineData("comune", "password", "c@test.example", "tra le più usate")]
    [InlineData("comune2", "Qwertyuiop", "d@test.example", "tra le più usate")]
    [InlineData("senzachiocciola", "password-lunga", "non-una-email", "e-mail non valido")]
    [InlineData("spazi", "password-lunga", "   ", "vuoti")]
    public async Task Registration_InvalidFields_RefusedWithTheReason(string username, string password, string email, string reason)
    {
        var answer = await server.PostJson("api/registrazione", RegistrationForm(username, password, email));

        Assert.False(answer.GetProperty("IsValid").GetBoolean());
        Assert.Contains(reason, answer.GetProperty("Error").GetString());
    }

    [Fact]
    public async Task Registration_MissingField_BadRequest()
    {
        // The short values would be refused as well, but a missing field is answered with status
        // 400 and not with an IsValid of false.
        using var response = await server.Post("api/registrazione", RegistrationForm("x", "y", "z").Where(f => f.Item1 != "telefono").ToArray());

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    /// <summary>
    /// " AUDITOR " must match the existing user despite its spaces and capitals. The value travels
    /// as plain text here, not in Base64 as in the login form.
    /// </summary>
    [Theory]
    [InlineData("username", "auditor", false)]
    [InlineData("username", " AUDITOR ", false)]
    [InlineData("username", "libero", true)]
    [InlineData("email", "altro@test.example", false)]
    [InlineData("email", "libero@test.example", true)]
    public async Task Check_TellsAvailability(string search, string value, bool free)
    {
        var answer = await server.PostJson("api/check", [.. Keys(Reserved), ("search", search), ("value", value)]);

        Assert.Equal(free, answer.GetProperty("IsValid").GetBoolean());
    }

    [Fact]
    public async Task Check_RepeatedPairs_TheNewestPairIsAnswered()
    {
        // The first pair asks for a taken username and the second for a free address, so an answer
        // of true can't come from the first pair.
        var answer = await server.PostJson("api/check",
            [.. Keys(Reserved), ("search", "username"), ("value", "auditor"), ("search", "email"), ("value", "libero2@test.example")]);

        Assert.True(answer.GetProperty("IsValid").GetBoolean());
    }

    [Fact]
    public async Task Check_UnknownSearchOrMissingValue_BadRequest()
    {
        using var unknown = await server.Post("api/check", [.. Keys(Reserved), ("search", "telefono"), ("value", "1")]);
        using var missing = await server.Post("api/check", [.. Keys(Reserved), ("search", "email")]);

        Assert.Equal(HttpStatusCode.BadRequest, unknown.StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, missing.StatusCode);
    }

    Task<System.Text.Json.JsonElement> LoginAnswer(string email, string password, string remember = "0") =>
        server.PostJson("api/login", [.. Keys(Reserved), ("email", B64(email)), ("password", B64(password)), ("remember", B64(remember))]);

    /// <summary>
    /// The token is sent as it is, while the e-mail and the remember flag are Base64.
    /// </summary>
    Task<System.Text.Json.JsonElement> SessionAnswer(string email, string token) =>
        server.PostJson("api/session", [.. Keys(Reserved), ("email", B64(email)), ("session", token), ("remember", B64("1"))]);

    /// <summary>
    /// Uses the keys of the Plain configuration, not Reserved as the other helpers do. The accented
    /// city and the phone number with a space take both through the encoding, and the missing-field
    /// test removes "telefono" by its name.
    /// </summary>
    static (string, string)[] RegistrationForm(string username, string password, string email) =>
    [
        .. Keys(TestCatalogue.Plain), ("username", B64(username)), ("password", B64(password)), ("email", B64(email)),
        ("cognome", B64("Bianchi")), ("nome", B64("Lucia")), ("citta", B64("Città di Castello")), ("telefono", B64("075 1")),
    ];
}
