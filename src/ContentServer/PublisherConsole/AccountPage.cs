/*
 * Serves the signed-in publisher's account page and the two forms posted from it. Each handler
 * resolves the session from the request first, and both posts compare the form's token with that
 * session's before they change anything. Changes go to the publisher store, and the audit entry
 * follows once the store call has returned. Page renders the plain view as well as the outcomes of
 * a password change, so a problem or a success appears above the same forms.
 */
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
    /// <summary>
    /// Handed to the audit trail as the action's text, which ActivityPage later shows under "What".
    /// </summary>
    public const string PasswordChanged = "changed the password";
    public const string SignedOutEverywhere = "signed out everywhere";

    public static IResult Show(HttpContext context, ConsoleSessions sessions, PublisherStore publishers, OrganisationStore organisations, TimeProvider clock) =>
        sessions.Current(context) is { } session ? Page(context, session, publishers, organisations, clock, null, null) : ConsoleEndpoints.SignInFirst;

    /// <summary>
    /// The checks run from session to form token to new password to current password, and the first
    /// that fails ends the request. Because the new password's rules come before PasswordRefusal,
    /// two entries that differ get their 400 without the current password being tried, and so
    /// without a failure counted against the account.
    /// </summary>
    public static async Task<IResult> ChangePassword(HttpContext context, ConsoleSessions sessions, PublisherStore publishers,
        OrganisationStore organisations, LoginThrottle throttle, AuditTrail trail, TimeProvider clock)
    {
        if (sessions.Current(context) is not { } session)
        {
            return ConsoleEndpoints.SignInFirst;
        }
        var form = await context.Request.ReadFormAsync();
        // The token belongs to the session, so a form opened under an earlier session no longer
        // matches after a new sign-in. The mismatch is thrown, not rendered through Page.
        if (!ConsoleSessions.FormTokenMatches(session, form[ConsoleSessions.FormTokenField]))
        {
            throw RequestRejectedException.Forbidden("The form has expired; open the page again.");
        }
        var fresh = form["new"].ToString();
        if (NewPasswordProblem(fresh, form["repeat"].ToString()) is { } problem)
        {
            return Page(context, session, publishers, organisations, clock, problem, null, StatusCodes.Status400BadRequest);
        }
        // The current password is checked as a sign-in is, and its failures count against the same account.
        if (await SignInPage.PasswordRefusal(context, throttle, session.Publisher.Email, form["current"].ToString(), session.Publisher,
                "The current password is wrong.") is { } refused)
        {
            // The sign-in check picks the status as well as the text, so both are passed on as
            // they come.
            return Page(context, session, publishers, organisations, clock, refused.Problem, null, refused.Status);
        }
        // The store receives only the hash of the new password. The hash of this request's session
        // token goes with it, so that this session can be told from the others that are to end.
        // The null-forgiving mark relies on Current having found a session above.
        publishers.ChangePassword(session.Publisher.Id, PasswordHasher.Hash(fresh), ConsoleSessions.CurrentTokenHash(context)!);
        // Recorded after the store call, so a refused attempt adds no "changed the password"
        // entry. The null stands for an action on the account, not on a catalogue.
        trail.Record(session.Publisher, PasswordChanged, null, context);
        return Page(context, session, publishers, organisations, clock, null, "Password changed; every other session is signed out.");
    }

    /// <summary>The rules of <c>add-publisher</c>, for every password chosen in the console.</summary>
    public static string? NewPasswordProblem(string fresh, string repeat) =>
        fresh != repeat ? "The two new passwords differ."
        : fresh.Length < Commands.MinPasswordLength ? $"The new password needs at least {Commands.MinPasswordLength} characters."
        : CommonPasswords.Contains(fresh) ? "The new password is one of the most used ones; choose another."
        : null;

    /// <summary>The fields of a new password and its repetition, as every console form that sets one has them.</summary>
    public static string NewPasswordFields => $"""
        <label>New password <input type="password" name="new" required minlength="{Commands.MinPasswordLength}" autocomplete="new-password"></label>
        <label>New password again <input type="password" name="repeat" required minlength="{Commands.MinPasswordLength}" autocomplete="new-password"></label>
        """;

    /// <summary>
    /// Unlike ChangePassword, a form token that does not match raises nothing here: no session is
    /// ended, no entry is written, and the answer is the same SignInFirst as after a success.
    /// </summary>
    public static async Task<IResult> SignOutEverywhere(HttpContext context, ConsoleSessions sessions, PublisherStore publishers, AuditTrail trail)
    {
        var form = await context.Request.ReadFormAsync();
        if (sessions.Current(context) is { } session && ConsoleSessions.FormTokenMatches(session, form[ConsoleSessions.FormTokenField]))
        {
            // The session was read before this call and stays in the local variable, so the trail
            // can still name the publisher once the stored sessions have ended. The request's own
            // session is closed last.
            publishers.EndSessions(session.Publisher.Id);
            trail.Record(session.Publisher, SignedOutEverywhere, null, context);
            sessions.End(context);
        }
        return ConsoleEndpoints.SignInFirst;
    }

    /// <summary>
    /// Sessions are read from the store on each call, so after a password change the table shows
    /// what is left. The organisation's name is looked up without a fallback: the publisher must
    /// belong to one.
    /// </summary>
    static IResult Page(HttpContext context, PublisherSession session, PublisherStore publishers, OrganisationStore organisations, TimeProvider clock, string? problem,
        string? done, int status = StatusCodes.Status200OK)
    {
        var current = ConsoleSessions.CurrentTokenHash(context);
        var rows = new StringBuilder();
        foreach (var open in publishers.OpenSessions(session.Publisher.Id, clock.GetUtcNow()))
        {
            // The token hash serves only to mark the row of the session making the request; it is
            // not written to the page. The data-label texts repeat the column headings and must
            // change together with them.
            rows.Append($"<tr><td data-label=\"Started (UTC)\">{When(open.StartedAt)}</td><td data-label=\"From\">{Html.E(open.Address)}</td>" +
                        $"<td data-label=\"Ends (UTC)\">{When(open.ExpiresAt)}</td>" +
                        $"<td data-label=\"\">{(open.TokenHash == current ? "this one" : "")}</td></tr>");
        }
        // A problem wins if both texts are given; with neither, the place stays empty.
        var message = problem is not null ? $"<p class=\"problem\" role=\"alert\">{Html.E(problem)}</p>"
            : done is not null ? $"<p class=\"done\" role=\"status\">{Html.E(done)}</p>"
            : "";
        return Html.Page("Your account", $"""
            <p class="summary">{Html.E(session.Publisher.Email)}, {ConsoleRoles.Name(session.Publisher.Role)} of «{Html.E(organisations.Name(session.Publisher.OrganisationId!.Value))}» ·
            <a href="{Html.Root}/activity">your activity</a></p>
            {message}
            <section class="account">
            <h2>Change the password</h2>
            <form class="signin" method="post" action="{Html.Root}/account/password">
            {Html.TokenField(session.FormToken)}
            <label>Current password <input type="password" name="current" required autocomplete="current-password"></label>
            {NewPasswordFields}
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

    /// <summary>
    /// Converts to UTC before formatting, as the headings promise: 14:05 at offset +02:00 shows as
    /// 12:05. The invariant culture keeps the server's locale out of the result.
    /// </summary>
    static string When(DateTimeOffset at) => at.UtcDateTime.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
}
