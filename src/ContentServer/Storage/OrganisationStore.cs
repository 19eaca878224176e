/*
 * Keeps who belongs to an organisation, in which role, and which catalogues it holds, in SQL run
 * through ContentDatabase. An invitation is written by Invite, looked up by its token hash with
 * Invitation, then consumed by CreateMember for a new account or by Join for an existing one.
 * Changes of several statements run between Begin and Commit on one connection, and the private
 * helpers take that open Db so that they work inside the same transaction. Refusals are returned
 * as messages before Commit, so callers must check the result rather than wait for an exception.
 */
using Mirebolt.ContentServer.PublisherConsole;

namespace Mirebolt.ContentServer.Storage;

/// <summary>
/// Carries the organisation's name beside its id, joined in when the row is read; the token is
/// present only as its hash.
/// </summary>
public sealed record Invitation(string TokenHash, long OrganisationId, string OrganisationName, string Email, ConsoleRole Role, string InvitedBy,
    DateTimeOffset ExpiresAt);

/// <summary>
/// Organisations, their members and their invitations. Every change that could leave an organisation without an
/// owner first locks the organisation's row, so two owners demoting each other at once cannot both succeed.
/// </summary>
public sealed class OrganisationStore(ContentDatabase database)
{
    public const string NeedsAnOwner = "An organisation needs at least one owner: make another member owner first.";

    public string Name(long organisationId)
    {
        using var db = database.Connect();
        return (string)db.Scalar("SELECT name FROM organisations WHERE id = $o", ("$o", organisationId))!;
    }

    /// <summary>
    /// An unknown id updates no row and passes silently.
    /// </summary>
    public void Rename(long organisationId, string name)
    {
        using var db = database.Connect();
        db.Execute("UPDATE organisations SET name = $n WHERE id = $o", ("$n", name), ("$o", organisationId));
    }

    public List<PublisherRecord> Members(long organisationId)
    {
        using var db = database.Connect();
        // PublisherStore.Read takes columns by position, so the list must come from
        // PublisherStore.Columns in that same order.
        return db.Query($"SELECT {PublisherStore.Columns} FROM publishers WHERE organisation_id = $o ORDER BY email", PublisherStore.Read,
            ("$o", organisationId));
    }

    /// <summary>
    /// The role is stored by its name and the expiry in whole seconds, dropping any fraction.
    /// Earlier invitations to the same address stay beside the new one until one of them is
    /// accepted.
    /// </summary>
    public void Invite(string tokenHash, long organisationId, string email, ConsoleRole role, string invitedBy, DateTimeOffset expires)
    {
        using var db = database.Connect();
        db.Execute("INSERT INTO organisation_invitations (token_hash, organisation_id, email, role, invited_by, expires_at) " +
                   "VALUES ($h, $o, $e, $r, $by, $x)",
            ("$h", tokenHash), ("$o", organisationId), ("$e", email), ("$r", ConsoleRoles.Name(role)), ("$by", invitedBy),
            ("$x", expires.ToUnixTimeSeconds()));
    }

    /// <summary>
    /// ReadInvitation reads these columns by position, so a change of order here must be made there
    /// too. Callers append their own WHERE.
    /// </summary>
    const string SelectInvitation = "SELECT i.token_hash, i.organisation_id, o.name, i.email, i.role, i.invited_by, i.expires_at " +
                                            "FROM organisation_invitations i JOIN organisations o ON o.id = i.organisation_id";

    public List<Invitation> Pending(long organisationId, DateTimeOffset now)
    {
        using var db = database.Connect();
        // The expiry itself is already too late: an invitation expiring at second 1000 is listed
        // at 999 but not at 1000.
        return db.Query($"{SelectInvitation} WHERE i.organisation_id = $o AND i.expires_at > $now ORDER BY i.expires_at DESC", ReadInvitation,
            ("$o", organisationId), ("$now", now.ToUnixTimeSeconds()));
    }

    /// <summary>
    /// Null covers both an unknown hash and an expired invitation, so the caller cannot tell them
    /// apart. Looking it up does not use it up.
    /// </summary>
    public Invitation? Invitation(string tokenHash, DateTimeOffset now)
    {
        using var db = database.Connect();
        return db.Single($"{SelectInvitation} WHERE i.token_hash = $h AND i.expires_at > $now", ReadInvitation,
            ("$h", tokenHash), ("$now", now.ToUnixTimeSeconds()));
    }

    static Invitation ReadInvitation(System.Data.Common.DbDataReader r) =>
        new(r.GetString(0), r.GetInt64(1), r.GetString(2), r.GetString(3), ConsoleRoles.Parse(r.GetString(4)), r.GetString(5),
            DateTimeOffset.FromUnixTimeSeconds(r.GetInt64(6)));

    /// <summary>A new account made by accepting an invitation, which it uses up.</summary>
    public long CreateMember(Invitation invitation, string passwordHash, DateTimeOffset now)
    {
        // Account and invitation change in one transaction: if the insert fails, for instance
        // because the e-mail already has an account, the invitation remains. No lock is needed, as
        // adding a member cannot take an owner away.
        using var db = database.Connect();
        db.Begin();
        var id = db.Insert("INSERT INTO publishers (email, password_hash, created_at, organisation_id, role) VALUES ($e, $h, $at, $o, $r)",
            ("$e", invitation.Email), ("$h", passwordHash), ("$at", now.ToUnixTimeSeconds()), ("$o", invitation.OrganisationId),
            ("$r", ConsoleRoles.Name(invitation.Role)));
        UseUp(db, invitation);
        db.Commit();
        return id;
    }

    /// <summary>
    /// An existing account joins the inviting organisation. It leaves its own: when it was alone there, its catalogues
    /// come along and the empty organisation goes; when others stay behind, one of them must still be an owner.
    /// </summary>
    /// <returns>why it cannot join, or null when it has</returns>
    public string? Join(Invitation invitation, PublisherRecord member)
    {
        using var db = database.Connect();
        db.Begin();
        if (member.OrganisationId == invitation.OrganisationId)
        {
            return "You already belong to this organisation.";
        }
        // Both organisations are locked before members are counted, so the count still holds when
        // the rows below are changed.
        Lock(db, invitation.OrganisationId);
        if (member.OrganisationId is { } old)
        {
            Lock(db, old);
            var others = Count(db, "organisation_id = $o AND id <> $p", old, member.Id);
            if (others == 0)
            {
                // The order matters: catalogues are copied while the old organisation's rows can
                // still be selected, then the member is detached so that no publisher refers to
                // the organisation when it is deleted. A catalogue the inviting organisation
                // already has is skipped.
                db.Execute("INSERT INTO organisation_catalogues (organisation_id, configuration_id) " +
                           "SELECT $to, configuration_id FROM organisation_catalogues WHERE organisation_id = $o ON CONFLICT DO NOTHING",
                    ("$to", invitation.OrganisationId), ("$o", old));
                db.Execute("UPDATE publishers SET organisation_id = NULL WHERE id = $p", ("$p", member.Id));
                db.Execute("DELETE FROM organisations WHERE id = $o", ("$o", old));
            }
            else if (member.Role == ConsoleRole.Owner && OtherOwners(db, old, member.Id) == 0)
            {
                return $"You are the only owner of «{Name(db, old)}», where others stay: make one of them owner first.";
            }
        }
        // The invitation's role replaces the old one: an owner invited as something else stops
        // being an owner.
        db.Execute("UPDATE publishers SET organisation_id = $o, role = $r WHERE id = $p",
            ("$o", invitation.OrganisationId), ("$r", ConsoleRoles.Name(invitation.Role)), ("$p", member.Id));
        UseUp(db, invitation);
        db.Commit();
        return null;
    }

    /// <returns>why the role stays, or null when it changed</returns>
    public string? SetRole(long organisationId, long memberId, ConsoleRole role)
    {
        using var db = database.Connect();
        db.Begin();
        Lock(db, organisationId);
        // Making someone owner cannot leave the organisation without one, so only other roles are
        // checked. With owners A and B, demoting A finds one other owner and passes; demoting B
        // afterwards finds none and is refused.
        if (role != ConsoleRole.Owner && OtherOwners(db, organisationId, memberId) == 0)
        {
            return NeedsAnOwner;
        }
        // The organisation in the condition keeps a caller from changing members of another one;
        // zero rows updated means no such member here.
        if (db.Execute("UPDATE publishers SET role = $r WHERE id = $p AND organisation_id = $o",
                ("$r", ConsoleRoles.Name(role)), ("$p", memberId), ("$o", organisationId)) == 0)
        {
            return "No such member.";
        }
        db.Commit();
        return null;
    }

    /// <summary>The member leaves the organisation and is signed out; the account stays, and can be invited again.</summary>
    /// <returns>why they stay, or null when they are out</returns>
    public string? Remove(long organisationId, long memberId)
    {
        using var db = database.Connect();
        db.Begin();
        Lock(db, organisationId);
        // The member's own role need not be read: if they are not an owner, the organisation's
        // owner is counted among the others.
        if (OtherOwners(db, organisationId, memberId) == 0)
        {
            return NeedsAnOwner;
        }
        if (db.Execute("UPDATE publishers SET organisation_id = NULL WHERE id = $p AND organisation_id = $o", ("$p", memberId), ("$o", organisationId)) == 0)
        {
            return "No such member.";
        }
        // Sessions go in the same transaction, so the member is never out while still signed in.
        db.Execute("DELETE FROM publisher_sessions WHERE publisher_id = $p", ("$p", memberId));
        db.Commit();
        return null;
    }

    /// <summary>Moves one of the organisation's catalogues to the organisation that the named owner owns.</summary>
    /// <returns>the receiving organisation's name, or the reason it could not be handed over</returns>
    public (string? To, string? Problem) HandOver(long organisationId, long configurationId, string ownerEmail)
    {
        using var db = database.Connect();
        db.Begin();
        var receiver = db.Scalar("SELECT organisation_id FROM publishers WHERE email = CAST($e AS CITEXT) AND role = $r AND organisation_id IS NOT NULL",
            ("$e", ownerEmail), ("$r", ConsoleRoles.Name(ConsoleRole.Owner)));
        if (receiver is null)
        {
            return (null, "No organisation has an owner with that e-mail.");
        }
        var to = Convert.ToInt64(receiver, System.Globalization.CultureInfo.InvariantCulture);
        if (to == organisationId)
        {
            return (null, "That owner is of your own organisation.");
        }
        // The delete doubles as the ownership check: zero rows means the organisation does not
        // hold the catalogue, and nothing is given to the receiver.
        if (db.Execute("DELETE FROM organisation_catalogues WHERE organisation_id = $o AND configuration_id = $c",
                ("$o", organisationId), ("$c", configurationId)) == 0)
        {
            return (null, "This catalogue is not your organisation's.");
        }
        db.Execute("INSERT INTO organisation_catalogues (organisation_id, configuration_id) VALUES ($o, $c) ON CONFLICT DO NOTHING",
            ("$o", to), ("$c", configurationId));
        var name = Name(db, to);
        db.Commit();
        return (name, null);
    }

    /// <summary>
    /// Deletes by organisation and address, ignoring case, rather than by token, so accepting one
    /// of three invitations to an address voids all three. Those from other organisations stay.
    /// </summary>
    static void UseUp(Db db, Invitation invitation) =>
        db.Execute("DELETE FROM organisation_invitations WHERE organisation_id = $o AND email = CAST($e AS CITEXT)",
            ("$o", invitation.OrganisationId), ("$e", invitation.Email));

    // A write to the row takes its lock on either database until the transaction ends.
    static void Lock(Db db, long organisationId) =>
        db.Execute("UPDATE organisations SET name = name WHERE id = $o", ("$o", organisationId));

    /// <summary>
    /// Owners besides the given member; zero means that member's departure or demotion would leave
    /// none.
    /// </summary>
    static long OtherOwners(Db db, long organisationId, long memberId) =>
        Count(db, $"organisation_id = $o AND id <> $p AND role = '{ConsoleRoles.Name(ConsoleRole.Owner)}'", organisationId, memberId);

    /// <summary>
    /// The condition becomes part of the SQL text, so it must be built from fixed text only; ids go
    /// in as $o and $p.
    /// </summary>
    static long Count(Db db, string where, long organisationId, long memberId) =>
        Convert.ToInt64(db.Scalar($"SELECT COUNT(*) FROM publishers WHERE {where}", ("$o", organisationId), ("$p", memberId)),
            System.Globalization.CultureInfo.InvariantCulture);

    static string Name(Db db, long organisationId) => (string)db.Scalar("SELECT name FROM organisations WHERE id = $o", ("$o", organisationId))!;
}
