/*
 * Takes an invited person from the mailed link to a signed-in console session. Show looks the
 * link's token up and draws a form; the form posts the token back to Accept, which looks it up
 * again, creates the account or lets the existing one join, and then starts the session. Whether
 * an account exists for the invited address decides which password fields appear and which branch
 * Accept takes.
 */
using Mirebolt.ContentServer.Security;
using Mirebolt.ContentServer.Storage;

namespace Mirebolt.ContentServer.PublisherConsole;

/// <summary>
/// Accepting an invitation from its e-mailed link: a new account chooses its password, an existing one proves it
/// knows its own (checked as a sign-in is). Either way the link is used up and the console opens.
/// </summary>
public static class InvitationPage
{
    /// <summary>
    /// Both the form's target and the address that OrganisationPage puts into the mail, so the two
    /// stay in step.
    /// </summary>
    public const string Path = Html.Root + "/invitation";
    const string Invalid = "The invitation is not valid or has expired: ask for a new one.";

    public static IResult Show(HttpContext context, OrganisationStore organisations, PublisherStore publishers, TimeProvider clock)
    {
        var token = context.Request.Query["token"].ToString();
        // The store knows invitations by the hash of their token. Showing the form changes
        // nothing, so the link can be opened repeatedly before it is accepted.
        return organisations.Invitation(Tokens.Hash(token), clock.GetUtcNow()) is { } invitation
            ? Form(invitation, token, publishers.ByEmail(invitation.Email) is not null, null)
            : Html.Page("Invitation", $"<p class=\"problem\" role=\"alert\">{Invalid}</p>", status: StatusCodes.Status400BadRequest);
    }

    public static async Task<IResult> Accept(HttpContext context, ConsoleSessions sessions, OrganisationStore organisations, PublisherStore publishers,
        LoginThrottle throttle, HashingGate hashing, AuditTrail trail, TimeProvider clock)
    {
        var form = await context.Request.ReadFormAsync();
        var token = form["token"].ToString();
        // Checked anew, because the invitation may have expired or been used since the form was
        // drawn.
        if (organisations.Invitation(Tokens.Hash(token), clock.GetUtcNow()) is not { } invitation)
        {
            return Html.Page("Invitation", $"<p class=\"problem\" role=\"alert\">{Invalid}</p>", status: StatusCodes.Status400BadRequest);
        }
        var existing = publishers.ByEmail(invitation.Email);
        if (existing is null)
        {
            var fresh = form["new"].ToString();
            if (AccountPage.NewPasswordProblem(fresh, form["repeat"].ToString()) is { } problem)
            {
                return Form(invitation, token, false, problem, StatusCodes.Status400BadRequest);
            }
            organisations.CreateMember(invitation, await hashing.Run(() => PasswordHasher.Hash(fresh), context.RequestAborted), clock.GetUtcNow());
        }
        else
        {
            // Null means the password was accepted. This has to precede Join: holding the link
            // alone must not move an existing account.
            if (await SignInPage.PasswordRefusal(context, throttle, existing.Email, form["password"].ToString(), existing,
                    "The password is wrong.") is { } refused)
            {
                return Form(invitation, token, true, refused.Problem, refused.Status);
            }
            if (organisations.Join(invitation, existing) is { } problem)
            {
                return Form(invitation, token, true, problem, StatusCodes.Status409Conflict);
            }
        }
        // Read again, since the account is new or has just changed organisation; the record
        // fetched earlier would give the session outdated membership.
        var member = publishers.ByEmail(invitation.Email)!;
        sessions.Start(context, member);
        trail.Record(member, AuditTrail.Joined(invitation.Role), null, context);
        return Results.Redirect(Html.Root + "/catalogues");
    }

    /// <summary>
    /// Draws the form for both cases and again after a refusal, with the problem above it. The
    /// hidden e-mail field tells a password manager which account is meant; Accept ignores it and
    /// uses the invitation's address.
    /// </summary>
    static IResult Form(Invitation invitation, string token, bool hasAccount, string? problem, int status = StatusCodes.Status200OK)
    {
        var message = problem is null ? "" : $"<p class=\"problem\" role=\"alert\">{Html.E(problem)}</p>";
        var password = hasAccount
            ? """
              <p>You have a console account already: it moves to this organisation. Its password:</p>
              <label>Password <input type="password" name="password" required autocomplete="current-password"></label>
              """
            : AccountPage.NewPasswordFields;
        return Html.Page("Invitation", $"""
            <p class="summary">{Html.E(invitation.InvitedBy)} invites {Html.E(invitation.Email)} to «{Html.E(invitation.OrganisationName)}»
            as {ConsoleRoles.Name(invitation.Role)}.</p>
            {message}
            <form class="signin" method="post" action="{Path}">
            <input type="hidden" name="token" value="{Html.E(token)}">
            <input type="hidden" name="email" value="{Html.E(invitation.Email)}" autocomplete="username">
            {password}
            <button type="submit">Accept the invitation</button>
            </form>
            """, status: status);
    }
}
