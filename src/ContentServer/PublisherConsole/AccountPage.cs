using System.Globalization;
using System.Text;
using Mirebolt.ContentServer.Api;
using Mirebolt.ContentServer.Hosting;
using Mirebolt.ContentServer.Security;
using Mirebolt.ContentServer.Storage;

namespace Mirebolt.ContentServer.PublisherConsole;

/// <summary>
/// A publisher's own account: a password change (checked and throttled like a sign-in, ending every other session)
/// and the open sessions, with a way to end them all.
/// </summary>
public static class AccountPage
{
    public const string PasswordChanged = "changed the password";
    public const string SignedOutEverywhere = "signed out everywhere";

    public static IResult Show(HttpContext context, ConsoleSessions sessions, PublisherStore publishers, TimeProvider clock) =>
        sessions.Current(context) is { } session ? Page(context, session, publishers, clock, null, null) : ConsoleEndpoints.SignInFirst;

    public static async Task<IResult> ChangePassword(HttpContext context, ConsoleSessions sessions, PublisherStore publishers,
        LoginThrottle throttle, AuditTrail trail, TimeProvider clock)
    {
        if (sessions.Current(context) is not { } session)
        {
            return ConsoleEndpoints.SignInFirst;
        }
        var form = await context.Request.ReadFormAsync();
        if (!ConsoleSessions.FormTokenMatches(session, form[ConsoleSessions.FormTokenField]))
        {
            throw RequestRejectedException.Forbidden("The form has expired; open the page again.");
        }
        var fresh = form["new"].ToString();
        var problem = fresh != form["repeat"].ToString() ? "The two new passwords differ."
            : fresh.Length < Commands.MinPasswordLength ? $"The new password needs at least {Commands.MinPasswordLength} characters."
            : CommonPasswords.Contains(fresh) ? "The new password is one of the most used ones; choose another."
            : null;
        if (problem is not null)
        {
            return Page(context, session, publishers, clock, problem, null, StatusCodes.Status400BadRequest);
        }
        // The current password is checked as a sign-in is, and its failures count against the same account.
        var account = SignInPage.AccountPrefix + session.Publisher.Email;
        var address = Balancer.ClientAddress(context);
        var (attempt, refusal) = throttle.Reserve(account, address);
        if (attempt is null)
        {
            return Page(context, session, publishers, clock, $"Too many failed attempts for this account; try again in {refusal!.Minutes} minutes.",
                null, StatusCodes.Status429TooManyRequests);
        }
        var current = form["current"].ToString();
        if (!await throttle.CheckAsync(attempt, account, address, () => PasswordHasher.Verify(current, session.Publisher.PasswordHash),
                context.RequestAborted))
        {
            return Page(context, session, publishers, clock, "The current password is wrong.", null, StatusCodes.Status401Unauthorized);
        }
        publishers.ChangePassword(session.Publisher.Id, PasswordHasher.Hash(fresh), ConsoleSessions.CurrentTokenHash(context)!);
        trail.Record(session.Publisher, PasswordChanged, null, context);
        return Page(context, session, publishers, clock, null, "Password changed; every other session is signed out.");
    }

    public static async Task<IResult> SignOutEverywhere(HttpContext context, ConsoleSessions sessions, PublisherStore publishers, AuditTrail trail)
    {
        var form = await context.Request.ReadFormAsync();
        if (sessions.Current(context) is { } session && ConsoleSessions.FormTokenMatches(session, form[ConsoleSessions.FormTokenField]))
        {
            publishers.EndSessions(session.Publisher.Id);
            trail.Record(session.Publisher, SignedOutEverywhere, null, context);
            sessions.End(context);
        }
        return ConsoleEndpoints.SignInFirst;
    }

    private static IResult Page(HttpContext context, PublisherSession session, PublisherStore publishers, TimeProvider clock, string? problem,
        string? done, int status = StatusCodes.Status200OK)
    {
        var current = ConsoleSessions.CurrentTokenHash(context);
        var rows = new StringBuilder();
        foreach (var open in publishers.OpenSessions(session.Publisher.Id, clock.GetUtcNow()))
        {
            rows.Append($"<tr><td data-label=\"Started (UTC)\">{When(open.StartedAt)}</td><td data-label=\"From\">{Html.E(open.Address)}</td>" +
                        $"<td data-label=\"Ends (UTC)\">{When(open.ExpiresAt)}</td>" +
                        $"<td data-label=\"\">{(open.TokenHash == current ? "this one" : "")}</td></tr>");
        }
        var message = problem is not null ? $"<p class=\"problem\" role=\"alert\">{Html.E(problem)}</p>"
            : done is not null ? $"<p class=\"done\" role=\"status\">{Html.E(done)}</p>"
            : "";
        return Html.Page("Your account", $"""
            <p class="summary">{Html.E(session.Publisher.Email)} · <a href="{Html.Root}/activity">your activity</a></p>
            {message}
            <section class="account">
            <h2>Change the password</h2>
            <form class="signin" method="post" action="{Html.Root}/account/password">
            {Html.TokenField(session.FormToken)}
            <label>Current password <input type="password" name="current" required autocomplete="current-password"></label>
            <label>New password <input type="password" name="new" required minlength="{Commands.MinPasswordLength}" autocomplete="new-password"></label>
            <label>New password again <input type="password" name="repeat" required minlength="{Commands.MinPasswordLength}" autocomplete="new-password"></label>
            <button type="submit">Change the password</button>
            </form>
            </section>
            <section class="account" id="sessions">
            <h2>Open sessions</h2>
            <table class="cards"><thead><tr><th>Started (UTC)</th><th>From</th><th>Ends (UTC)</th><th><span class="visually-hidden">This session</span></th></tr></thead>
            <tbody>{rows}</tbody></table>
            <form method="post" action="{Html.Root}/account/signout-everywhere">{Html.TokenField(session.FormToken)}
            <button type="submit">Sign out everywhere</button></form>
            </section>
            """, session.Publisher.Email, session.FormToken, status);
    }

    private static string When(DateTimeOffset at) => at.UtcDateTime.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
}
