using Mirebolt.Platform.Core;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Storage;
using Mirebolt.Platform.UI;
using MireboltLib.Texts;

namespace Mirebolt.App.shell;

/// <summary>
/// Which language the app's own words are shown in: <c>--ui-language</c>, else the choice made in the app, else the
/// system locale, else Italian. The catalogue's videos keep the catalogue's language whatever this is.
/// </summary>
public static class UiLanguage
{
    public const string SettingKey = "uiLanguage";

    /// <summary>The environment variables of the locale, in the order the system reads them.</summary>
    static readonly string[] LocaleVariables = ["LC_ALL", "LC_MESSAGES", "LANG"];

    public static UiTextTable Choose(string? option, string? setting, string? locale) =>
        UiText.Of(option) ?? UiText.Of(setting) ?? UiText.OfLocale(locale) ?? UiText.Italian;

    /// <summary>The system's locale, from the first of its variables that is set.</summary>
    public static string? SystemLocale() =>
        LocaleVariables.Select(Environment.GetEnvironmentVariable).FirstOrDefault(v => !string.IsNullOrEmpty(v));

    /// <summary>Puts the chosen language in use, before any view is built.</summary>
    public static void Apply(AppOptions options)
    {
        var table = Choose(options.UiLanguage, Settings.GetString(SettingKey), SystemLocale());
        UiText.Use(table);
        Log.Info($"Shell: UI language {table.Code}");
    }

    /// <summary>The language the switch offers: the next one after the one in use.</summary>
    public static UiTextTable Next()
    {
        var languages = UiText.Languages;
        var index = languages.ToList().FindIndex(t => t.Code == UiText.Current.Code);
        return languages[(index + 1) % languages.Count];
    }

    /// <summary>
    /// Keeps the choice for the next runs and shows it at once: every text on screen that is one of the app's own,
    /// in the language left, takes the new language's; texts made later (messages, counters) read the new table.
    /// </summary>
    public static void SwitchTo(UiTextTable table)
    {
        var left = UiText.Current;
        Settings.SetString(SettingKey, table.Code);
        UiText.Use(table);
        var translations = UiText.Translations(left, table);
        var changed = 0;
        foreach (var text in Engine.FindObjectsOfType<Text>(includeInactive: true))
        {
            if (!translations.TryGetValue(text.Value, out var translation)) continue;
            text.Value = translation;
            changed++;
        }
        Log.Info($"Shell: UI language {table.Code}, chosen in the app; {changed} texts changed");
        AppEvent.Raise(AppEvent.UiLanguageChanged, table.Code);
    }
}
