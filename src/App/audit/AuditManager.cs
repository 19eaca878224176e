using Mirebolt.Platform;

namespace Mirebolt.App;

/// <summary>The audit session controller; for now it only notes the login's request for the user's checklists.</summary>
public sealed class AuditManager : Component
{
    public void GetAuditDocs(string serverUri, string email) =>
        Log.Info($"AuditManager: GetAuditDocs {serverUri} {email}");
}
