/*
 * Opens and closes console sessions. SignIn checks the form token, then the password through
 * PasswordRefusal, then the organisation, and only then starts a session and records it.
 * PasswordRefusal is public and takes its own wording for a wrong password, so other password
 * checks can share the same throttle count. Each refusal in SignIn comes back through Form with
 * its own status.
 */
using Mirebolt.ContentServer.Api;
using Mirebolt.ContentServer.Security;
using Mirebolt.ContentServer.Storage;

namespace Mirebolt.ContentServer.PublisherConsole;

/// <summary>Signing in and out of the console; failed sign-ins count against the account like the app's logins.</summary>
public static class SignInPage
{
    // Failed sign-ins and password checks of the console count under this prefix, apart from the app's accounts.
    public const string AccountPrefix = "console:";

    /// <summary>
    /// A visitor with a current session skips the form.
    /// </summary>
    public static IResult Show(HttpContext context, ConsoleSessions sessions) =>
        sessions.Current(context) is not null ? Results.Redirect(Html.Root + "/catalogues") : Form(context, sessions, null, "");

    public static async Task<IResult> SignIn(HttpContext context, ConsoleSessions sessions, PublisherStore publishers, LoginThrottle throttle,
        AuditTrail trail)
    {
        var form = await context.Request.ReadFormAsync();
        var email = form["email"].ToString().Trim();
        var password = form["password"].ToString();
        // Tested before the throttle, so an expired form does not count as a failed attempt.
        if (!ConsoleSessions.SignInTokenMatches(context, form[ConsoleSessions.FormTokenField]))
        {
            return Form(context, sessions, "The form has expired; sign in again.", email, StatusCodes.Status400BadRequest);
        }
        // An empty address skips the lookup but still goes through PasswordRefusal, as an unknown
        // account does.
        var publisher = email.Length == 0 ? null : publishers.ByEmail(email);
        if (await PasswordRefusal(context, throttle, email, password, publisher, "Wrong e-mail or password.") is { } refused)
        {
            return Form(context, sessions, refused.Problem, email, refused.Status);
        }
        // The publisher is not null here, since PasswordRefusal returns null only for an account
        // that was found. Coming after the password check, this message reaches only someone who
        // knows the password.
        if (publisher!.OrganisationId is null)
        {
            return Form(context, sessions, "This account no longer belongs to an organisation: ask an owner for an invitation.", email,
                StatusCodes.Status403Forbidden);
        }
        sessions.Start(context, publisher);
        trail.Record(publisher, AuditTrail.SignedIn, null, context);
        return Results.Redirect(Html.Root + "/catalogues");
    }

    /// <summary>
    /// Checks a console password as a sign-in does: through the throttle, its failures counting against the account
    /// (an unknown one too, at the same cost).
    /// </summary>
    /// <returns>null when it matches, else what to tell and with which status</returns>
    public static async Task<(string Problem, int Status)?> PasswordRefusal(HttpContext context, LoginThrottle throttle, string email, string password,
        PublisherRecord? publisher, string wrong)
    {
        var account = AccountPrefix + email;
        var address = Balancer.ClientAddress(context);
        // The attempt is reserved before any hashing. Without one, the refusal is set and says how
        // many minutes to wait, and the password is not looked at.
        var (attempt, refusal) = throttle.Reserve(account, address);
        if (attempt is null)
        {
            return ($"Too many failed attempts for this account; try again in {refusal!.Minutes} minutes.", StatusCodes.Status429TooManyRequests);
        }
        // The check is handed over as a delegate, so the throttle decides when it runs and sees
        // its result for the reserved attempt.
        var matches = await throttle.CheckAsync(attempt, account, address,
            () => publisher is null ? PasswordHasher.VerifyNothing(password) : PasswordHasher.Verify(password, publisher.PasswordHash),
            context.RequestAborted);
        // The null test holds whatever VerifyNothing answers, and callers rely on it to use the
        // publisher after a null result.
        return matches && publisher is not null ? null : (wrong, StatusCodes.Status401Unauthorized);
    }

    public static async Task<IResult> SignOut(HttpContext context, ConsoleSessions sessions)
    {
        var form = await context.Request.ReadFormAsync();
        // A missing session or a token that does not match ends nothing, though the answer is the
        // same.
        if (sessions.Current(context) is { } session && ConsoleSessions.FormTokenMatches(session, form[ConsoleSessions.FormTokenField]))
        {
            sessions.End(context);
        }
        return ConsoleEndpoints.SignInFirst;
    }

    /// <summary>
    /// The address is filled in again after a refusal; the password has to be typed anew.
    /// </summary>
    static IResult Form(HttpContext context, ConsoleSessions sessions, string? problem, string email, int status = StatusCodes.Status200OK)
    {
        var message = problem is null ? "" : $"<p class=\"problem\" role=\"alert\">{Html.E(problem)}</p>";
        return Html.Page("Sign in", $"""
            {message}
            <form class="signin" method="post" action="{Html.Root}/signin">
            {Html.TokenField(sessions.SignInToken(context))}
            <label>E-mail <input type="email" name="email" value="{Html.E(email)}" required autocomplete="username"></label>
            <label>Password <input type="password" name="password" required autocomplete="current-password"></label>
            <button type="submit">Sign in</button>
            </form>
            <p><a href="{Html.Root}/reset">Forgotten the password?</a></p>
            """, status: status);
    }
}
