using Mirebolt.Platform;

namespace Mirebolt.App;

/// <summary>How the account panels say how an answer or a field went.</summary>
public static class AccountLook
{
    /// <summary>Message of an accepted registration or recovery.</summary>
    public static readonly Color Accepted = Color.FromHex("#2E7D32");

    /// <summary>Message of a refused registration or recovery.</summary>
    public static readonly Color Refused = Color.FromHex("#C62828");

    /// <summary>Tint of a field that is empty or was refused; soft, so the typed text stays readable.</summary>
    public static readonly Color FieldError = Color.FromHex("#FF9A9A");

    /// <summary>Tint of a field in order.</summary>
    public static readonly Color FieldNormal = Color.White;

    /// <summary>Writes a panel's status line, in <paramref name="color"/> when given, else in the colour it had.</summary>
    public static void Show(this Text? line, string text, Color? color = null)
    {
        if (line == null) return;
        line.Value = text;
        if (color is { } c) line.Color = c;
    }
}
