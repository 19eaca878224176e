namespace MireboltLib.Audit;

/// <summary>One element of a checklist body: a "Note", a "Domanda" with its "Risposta" children, or an answer.</summary>
public sealed class ResponseItem
{
    public string? Text;
    public string? Type;
    public List<ResponseItem>? Items;
    /// <summary>On a "Domanda": it may be sent without an answer.</summary>
    public bool Optional;
}
