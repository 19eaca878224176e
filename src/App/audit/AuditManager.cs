using Mirebolt.Platform;

namespace Mirebolt.App;

/// <summary>The audit session controller; for now it only notes the requests for the user's checklists.</summary>
public sealed class AuditManager : Component
{
    public void GetAuditDocs(string serverUri, string email) =>
        Log.Info($"AuditManager: GetAuditDocs {serverUri} {email}");

    public void GetAuditDoc(string serverUri, int id, string title, SceneObject button) =>
        Log.Info($"AuditManager: GetAuditDoc {serverUri} {id} {title} {button.Name}");
}
