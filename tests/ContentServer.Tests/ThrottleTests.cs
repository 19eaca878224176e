/*
 * Tests the limit on failed logins per account over real HTTP requests, and the gate that bounds
 * concurrent password hashing on its own. The login tests send right and wrong passwords through
 * Login, from clients with different loopback addresses, and tell the outcomes apart by the Error
 * text or IsValid in the answer. ThrottledServer sets the limit to the same constant the
 * assertions count with, and its manual clock moves only when a test advances it.
 */
using System.Text.Json;
using Mirebolt.ContentServer.Api;
using Mirebolt.ContentServer.Hosting;
using Mirebolt.ContentServer.Security;
using static Mirebolt.ContentServer.Tests.Support.ServerFixture;

namespace Mirebolt.ContentServer.Tests;

/// <summary>The login throttle as an attacker meets it: concurrent guesses, restarts, other addresses. One server per test.</summary>
public sealed class ThrottleTests : IAsyncLifetime
{
    /// <summary>
    /// Serves both as the server's configured limit and as the expected number of checked
    /// passwords, so the two can't drift apart.
    /// </summary>
    const int FailedLogins = 100;
    const string WrongLogin = "E-mail o password non corretti";
    // The manual clock stands still, so the hour's window is always a whole hour away.
    const string TooManyAttempts = "Troppi tentativi di accesso: riprova tra 60 minuti";

    /// <summary>
    /// xunit builds a new instance of the class for each test, so each starts with its own server
    /// and no failures counted.
    /// </summary>
    readonly ThrottledServer _server = new();

    public Task InitializeAsync() => _server.InitializeAsync();

    public Task DisposeAsync() => _server.DisposeAsync();

    [Fact]
    public async Task ConcurrentWrongLogins_NoMorePasswordChecksThanTheLimit()
    {
        // All 300 are started before any is awaited. A limit that read the count first and added
        // the failure only after hashing would let more than 100 through.
        var answers = await Task.WhenAll(Enumerable.Range(0, 300).Select(_ => Login(_server.Http, TestCatalogue.Auditor.Email, "wrong")));

        var errors = answers.Select(a => a.GetProperty("Error").GetString()).ToList();
        Assert.Equal(FailedLogins, errors.Count(e => e == WrongLogin));
        Assert.Equal(300 - FailedLogins, errors.Count(e => e == TooManyAttempts));
    }

    [Fact]
    public async Task FailedLogins_SurviveARestart_ARightPasswordGivesItsUnitBack()
    {
        using var attacker = _server.ClientFrom("127.0.0.2");
        using var user = _server.ClientFrom("127.0.0.3");
        using var newcomer = _server.ClientFrom("127.0.0.4");
        // Stops one short of the limit, at 99, so that the next wrong password shows whether the
        // right one in between used up a unit.
        for (var i = 0; i < FailedLogins - 1; i++)
        {
            Assert.Equal(WrongLogin, (await Login(attacker, TestCatalogue.Auditor.Email, "wrong")).GetProperty("Error").GetString());
        }
        // a right password leaves the count where it was
        Assert.True((await Login(user, TestCatalogue.Auditor.Email, TestCatalogue.Auditor.Password)).GetProperty("IsValid").GetBoolean());
        // The 100th failure is still answered as a wrong password; had the successful login been
        // counted, this would already be refused.
        Assert.Equal(WrongLogin, (await Login(attacker, TestCatalogue.Auditor.Email, "wrong")).GetProperty("Error").GetString());

        await _server.Restart();

        // The password is right and the address is new, so only a count for the account that
        // outlived the restart can explain the refusal.
        var after = await Login(newcomer, TestCatalogue.Auditor.Email, TestCatalogue.Auditor.Password);
        Assert.Equal(TooManyAttempts, after.GetProperty("Error").GetString());
    }

    [Fact]
    public async Task GuessingFromManyAddresses_CappedForTheAccount_TheUsersOwnAddressStillSignsIn()
    {
        // Signing in before the guessing starts is what sets this address apart: it still gets in
        // once the account is capped, while the newcomer does not.
        Assert.True((await Login(_server.Http, TestCatalogue.Auditor.Email, TestCatalogue.Auditor.Password)).GetProperty("IsValid").GetBoolean());
        var attackers = Enumerable.Range(2, 18).Select(i => _server.ClientFrom($"127.0.0.{i}")).ToList();
        using var newcomer = _server.ClientFrom("127.0.0.30");

        var answers = await Task.WhenAll(Enumerable.Range(0, 160).Select(i => Login(attackers[i % attackers.Count], TestCatalogue.Auditor.Email, "wrong")));
        var user = await Login(_server.Http, TestCatalogue.Auditor.Email, TestCatalogue.Auditor.Password);
        var fromElsewhere = await Login(newcomer, TestCatalogue.Auditor.Email, TestCatalogue.Auditor.Password);
        // One minute past the hour's window, so the failures no longer count and the newcomer's
        // same login succeeds.
        _server.Clock.Advance(TimeSpan.FromMinutes(61));
        var anHourLater = await Login(newcomer, TestCatalogue.Auditor.Email, TestCatalogue.Auditor.Password);

        var errors = answers.Select(a => a.GetProperty("Error").GetString()).ToList();
        Assert.Equal(FailedLogins, errors.Count(e => e == WrongLogin));
        Assert.Equal(160 - FailedLogins, errors.Count(e => e == TooManyAttempts));
        Assert.True(user.GetProperty("IsValid").GetBoolean());
        Assert.Equal(TooManyAttempts, fromElsewhere.GetProperty("Error").GetString());
        Assert.True(anHourLater.GetProperty("IsValid").GetBoolean());
        attackers.ForEach(a => a.Dispose());
    }

    [Fact]
    public async Task HashingGate_AllSlotsTaken_ALaterHashWaitsThenIsToldTheServerIsBusy()
    {
        var gate = new HashingGate(1, TimeSpan.FromMilliseconds(100));
        using var entered = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var holding = Task.Run(() => gate.Run(() =>
        {
            entered.Set();
            return release.Wait(TimeSpan.FromSeconds(30));
        }, CancellationToken.None));
        // Without this wait the second call could take the only slot first, and no rejection would
        // follow.
        entered.Wait(TimeSpan.FromSeconds(30));

        var busy = await Assert.ThrowsAsync<RequestRejectedException>(() => gate.Run(() => true, CancellationToken.None));
        release.Set();
        await holding;

        Assert.Equal(503, busy.Status);
        // Shows that the slot is given back once the holder ends.
        Assert.True(await gate.Run(() => true, CancellationToken.None));
    }

    static async Task<JsonElement> Login(HttpClient client, string email, string password)
    {
        using var response = await client.PostAsync("api/login",
            Form([.. Keys(TestCatalogue.Reserved), ("email", B64(email)), ("password", B64(password)), ("remember", B64("0"))]));
        // A refused login is also answered with 200; the refusal is in the JSON body, which is
        // cloned so that it doesn't depend on the document.
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    sealed class ThrottledServer : ServerFixture
    {
        /// <summary>
        /// As long as the hashing wait below, since with 300 logins in flight the last ones may
        /// queue for a long time.
        /// </summary>
        protected override TimeSpan RequestTimeout => TimeSpan.FromMinutes(5);

        protected override ServerOptions Adjust(ServerOptions options) => options with
        {
            FailedLoginsPerAccountPerHour = FailedLogins,
            // a loaded machine hashes slowly; here every attempt must get its turn
            PasswordHashingWait = TimeSpan.FromMinutes(5),
        };
    }
}
