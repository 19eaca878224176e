namespace Mirebolt.App.shell;

/// <summary>
/// Tells a code that has just come into view from the same code still in view, so that a reader acts once per
/// appearance and not on every frame that shows it.
/// </summary>
public sealed class CodeSighting
{
    /// <summary>
    /// A code not decoded for this long has left the view; shorter gaps are frames that missed it (a moving or
    /// tilted page loses a small code for a second or more while it is still in view).
    /// </summary>
    public const float GoneAfterSeconds = 3.0f;

    string? _text;
    double _seenAt;

    /// <summary>True when <paramref name="text"/> is the code taken last and it has not left the view; that keeps it in view.</summary>
    public bool StillInView(string text, double now)
    {
        if (text != _text || now - _seenAt > GoneAfterSeconds) return false;
        _seenAt = now;
        return true;
    }

    /// <summary>The reader acted on this code: its later frames are the same appearance.</summary>
    public void Taken(string text, double now)
    {
        _text = text;
        _seenAt = now;
    }
}
