using System.Text.Json;
using Mirebolt.ContentServer.Api;
using Mirebolt.ContentServer.Hosting;
using Mirebolt.ContentServer.Security;
using static Mirebolt.ContentServer.Tests.Support.ServerFixture;

namespace Mirebolt.ContentServer.Tests;

/// <summary>The login throttle as an attacker meets it: concurrent guesses, restarts, other addresses. One server per test.</summary>
public sealed class ThrottleTests : IAsyncLifetime
{
    private const int FailedLogins = 100;
    private const int FailuresBeforeSlowdown = 102;
    private static readonly TimeSpan Slowdown = TimeSpan.FromSeconds(1);
    private const string WrongLogin = "E-mail o password non corretti";
    private const string TooManyAttempts = "Troppi tentativi di accesso: riprova più tardi";

    private readonly ThrottledServer _server = new();

    public Task InitializeAsync() => _server.InitializeAsync();

    public Task DisposeAsync() => _server.DisposeAsync();

    [Fact]
    public async Task ConcurrentWrongLogins_NoMorePasswordChecksThanTheLimit()
    {
        var answers = await Task.WhenAll(Enumerable.Range(0, 300).Select(_ => Login(_server.Http, TestCatalogue.Auditor.Email, "wrong")));

        var errors = answers.Select(a => a.GetProperty("Error").GetString()).ToList();
        Assert.Equal(FailedLogins, errors.Count(e => e == WrongLogin));
        Assert.Equal(300 - FailedLogins, errors.Count(e => e == TooManyAttempts));
    }

    [Fact]
    public async Task FailedLogins_SurviveARestart_ARightPasswordGivesItsUnitBack()
    {
        for (var i = 0; i < FailedLogins - 1; i++)
        {
            Assert.Equal(WrongLogin, (await Login(_server.Http, TestCatalogue.Auditor.Email, "wrong")).GetProperty("Error").GetString());
        }
        // a right password leaves the count where it was
        Assert.True((await Login(_server.Http, TestCatalogue.Auditor.Email, TestCatalogue.Auditor.Password)).GetProperty("IsValid").GetBoolean());
        Assert.Equal(WrongLogin, (await Login(_server.Http, TestCatalogue.Auditor.Email, "wrong")).GetProperty("Error").GetString());

        await _server.Restart();

        var after = await Login(_server.Http, TestCatalogue.Auditor.Email, TestCatalogue.Auditor.Password);
        Assert.Equal(TooManyAttempts, after.GetProperty("Error").GetString());
    }

    [Fact]
    public async Task OneAddressUsingUpItsFailures_DoesNotLockTheUserOutElsewhere_ManyAddressesOnlySlowIt()
    {
        using var attacker = _server.ClientFrom("127.0.0.2");
        using var helper = _server.ClientFrom("127.0.0.3");
        await Task.WhenAll(Enumerable.Range(0, FailedLogins + 5).Select(_ => Login(attacker, TestCatalogue.Auditor.Email, "wrong")));

        var user = await Login(_server.Http, TestCatalogue.Auditor.Email, TestCatalogue.Auditor.Password);
        Assert.True(user.GetProperty("IsValid").GetBoolean());

        // over the account's cap from every address: slower, never refused
        await Login(helper, TestCatalogue.Auditor.Email, "wrong");
        await Login(helper, TestCatalogue.Auditor.Email, "wrong");
        var started = DateTime.UtcNow;
        var slowed = await Login(_server.Http, TestCatalogue.Auditor.Email, TestCatalogue.Auditor.Password);
        Assert.True(slowed.GetProperty("IsValid").GetBoolean());
        Assert.True(DateTime.UtcNow - started >= Slowdown - TimeSpan.FromMilliseconds(50));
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
        entered.Wait(TimeSpan.FromSeconds(30));

        var busy = await Assert.ThrowsAsync<RequestRejectedException>(() => gate.Run(() => true, CancellationToken.None));
        release.Set();
        await holding;

        Assert.Equal(503, busy.Status);
        Assert.True(await gate.Run(() => true, CancellationToken.None));
    }

    private static async Task<JsonElement> Login(HttpClient client, string email, string password)
    {
        using var response = await client.PostAsync("api/login",
            Form([.. Keys(TestCatalogue.Reserved), ("email", B64(email)), ("password", B64(password)), ("remember", B64("0"))]));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    private sealed class ThrottledServer : ServerFixture
    {
        protected override TimeSpan RequestTimeout => TimeSpan.FromMinutes(5);

        protected override ServerOptions Adjust(ServerOptions options) => options with
        {
            FailedLoginsPerAccountPerHour = FailedLogins,
            FailedLoginsPerAccountBeforeSlowdown = FailuresBeforeSlowdown,
            LoginSlowdown = Slowdown,
            // a loaded machine hashes slowly; here every attempt must get its turn
            PasswordHashingWait = TimeSpan.FromMinutes(5),
        };
    }
}
