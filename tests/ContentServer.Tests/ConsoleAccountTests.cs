/*
 * Covers the console's account page: changing the password, listing sessions and signing out
 * everywhere. Each test makes its own account with NewPublisher, since it changes the password and
 * ends sessions. Each Browser holds a session of its own, so two of them signed in as one account
 * play two devices. A redirect after SignIn means success, while a redirect from a console page
 * means the session is gone.
 */
using System.Text.RegularExpressions;
using Mirebolt.ContentServer.PublisherConsole;
using Mirebolt.ContentServer.Security;
using Mirebolt.ContentServer.Storage;

namespace Mirebolt.ContentServer.Tests;

public sealed partial class ConsoleTests
{
    TestUser NewPublisher()
    {
        // The random address keeps accounts apart on the shared server, so sign-ins, mails and
        // audit entries looked up by address belong to one test. The store gets the password's
        // hash; the returned TestUser keeps the plain text for SignIn.
        var who = new TestUser($"carla-{Guid.NewGuid():N}@editore.example", "password-carla-console", "carla");
        server.Service<PublisherStore>().Upsert(who.Email, PasswordHasher.Hash(who.Password), DateTimeOffset.UnixEpoch);
        return who;
    }

    /// <summary>
    /// The form token is read from the account page before the post, so the browser must already be
    /// signed in.
    /// </summary>
    static async Task<HttpResponseMessage> ChangePassword(Browser browser, string current, string fresh, string repeat) =>
        await browser.Post("console/account/password", [("current", current), ("new", fresh), ("repeat", repeat),
            (ConsoleSessions.FormTokenField, await browser.FormToken("console/account"))]);

    /// <summary>
    /// A null current password stands for the account's right one, so that only the new password is
    /// at fault. "short" fails on length, while "password123" has 11 characters, passes the minimum
    /// of 10 and is stopped as a common password.
    /// </summary>
    [Theory]
    [InlineData("wrong-password-entirely", "another-good-password", "another-good-password", HttpStatusCode.Unauthorized, "current password is wrong")]
    [InlineData(null, "another-good-password", "another-good-passwort", HttpStatusCode.BadRequest, "differ")]
    [InlineData(null, "short", "short", HttpStatusCode.BadRequest, "at least 10")]
    [InlineData(null, "password123", "password123", HttpStatusCode.BadRequest, "most used")]
    public async Task Account_PasswordChange_Refused_KeepsTheOldPassword(string? current, string fresh, string repeat, HttpStatusCode status, string says)
    {
        var carla = NewPublisher();
        using var browser = new Browser(server);
        await browser.SignIn(carla);

        using var refused = await ChangePassword(browser, current ?? carla.Password, fresh, repeat);

        Assert.Equal(status, refused.StatusCode);
        Assert.Contains(says, await refused.Content.ReadAsStringAsync());
        // A second browser proves that the old password still works, without leaning on the
        // session already open.
        using var again = new Browser(server);
        Assert.Equal(HttpStatusCode.Redirect, (await again.SignIn(carla)).Status);
    }

    [Fact]
    public async Task Account_PasswordChange_EndsOtherSessions_AndSignOutEverywhereEndsAll()
    {
        var carla = NewPublisher();
        using var here = new Browser(server);
        using var elsewhere = new Browser(server);
        await here.SignIn(carla);
        await elsewhere.SignIn(carla);
        using var page = await here.Get("console/account");
        // Two browsers are signed in, so the page must list two sessions, one table row each.
        Assert.Equal(2, Regex.Matches(await page.Content.ReadAsStringAsync(), "<tr><td data-label=\"Started").Count);

        using var changed = await ChangePassword(here, carla.Password, "a-new-console-password", "a-new-console-password");

        Assert.Equal(HttpStatusCode.OK, changed.StatusCode);
        // The session that changed the password goes on, and the other one is ended.
        using (var stillIn = await here.Get("console/catalogues"))
        {
            Assert.Equal(HttpStatusCode.OK, stillIn.StatusCode);
        }
        using (var out1 = await elsewhere.Get("console/catalogues"))
        {
            Assert.Equal(HttpStatusCode.Redirect, out1.StatusCode);
        }
        using var fresh = new Browser(server);
        // The old password must fail before the new one is tried. The second call also leaves this
        // browser signed in, for the sign-out below to end.
        Assert.Equal(HttpStatusCode.Unauthorized, (await fresh.SignIn(carla)).Status);
        Assert.Equal(HttpStatusCode.Redirect, (await fresh.SignIn(carla with { Password = "a-new-console-password" })).Status);

        // The answer is just disposed; what counts is the state of both sessions afterwards.
        using (await here.Post("console/account/signout-everywhere", [(ConsoleSessions.FormTokenField, await here.FormToken("console/account"))]))
        {
        }
        foreach (var browser in new[] { here, fresh })
        {
            using var signedOut = await browser.Get("console/catalogues");
            Assert.Equal(HttpStatusCode.Redirect, signedOut.StatusCode);
        }
        var actions = server.Service<AuditTrailStore>().ByPublisher(carla.Email, 10).Select(e => e.Action);
        // The trail runs newest first. Read from the end: two sign-ins, the password change, the
        // sign-in with the new password, then the sign-out. The refused sign-in leaves no entry.
        Assert.Equal(["signed out everywhere", "signed in", "changed the password", "signed in", "signed in"], actions);
    }
}
