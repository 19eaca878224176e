/*
 * Lets a publisher who cannot sign in choose a new password, in two form exchanges. Show and Send
 * take the e-mail address, store the hash of a fresh token with its expiry, and write a message
 * whose link carries the token itself. ShowNewPassword and SetNewPassword hash the token they
 * receive and look the reset up by that hash, so the two exchanges meet only in the stored reset.
 */
using Mirebolt.ContentServer.Api;
using Mirebolt.ContentServer.Hosting;
using Mirebolt.ContentServer.Security;
using Mirebolt.ContentServer.Storage;

namespace Mirebolt.ContentServer.PublisherConsole;

/// <summary>
/// A forgotten console password: a link by e-mail through the outbox, the same answer whether or not the address
/// has an account, and a new password that ends every session of the account.
/// </summary>
public static class ResetPage
{
    /// <summary>
    /// Within this class the name hides System.IO.Path, which would have to be written in full
    /// here.
    /// </summary>
    public const string Path = Html.Root + "/reset";
    const string NewPasswordPath = Path + "/password";
    const string Sent = "If the address has a console account, an e-mail with a link to choose a new password is on its way.";
    const string Invalid = "The link is not valid or has expired: ask for a new one.";

    public static IResult Show(HttpContext context, ConsoleSessions sessions) => Html.Page("Forgotten password", $"""
        <form class="signin" method="post" action="{Path}">
        {Html.TokenField(sessions.SignInToken(context))}
        <label>E-mail <input type="email" name="email" required autocomplete="username"></label>
        <button type="submit">Send the link</button>
        </form>
        """);

    public static async Task<IResult> Send(HttpContext context, PublisherStore publishers, Outbox outbox, ServerOptions options)
    {
        var form = await context.Request.ReadFormAsync();
        if (!ConsoleSessions.SignInTokenMatches(context, form[ConsoleSessions.FormTokenField]))
        {
            throw RequestRejectedException.Forbidden("The form has expired; open the page again.");
        }
        var email = form["email"].ToString().Trim();
        // An empty address is not looked up. An account without an organisation gets no link
        // either, yet falls through to the same page as the others.
        if (email.Length > 0 && publishers.ByEmail(email) is { OrganisationId: not null } publisher)
        {
            var token = Tokens.NewToken();
            // The store receives the hash and an absolute expiry, so the token can be read only
            // from the message.
            publishers.AddReset(Tokens.Hash(token), publisher.Id, options.Clock.GetUtcNow() + options.RecoveryLinkLifetime);
            // The two parts are joined without a separator, so the leading slash is trimmed:
            // "/r/reset/password" becomes "r/reset/password" behind the base address.
            var link = MediaUrls.SecureBaseUrl(context) + NewPasswordPath.TrimStart('/') + "?token=" + token;
            outbox.Write(publisher.Email, "Mirebolt console: a new password",
                $"To choose a new password for the Mirebolt console, open this address within an hour:\n{link}\n\n" +
                "If you did not ask for it, ignore this message: your password stays as it is.");
        }
        return Html.Page("Forgotten password", $"<p class=\"done\" role=\"status\">{Sent}</p>");
    }

    public static IResult ShowNewPassword(HttpContext context, PublisherStore publishers, TimeProvider clock)
    {
        var token = context.Request.Query["token"].ToString();
        // Opening the link only asks whether the reset is valid; SetNewPassword must still find it
        // when the form is posted.
        return publishers.ResetIsValid(Tokens.Hash(token), clock.GetUtcNow()) ? NewPasswordForm(token, null) : Refused();
    }

    public static async Task<IResult> SetNewPassword(HttpContext context, PublisherStore publishers, HashingGate hashing, AuditTrail trail,
        TimeProvider clock)
    {
        var form = await context.Request.ReadFormAsync();
        var token = form["token"].ToString();
        var fresh = form["new"].ToString();
        // Checked before TakeReset, so a mistyped repeat leaves the reset untouched and the form
        // comes back with the same token.
        if (AccountPage.NewPasswordProblem(fresh, form["repeat"].ToString()) is { } problem)
        {
            return NewPasswordForm(token, problem, StatusCodes.Status400BadRequest);
        }
        // The account comes from the stored reset, never from a form field. An unknown or expired
        // token ends here, before any hashing.
        if (publishers.TakeReset(Tokens.Hash(token), clock.GetUtcNow()) is not { } publisher)
        {
            return Refused();
        }
        publishers.ResetPassword(publisher.Id, await hashing.Run(() => PasswordHasher.Hash(fresh), context.RequestAborted));
        trail.Record(publisher, AuditTrail.PasswordReset, null, context);
        return Html.Page("New password", $"""
            <p class="done" role="status">Password changed, and every session of the account signed out.</p>
            <p><a href="{Html.Root}/signin">Sign in</a></p>
            """);
    }

    static IResult Refused() => Html.Page("New password", $"<p class=\"problem\" role=\"alert\">{Invalid}</p>", status: StatusCodes.Status400BadRequest);

    /// <summary>
    /// The token travels on in a hidden field because the form's action carries no query.
    /// </summary>
    static IResult NewPasswordForm(string token, string? problem, int status = StatusCodes.Status200OK) => Html.Page("New password", $"""
        {(problem is null ? "" : $"<p class=\"problem\" role=\"alert\">{Html.E(problem)}</p>")}
        <form class="signin" method="post" action="{NewPasswordPath}">
        <input type="hidden" name="token" value="{Html.E(token)}">
        {AccountPage.NewPasswordFields}
        <button type="submit">Save the password</button>
        </form>
        """, status: status);
}
