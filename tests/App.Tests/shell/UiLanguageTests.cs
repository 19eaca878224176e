using System.Text.RegularExpressions;
using Mirebolt.App.accounts;
using Mirebolt.App.scenes;
using Mirebolt.App.shell;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Inputs;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Storage;
using Mirebolt.Platform.UI;
using Mirebolt.TestKit;
using MireboltLib.Texts;

namespace Mirebolt.App.Tests.Shell;

public sealed class UiLanguageTests : IDisposable
{
    public void Dispose() => UiText.Use(UiText.Italian);

    [Fact]
    public void SwitchTo_ChangesTheAppsOwnTextsOnScreen_LeavesCatalogueData_AndKeepsTheChoice()
    {
        Accounts.IsolatedStores.Reset();
        _ = new HeadlessWorld();
        var canvas = Ui.Canvas().Transform;
        var close = Ui.Button(canvas, UiText.Current.Close).GetComponentInChildren<Text>()!;
        var field = Ui.InputField(canvas, AccountLook.Required(UiText.Current.CityField)).GetComponent<InputField>()!;
        var room = Ui.Text(canvas, "Cucina").GetComponent<Text>()!;
        var hidden = Ui.Text(canvas, UiText.Current.TapToClose);
        hidden.SetActive(false);

        UiLanguage.SwitchTo(UiText.English);

        Assert.Equal(("Close", "City *", "Cucina", "Tap to close"), (close.Value, ((Text)field.Placeholder!).Value, room.Value, hidden.GetComponent<Text>()!.Value));
        Assert.Equal("en", Settings.GetString(UiLanguage.SettingKey));
        Assert.Equal("en", UiLanguage.Choose(null, Settings.GetString(UiLanguage.SettingKey), "it_IT.UTF-8").Code);
        Assert.Equal(UiText.Italian, UiLanguage.Next());
    }

    /// <summary>Every text of every scene, built in that language with no catalogue data.</summary>
    static HashSet<string> ScreenTextsIn(UiTextTable table)
    {
        UiText.Use(table);
        _ = new World(new SteppingClock());
        OnboardingScene.Build(new Deployment());
        MainScene.Build(new Deployment());
        QrScene.Build();
        return [.. Engine.FindObjectsOfType<Text>(includeInactive: true).Select(t => t.Value)];
    }

    static bool HasWords(string text) => text.Count(char.IsLetter) >= 2;

    /// <summary>A text of the table as a pattern its formatted forms match.</summary>
    static Regex Pattern(string text) => new("^" + Regex.Replace(Regex.Escape(text), @"\\\{\d+[^}]*}", ".*") + "$", RegexOptions.Singleline);

    /// <summary>
    /// A word put on screen without the table shows the same in both languages; the only texts allowed to do so are
    /// the table's own that the two languages share ("Quiz", "Mirebolt", "Download: 0%").
    /// </summary>
    [Fact]
    public void EveryWordTheScenesShow_ComesFromTheTable()
    {
        var italian = ScreenTextsIn(UiText.Italian);
        var english = ScreenTextsIn(UiText.English);
        var translations = UiText.Translations(UiText.Italian, UiText.English);
        var shared = translations.Where(p => p.Key == p.Value).Select(p => Pattern(p.Key)).ToList();
        bool Shared(string text) => shared.Any(p => p.IsMatch(text));

        Assert.Equal([], italian.Intersect(english).Where(t => HasWords(t) && !Shared(t)));
        // nor does the English build show an Italian text of the table
        Assert.Equal([], english.Intersect(translations.Keys).Where(t => HasWords(t) && !Shared(t)));
        Assert.Contains(UiText.English.ChooseCatalogue, english);
    }

    [Theory]
    [InlineData("en", "it", "it_IT.UTF-8", "en")] // the command line first
    [InlineData(null, "en", "it_IT.UTF-8", "en")] // then the choice made in the app
    [InlineData(null, "", "en_US.UTF-8", "en")] // then the locale
    [InlineData(null, "fr", "de_DE.UTF-8", "it")] // Italian when none of them is ours
    [InlineData(null, null, "C.UTF-8", "it")]
    public void Choose_TheOptionThenTheSettingThenTheLocale_ElseItalian(string? option, string? setting, string locale, string code) =>
        Assert.Equal(code, UiLanguage.Choose(option, setting, locale).Code);

    [Theory]
    [InlineData("en", "en")]
    [InlineData("IT", "it")]
    public void Parse_UiLanguage_TakesOurCodes(string value, string code) =>
        Assert.Equal(code, AppOptions.Parse(["--ui-language", value]).UiLanguage);

    [Theory]
    [InlineData("debug", Mirebolt.Platform.Logging.LogLevel.Debug)]
    [InlineData("Warning", Mirebolt.Platform.Logging.LogLevel.Warning)]
    public void Parse_LogLevel_TakesTheLevelsByName(string value, Mirebolt.Platform.Logging.LogLevel level) =>
        Assert.Equal(level, AppOptions.Parse(["--log-level", value]).LogLevel);

    [Theory]
    [InlineData("--log-level", "1")]
    [InlineData("--log-level", "loud")]
    [InlineData("--ui-language", "fr")]
    public void Parse_RefusesValuesItDoesNotKnow(string option, string value) =>
        Assert.Throws<FormatException>(() => AppOptions.Parse([option, value]));

    [Fact]
    public void Parse_UiLanguage_RefusesAnotherWithTheChoices()
    {
        var e = Assert.Throws<FormatException>(() => AppOptions.Parse(["--ui-language", "fr"]));
        Assert.Contains("it or en", e.Message);
    }
}
