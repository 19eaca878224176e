using System.Globalization;
using System.Reflection;
using Mirebolt.Platform.Services;

namespace MireboltLib.Texts;

/// <summary>
/// The table of the language the app shows, Italian unless another is chosen. Separate from the language of a
/// catalogue's videos, which the catalogue sets.
/// </summary>
public static partial class UiText
{
    /// <summary>The texts of the language the running code's host uses.</summary>
    public static UiTextTable Current => HostServices.Current.Get<Chosen>().Table ?? Italian;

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

    public static void Use(UiTextTable table) => HostServices.Current.Get<Chosen>().Table = table;

    // The tables are fields of the other parts of this class, so the choice starts empty rather than Italian.
    sealed class Chosen
    {
        public volatile UiTextTable? Table;
    }

    /// <summary>A text of the table in use with its arguments put in, numbers written as its language writes them.</summary>
    public static string Format(Func<UiTextTable, string> text, params object?[] args)
    {
        var table = Current;
        return string.Format(CultureInfo.GetCultureInfo(table.Code), text(table), args);
    }

    /// <summary>
    /// Each text of one language with the same meaning's text in the other, the marks of needed fields included;
    /// the language's own code and name are left out. Where two meanings share a text the first one stands.
    /// </summary>
    public static Dictionary<string, string> Translations(UiTextTable from, UiTextTable to)
    {
        var map = new Dictionary<string, string>();
        foreach (var key in Keys.Where(k => k.Name is not (nameof(UiTextTable.Code) or nameof(UiTextTable.LanguageName))))
        {
            var (text, translation) = ((string)key.GetValue(from)!, (string)key.GetValue(to)!);
            map.TryAdd(text, translation);
            map.TryAdd(string.Format(CultureInfo.InvariantCulture, from.RequiredField, text),
                string.Format(CultureInfo.InvariantCulture, to.RequiredField, translation));
        }
        return map;
    }

    static IEnumerable<PropertyInfo> Keys =>
        typeof(UiTextTable).GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.PropertyType == typeof(string));

    /// <summary>The text of the table in use named by its key (a property of <see cref="UiTextTable"/>), or null.</summary>
    public static string? Named(string key) => (string?)Keys.FirstOrDefault(k => k.Name == key)?.GetValue(Current);
}
