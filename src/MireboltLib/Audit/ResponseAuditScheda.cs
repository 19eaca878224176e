namespace MireboltLib.Audit;

/// <summary>One checklist as the server sends it; its body is JSON text inside <see cref="content"/>.</summary>
public sealed class ResponseAuditScheda
{
    public int id;
    public string? title;
    public string? content;
    public List<string>? markers;
    public bool done;
}
