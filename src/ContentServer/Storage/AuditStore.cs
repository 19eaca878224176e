/*
 * Gives each assigned user their view of a configuration's checklists and records when they start
 * and what they answer. Both reads share one SELECT and one row mapper, while the writes update
 * the user's existing assignment row and insert nothing. A checklist without an assignment for the
 * user therefore reads as missing.
 */
using System.Data.Common;
using System.Text.Json;

namespace Mirebolt.ContentServer.Storage;

public sealed record AssignedChecklist(ChecklistRecord Checklist, bool Done);

/// <summary>Checklists as their assigned users see them, and the answers those users send.</summary>
public sealed class AuditStore(ContentDatabase database)
{
    /// <summary>
    /// The inner join carries the done flag from the user's own assignment; callers append further
    /// conditions or an ORDER BY, so it must end inside the WHERE clause.
    /// </summary>
    const string Select =
        "SELECT k.id, k.title, k.body, k.marker_paths, a.done FROM checklists k " +
        "JOIN checklist_assignments a ON a.checklist_id = k.id WHERE k.configuration_id = $c AND a.user_id = $u";

    public List<AssignedChecklist> Assigned(long configurationId, long userId)
    {
        using var db = database.Connect();
        return db.Query(Select + " ORDER BY k.id", Read, ("$c", configurationId), ("$u", userId));
    }

    public AssignedChecklist? Assigned(long configurationId, long userId, long checklistId)
    {
        using var db = database.Connect();
        return db.Single(Select + " AND k.id = $k", Read, ("$c", configurationId), ("$u", userId), ("$k", checklistId));
    }

    public void Start(long checklistId, long userId, DateTimeOffset at)
    {
        using var db = database.Connect();
        db.Execute("UPDATE checklist_assignments SET started_at = $at WHERE checklist_id = $k AND user_id = $u",
            ("$at", at.ToUnixTimeSeconds()), ("$k", checklistId), ("$u", userId));
    }

    /// <returns>False when the checklist was already done.</returns>
    public bool Finish(long checklistId, long userId, string result, DateTimeOffset at)
    {
        using var db = database.Connect();
        // Testing done = 0 inside the UPDATE makes check and write one statement, so a repeated
        // call changes no row and keeps the first result. A user without an assignment also gets
        // false.
        return db.Execute(
            "UPDATE checklist_assignments SET done = 1, finished_at = $at, result = $r WHERE checklist_id = $k AND user_id = $u AND done = 0",
            ("$at", at.ToUnixTimeSeconds()), ("$r", result), ("$k", checklistId), ("$u", userId)) == 1;
    }

    public string? Result(long checklistId, long userId)
    {
        using var db = database.Connect();
        return (string?)db.Scalar("SELECT result FROM checklist_assignments WHERE checklist_id = $k AND user_id = $u",
            ("$k", checklistId), ("$u", userId));
    }

    /// <summary>
    /// Columns are read by position, so their order must match Select. A stored JSON null becomes
    /// an empty list of paths.
    /// </summary>
    static AssignedChecklist Read(DbDataReader r) => new(
        new ChecklistRecord(r.GetInt64(0), r.GetString(1), r.GetString(2),
            JsonSerializer.Deserialize<List<string>>(r.GetString(3)) ?? []),
        r.GetInt64(4) != 0);
}
