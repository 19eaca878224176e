using Mirebolt.ContentServer.Api;
using Mirebolt.ContentServer.Storage;

namespace Mirebolt.ContentServer.PublisherConsole;

/// <summary>What the console's actions write to the audit trail: each calls <see cref="Record"/> once, where it succeeds.</summary>
public sealed class AuditTrail(AuditTrailStore store, TimeProvider clock, ILogger<AuditTrail> log)
{
    public const string SignedIn = "signed in";
    public const string Published = "published";
    public const string Unpublished = "unpublished";
    public const string Republished = "published again";
    public const string Deleted = "deleted";
    public const string DeletedKeepingEngagement = "deleted, engagement kept";
    public const string PasswordReset = "reset the password";

    public static string Invited(string email, ConsoleRole role) => $"invited {email} as {ConsoleRoles.Name(role)}";

    public static string Joined(ConsoleRole role) => $"joined as {ConsoleRoles.Name(role)}";

    public static string RoleChanged(string email, ConsoleRole role) => $"made {email} {ConsoleRoles.Name(role)}";

    public static string Removed(string email) => $"removed {email} from the organisation";

    public static string Renamed(string name) => $"renamed the organisation «{name}»";

    public static string HandedOver(string organisation) => $"handed over to «{organisation}»";

    public static string RolledBackTo(long version) => $"rolled back to version {version}";

    /// <summary>An edit in place makes a draft; its publish is recorded on its own.</summary>
    public static string Edited(string change) => $"edited as a draft: {change}";

    /// <param name="catalogue">the slug acted on, or null for an action on the account</param>
    public void Record(PublisherRecord who, string what, string? catalogue, HttpContext from)
    {
        var address = Balancer.ClientAddress(from);
        store.Add(new AuditEntry(clock.GetUtcNow(), who.Email, what, catalogue, address), who.OrganisationId);
        log.LogInformation("Console: {Publisher} {Action} {Catalogue} from {Address}", who.Email, what, catalogue ?? "", address);
    }
}
