namespace MireboltLib.Audit;

/// <summary>The answer of "audit/schede" and "audit/scheda".</summary>
public sealed class ResponseAudit
{
    public List<ResponseAuditScheda>? schede;
}
