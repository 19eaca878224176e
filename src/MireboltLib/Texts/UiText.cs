using System.Globalization;
using System.Reflection;

namespace MireboltLib.Texts;

/// <summary>
/// The table of the language the app shows, Italian unless another is chosen. Separate from the language of a
/// catalogue's videos, which the catalogue sets.
/// </summary>
public static partial class UiText
{
    // The tables are fields of the other parts of this class, so nothing here reads them before they are made.
    static volatile UiTextTable? _current;

    /// <summary>The texts of the language in use.</summary>
    public static UiTextTable Current => _current ?? Italian;

    public static IReadOnlyList<UiTextTable> Languages => [Italian, English];

    /// <summary>The table with that code ("it", "en"), or null.</summary>
    public static UiTextTable? Of(string? code) =>
        Languages.FirstOrDefault(t => string.Equals(t.Code, code?.Trim(), StringComparison.OrdinalIgnoreCase));

    /// <summary>The table of a POSIX locale such as "en_GB.UTF-8", or null when it is none of ours.</summary>
    public static UiTextTable? OfLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return null;
        var language = locale.Split('_', '.', '@', '-')[0];
        return Of(language);
    }

    public static void Use(UiTextTable table) => _current = table;

    /// <summary>A text of the table in use with its arguments put in.</summary>
    public static string Format(Func<UiTextTable, string> text, params object?[] args) =>
        string.Format(CultureInfo.InvariantCulture, text(Current), args);

    /// <summary>The text of the table in use named by its key (a property of <see cref="UiTextTable"/>), or null.</summary>
    public static string? Named(string key) =>
        typeof(UiTextTable).GetProperty(key, BindingFlags.Public | BindingFlags.Instance) is { PropertyType: var type } property && type == typeof(string)
            ? (string?)property.GetValue(Current)
            : null;
}
