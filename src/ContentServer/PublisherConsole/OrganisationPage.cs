/*
 * Lets the owners of an organisation manage it, and shows its activity as a page or CSV. Each
 * change is posted to its own handler, which hands a lambda to Act; Act checks the session and the
 * form token, runs the lambda, reloads the publisher and draws the page again. A lambda returns
 * null for success or the text of the problem, and writes its audit entry after the store's call.
 * The organisation comes from the session and not from the form, so posted member ids are looked
 * up within it.
 */
using System.Globalization;
using System.Text;
using Mirebolt.ContentServer.Api;
using Mirebolt.ContentServer.Security;
using Mirebolt.ContentServer.Storage;

namespace Mirebolt.ContentServer.PublisherConsole;

/// <summary>
/// The owners' page of an organisation: its members and their roles, invitations by e-mail through the outbox,
/// removals, and catalogues handed over to another organisation. Every route of it needs an owner (see the map).
/// </summary>
public static class OrganisationPage
{
    /// <summary>
    /// Sets the expiry stored with an invitation and the number of days named in the mail. The mail
    /// prints whole days, so a lifetime with a fraction of a day would be stated too short.
    /// </summary>
    public static readonly TimeSpan InvitationLifetime = TimeSpan.FromDays(7);

    /// <summary>
    /// Draws the page without any message; a request without a session gets the sign-in answer
    /// instead.
    /// </summary>
    public static IResult Show(HttpContext context, ConsoleSessions sessions, OrganisationStore organisations, CatalogueStore catalogue,
        PublisherStore publishers, TimeProvider clock) =>
        sessions.Current(context) is { } session ? Page(session, organisations, catalogue, publishers, clock, null, null) : ConsoleEndpoints.SignInFirst;

    /// <summary>
    /// Checks the address, the role and the present membership in turn, and the first failure ends
    /// the request with nothing stored or sent.
    /// </summary>
    public static async Task<IResult> Invite(HttpContext context, ConsoleSessions sessions, OrganisationStore organisations, CatalogueStore catalogue,
        PublisherStore publishers, Outbox outbox, AuditTrail trail, TimeProvider clock) =>
        await Act(context, sessions, organisations, catalogue, publishers, clock, (session, organisation, form) =>
        {
            var email = form["email"].ToString().Trim();
            if (!Registration.IsEmail(email))
            {
                return "That is not an e-mail address.";
            }
            if (ConsoleRoles.TryParse(form["role"]) is not { } role)
            {
                return "Choose a role.";
            }
            // Letter case is ignored, so Anna@ and anna@ count as the same member. Only this
            // organisation is searched: someone with an account elsewhere can be invited, and
            // InvitationPage then moves that account.
            if (organisations.Members(organisation).Any(m => string.Equals(m.Email, email, StringComparison.OrdinalIgnoreCase)))
            {
                return $"{email} is already a member.";
            }
            // The token itself goes only into the mailed link, while the store gets its hash. The
            // link can therefore not be rebuilt later from what is stored; InvitationPage hashes
            // the token it receives to find the invitation.
            var token = Tokens.NewToken();
            var name = organisations.Name(organisation);
            // Stored before the mail is written, so a failure here leaves no mail with a link that
            // leads nowhere.
            organisations.Invite(Tokens.Hash(token), organisation, email, role, session.Publisher.Email, clock.GetUtcNow() + InvitationLifetime);
            // The path loses its leading slash, so the base address has to end in one.
            var link = MediaUrls.SecureBaseUrl(context) + InvitationPage.Path.TrimStart('/') + "?token=" + token;
            outbox.Write(email, $"Mirebolt console: an invitation to «{name}»",
                $"{session.Publisher.Email} invites you to the Mirebolt console of «{name}» as {ConsoleRoles.Name(role)}.\n" +
                $"To accept, open this address within {InvitationLifetime.Days} days:\n{link}\n\n" +
                "If you do not know the sender, ignore this message.");
            trail.Record(session.Publisher, AuditTrail.Invited(email, role), null, context);
            return null;
        }, "Invitation sent.");

    /// <summary>
    /// Shared by the check in Rename and the maxlength of the form field, so browser and server
    /// agree.
    /// </summary>
    public const int LongestName = 120;

    public static async Task<IResult> Rename(HttpContext context, ConsoleSessions sessions, OrganisationStore organisations, CatalogueStore catalogue,
        PublisherStore publishers, AuditTrail trail, TimeProvider clock) =>
        await Act(context, sessions, organisations, catalogue, publishers, clock, (session, organisation, form) =>
        {
            var name = form["name"].ToString().Trim();
            // Measured after trimming: a name of blanks has length 0 and is refused, 120
            // characters pass and 121 do not.
            if (name.Length is 0 or > LongestName)
            {
                return $"The name needs 1 to {LongestName} characters.";
            }
            organisations.Rename(organisation, name);
            trail.Record(session.Publisher, AuditTrail.Renamed(name), null, context);
            return null;
        }, "Name changed.");

    public static async Task<IResult> ChangeRole(HttpContext context, ConsoleSessions sessions, OrganisationStore organisations,
        CatalogueStore catalogue, PublisherStore publishers, AuditTrail trail, TimeProvider clock) =>
        await Act(context, sessions, organisations, catalogue, publishers, clock, (session, organisation, form) =>
        {
            // Both must resolve. A role name that does not parse, a malformed id and the id of
            // someone outside the organisation all end in the same message.
            if (ConsoleRoles.TryParse(form["role"]) is not { } role || Member(organisations, organisation, form) is not { } member)
            {
                return "Choose a member and a role.";
            }
            // The store has the last word and returns its objection as text, or null when the role
            // was set. Only a change that took place enters the trail.
            var problem = organisations.SetRole(organisation, member.Id, role);
            if (problem is null)
            {
                trail.Record(session.Publisher, AuditTrail.RoleChanged(member.Email, role), null, context);
            }
            return problem;
        }, "Role changed.");

    public static async Task<IResult> Remove(HttpContext context, ConsoleSessions sessions, OrganisationStore organisations,
        CatalogueStore catalogue, PublisherStore publishers, AuditTrail trail, TimeProvider clock) =>
        await Act(context, sessions, organisations, catalogue, publishers, clock, (session, organisation, form) =>
        {
            // Fetched before the removal, because the trail entry below still needs the member's
            // address.
            if (Member(organisations, organisation, form) is not { } member)
            {
                return "Choose a member.";
            }
            var problem = organisations.Remove(organisation, member.Id);
            if (problem is null)
            {
                trail.Record(session.Publisher, AuditTrail.Removed(member.Email), null, context);
            }
            return problem;
        }, "Member removed and signed out.");

    public static async Task<IResult> HandOver(HttpContext context, ConsoleSessions sessions, OrganisationStore organisations,
        CatalogueStore catalogue, PublisherStore publishers, AuditTrail trail, TimeProvider clock) =>
        await Act(context, sessions, organisations, catalogue, publishers, clock, (session, organisation, form) =>
        {
            // The posted catalogue name is resolved against the session's publisher, and the id
            // used below comes from that result and not from the form.
            var configuration = ConsoleEndpoints.Catalogue(session, form["catalogue"].ToString(), catalogue, publishers);
            var (to, problem) = organisations.HandOver(organisation, configuration.Id, form["owner"].ToString().Trim());
            // The receiver returned by the store marks success here, and it is also what the trail
            // entry names; the problem text goes back to Act either way.
            if (to is not null)
            {
                trail.Record(session.Publisher, AuditTrail.HandedOver(to), configuration.Slug, context);
            }
            return problem;
        }, "Catalogue handed over.");

    /// <summary>
    /// Finds the posted member among those of the organisation, or gives null. NumberStyles.None
    /// takes digits only: "42" parses, while "-1", " 42" and a missing field do not. An id from
    /// another organisation parses but is not found.
    /// </summary>
    static PublisherRecord? Member(OrganisationStore organisations, long organisation, IFormCollection form) =>
        long.TryParse(form["member"], NumberStyles.None, CultureInfo.InvariantCulture, out var id)
            ? organisations.Members(organisation).FirstOrDefault(m => m.Id == id)
            : null;

    /// <summary>A change posted from the page: checked, done, and the page again with what came of it.</summary>
    static async Task<IResult> Act(HttpContext context, ConsoleSessions sessions, OrganisationStore organisations, CatalogueStore catalogue,
        PublisherStore publishers, TimeProvider clock, Func<PublisherSession, long, IFormCollection, string?> act, string done)
    {
        if (sessions.Current(context) is not { } session)
        {
            return ConsoleEndpoints.SignInFirst;
        }
        var form = await context.Request.ReadFormAsync();
        // Has to come before the change. Its outcome is not looked at here, so a refusal must
        // leave by an exception for the change not to run.
        ConsoleEndpoints.RequireFormToken(session, form);
        // The session's publisher must belong to an organisation, or Value throws; the owner check
        // on the routes is what this relies on.
        var problem = act(session, session.Publisher.OrganisationId!.Value, form);
        // The actor may have changed their own role: the page is drawn for who they are now.
        var now = publishers.ByEmail(session.Publisher.Email) is { } fresh ? session with { Publisher = fresh } : session;
        // Someone who has just demoted or removed themselves may no longer see this page. An owner
        // who makes themselves a viewer is sent to the catalogues, without the message that the
        // change was done.
        if (now.Publisher.OrganisationId is null || now.Publisher.Role != ConsoleRole.Owner)
        {
            return Results.Redirect(Html.Root + "/catalogues");
        }
        // A problem is shown with status 400 and suppresses the message of success; otherwise the
        // page comes with 200 and that message.
        return Page(now, organisations, catalogue, publishers, clock, problem, problem is null ? done : null,
            problem is null ? StatusCodes.Status200OK : StatusCodes.Status400BadRequest);
    }

    /// <summary>
    /// Draws the whole page from the stores' present state, so after a change the lists already
    /// include it. The session passed in must be the refreshed one, since its publisher decides the
    /// organisation, the "(you)" mark and the catalogues offered.
    /// </summary>
    static IResult Page(PublisherSession session, OrganisationStore organisations, CatalogueStore catalogue, PublisherStore publishers,
        TimeProvider clock, string? problem, string? done, int status = StatusCodes.Status200OK)
    {
        var organisation = session.Publisher.OrganisationId!.Value;
        // One hidden field, already encoded, repeated in each form of the page; without it Act
        // would not accept the post.
        var token = Html.TokenField(session.FormToken);
        var members = new StringBuilder();
        // Each row has two separate forms, one for the role and one for removal, both naming the
        // member by id. The owner's own row has them too, which is why Act looks at the publisher
        // again after a change.
        foreach (var member in organisations.Members(organisation))
        {
            var you = member.Id == session.Publisher.Id ? " (you)" : "";
            members.Append($"""
                <tr><td data-label="Member">{Html.E(member.Email)}{you}</td>
                <td data-label="Role"><form class="inline" method="post" action="{Html.Root}/organisation/role">{token}
                <input type="hidden" name="member" value="{member.Id}">
                <label><span class="visually-hidden">Role of {Html.E(member.Email)}</span> {RoleChoice(member.Role)}</label>
                <button type="submit">Change</button></form></td>
                <td data-label=""><form class="inline" method="post" action="{Html.Root}/organisation/remove">{token}
                <input type="hidden" name="member" value="{member.Id}"><button type="submit" class="danger">Remove</button></form></td></tr>
                """);
        }
        // The current time is passed along so that the store can judge which invitations still
        // stand. With none, heading and table are both left out.
        var pending = organisations.Pending(organisation, clock.GetUtcNow());
        var invitations = pending.Count == 0 ? "" : $"""
            <h2>Invitations not yet accepted</h2>
            <table class="cards"><thead><tr><th>E-mail</th><th>Role</th><th>Invited by</th><th>Valid until (UTC)</th></tr></thead><tbody>
            {string.Concat(pending.Select(i => $"<tr><td data-label=\"E-mail\">{Html.E(i.Email)}</td><td data-label=\"Role\">{ConsoleRoles.Name(i.Role)}</td>" +
                $"<td data-label=\"Invited by\">{Html.E(i.InvitedBy)}</td><td data-label=\"Valid until (UTC)\">{i.ExpiresAt.UtcDateTime:yyyy-MM-dd HH:mm}</td></tr>"))}
            </tbody></table>
            """;
        // A set, because each catalogue in the store is tested against it below.
        var granted = publishers.GrantedConfigurations(session.Publisher.Id).ToHashSet();
        // Unpublished catalogues are included, so they can be handed over as well. If nothing
        // remains, the section is left out, since its required choice would have no options.
        var owned = catalogue.Configurations(unpublishedToo: true).Where(c => granted.Contains(c.Id)).ToList();
        var handOver = owned.Count == 0 ? "" : $"""
            <section class="account">
            <h2>Hand a catalogue over</h2>
            <p>The catalogue, its versions and its engagement go to the organisation of the owner you name; yours no longer sees it.</p>
            <form class="signin" method="post" action="{Html.Root}/organisation/handover">{token}
            <label>Catalogue <select name="catalogue" required>{string.Concat(owned.Select(c => $"<option value=\"{Html.E(c.Slug)}\">{Html.E(c.Nome)} ({Html.E(c.Slug)})</option>"))}</select></label>
            <label>E-mail of an owner of the receiving organisation <input type="email" name="owner" required></label>
            <button type="submit">Hand over</button>
            </form>
            </section>
            """;
        // The problem is tested first, so it wins if both are given. Show passes neither, which
        // leaves the place empty.
        var message = problem is not null ? $"<p class=\"problem\" role=\"alert\">{Html.E(problem)}</p>"
            : done is not null ? $"<p class=\"done\" role=\"status\">{Html.E(done)}</p>"
            : "";
        return Html.Page(organisations.Name(organisation), $"""
            <p class="summary">Your organisation · <a href="{Html.Root}/organisation/activity">its activity</a></p>
            {message}
            <section class="account" id="members">
            <h2>Members</h2>
            <table class="cards"><thead><tr><th>Member</th><th>Role</th><th><span class="visually-hidden">Remove</span></th></tr></thead>
            <tbody>{members}</tbody></table>
            <p>An owner invites, changes roles, removes members, deletes and hands catalogues over; an editor uploads, publishes and edits;
            a viewer sees the catalogues and their engagement.</p>
            {invitations}
            </section>
            <section class="account" id="invite">
            <h2>Invite someone</h2>
            <form class="signin" method="post" action="{Html.Root}/organisation/invite">{token}
            <label>E-mail <input type="email" name="email" required></label>
            <label>Role {RoleChoice(ConsoleRole.Editor)}</label>
            <button type="submit">Send the invitation</button>
            </form>
            </section>
            {handOver}
            <section class="account" id="name">
            <h2>Name of the organisation</h2>
            <form class="signin" method="post" action="{Html.Root}/organisation/name">{token}
            <label>Name <input type="text" name="name" required maxlength="{LongestName}" value="{Html.E(organisations.Name(organisation))}"></label>
            <button type="submit">Rename</button>
            </form>
            </section>
            """, session.Publisher.Email, session.FormToken, status);
    }

    /// <summary>
    /// Offers the roles in the reverse of their declared order with the given one selected. The
    /// option's value is the role's name, which the handlers read back through TryParse, so Name
    /// and TryParse have to agree.
    /// </summary>
    static string RoleChoice(ConsoleRole chosen) =>
        "<select name=\"role\">" + string.Concat(ConsoleRoles.All.Reverse().Select(r =>
            $"<option value=\"{ConsoleRoles.Name(r)}\"{(r == chosen ? " selected" : "")}>{ConsoleRoles.Name(r)}</option>")) + "</select>";

    /// <summary>
    /// Lists the organisation's trail up to the row limit of ActivityPage, with a link to the same
    /// table as CSV.
    /// </summary>
    public static IResult Activity(HttpContext context, ConsoleSessions sessions, OrganisationStore organisations, AuditTrailStore trail) =>
        sessions.Current(context) is { } session
            ? Html.Page($"{organisations.Name(session.Publisher.OrganisationId!.Value)}: activity",
                ActivityPage.Table(trail.ForOrganisation(session.Publisher.OrganisationId!.Value, ActivityPage.MaxRows), ActivityPage.Columns.Everything)
                    .ToHtml($"{Html.Root}/organisation/activity.csv"), session.Publisher.Email, session.FormToken)
            : ConsoleEndpoints.SignInFirst;

    /// <summary>
    /// Builds its table with the same query, limit and columns as the page, so the download matches
    /// what is shown there. Without a session it answers 401 and not with the sign-in answer.
    /// </summary>
    public static IResult ActivityCsv(HttpContext context, ConsoleSessions sessions, AuditTrailStore trail) =>
        sessions.Current(context) is { } session
            ? ActivityPage.Download(context,
                ActivityPage.Table(trail.ForOrganisation(session.Publisher.OrganisationId!.Value, ActivityPage.MaxRows), ActivityPage.Columns.Everything),
                "organisation-activity.csv")
            : Results.Unauthorized();
}
