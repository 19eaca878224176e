/*
 * Logs in, moves the manual clock and asks the server whether the session token still holds, on
 * each side of the two lifetimes.
 */
using static Mirebolt.ContentServer.Tests.Support.ServerFixture;

namespace Mirebolt.ContentServer.Tests;

/// <summary>Moves the clock, so it has a server of its own.</summary>
public sealed class SessionExpiryTests : IAsyncLifetime
{
    readonly ServerFixture _server = new();

    public Task InitializeAsync() => _server.InitializeAsync();

    public Task DisposeAsync() => _server.DisposeAsync();

    /// <summary>
    /// A remembered session must end between 29 and 31 days, an ordinary one between 0.4 and 0.6 of
    /// a day, that is 9.6 and 14.4 hours. Each row gets a new server and clock.
    /// </summary>
    [Theory]
    [InlineData(true, 29, true)]
    [InlineData(true, 31, false)]
    [InlineData(false, 0.4, true)]
    [InlineData(false, 0.6, false)]
    public async Task Session_Expires_AfterItsLifetime(bool remember, double days, bool valid)
    {
        var token = await _server.Login(TestCatalogue.Auditor, remember: remember);

        _server.Clock.Advance(TimeSpan.FromDays(days));
        var answer = await _server.PostJson("api/session",
            [.. Keys(TestCatalogue.Reserved), ("email", B64(TestCatalogue.Auditor.Email)), ("session", token), ("remember", B64("1"))]);

        Assert.Equal(valid, answer.GetProperty("IsValid").GetBoolean());
    }
}
