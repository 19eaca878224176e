using Mirebolt.Platform;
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
    [InlineData("debug", Mirebolt.Platform.LogLevel.Debug)]
    [InlineData("Warning", Mirebolt.Platform.LogLevel.Warning)]
    public void Parse_LogLevel_TakesTheLevelsByName(string value, Mirebolt.Platform.LogLevel level) =>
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
