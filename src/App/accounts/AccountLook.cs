using Mirebolt.Platform.Rendering;
using Mirebolt.Platform.UI;
using MireboltLib.Texts;

namespace Mirebolt.App.accounts;

/// <summary>How the account panels say how an answer or a field went: one look for every form.</summary>
public static class AccountLook
{
    /// <summary>Message of an accepted registration or recovery.</summary>
    public static readonly Color Accepted = Color.FromHex("#2E7D32");

    /// <summary>Message of a refusal or of a form that cannot be sent, on every panel.</summary>
    public static Color Refused => UiStyle.Error;

    /// <summary>Message of a request on its way.</summary>
    public static Color Status => UiStyle.TextSecondary;

    /// <summary>Tint of a field that is empty or was refused; soft, so the typed text stays readable.</summary>
    public static readonly Color FieldError = Color.FromHex("#FF9A9A");

    /// <summary>Tint of a field in order.</summary>
    public static readonly Color FieldNormal = Color.White;

    /// <summary>Writes a panel's status line, in <paramref name="color"/> when given, else as a status.</summary>
    public static void Show(this Text? line, string text, Color? color = null)
    {
        if (line == null) return;
        line.Value = text;
        line.Color = color ?? Status;
    }

    /// <summary>Writes why the form was refused or cannot be sent.</summary>
    public static void ShowRefused(this Text? line, string text) => line.Show(text, Refused);

    /// <summary>Tints the field as refused, or takes the tint back; the pointer over it does not hide the mark.</summary>
    public static void Mark(this InputField? field, bool wrong)
    {
        if (field == null) return;
        field.Colors = wrong
            ? field.Colors with { Normal = FieldError, Highlighted = FieldError }
            : field.Colors with { Normal = FieldNormal, Highlighted = ColorBlock.Default.Highlighted };
    }

    /// <summary>The placeholder of a field the form cannot be sent without.</summary>
    public static string Required(string label) => UiText.Format(t => t.RequiredField, label);

    /// <summary>"Campo … vuoto" with the field's name.</summary>
    public static string EmptyField(string label) => UiText.Format(t => t.FieldEmpty, label);
}
