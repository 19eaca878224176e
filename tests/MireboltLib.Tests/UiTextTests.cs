/*
 * Checks that the language tables agree with one another and that the current language can be
 * switched. The tables are walked by reflection, so a text added to UiTextTable is covered without
 * touching the tests, with Italian as the reference.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using MireboltLib.Texts;

namespace MireboltLib.Tests;

public sealed class UiTextTests : IDisposable
{
    /// <summary>
    /// The current language is static and outlives a test. xUnit calls this after each one, and
    /// Use_SwitchesEveryText relies on starting in Italian.
    /// </summary>
    public void Dispose() => UiText.Use(UiText.Italian);

    static IEnumerable<PropertyInfo> Keys => typeof(UiTextTable).GetProperties().Where(p => p.PropertyType == typeof(string));

    /// <summary>
    /// Gives the distinct argument numbers in order, ignoring formats and repeats: "{1:N0} / {0} /
    /// {1}" gives 0 and 1. Translations may therefore reorder their arguments.
    /// </summary>
    static string[] Holes(string text) => [.. Regex.Matches(text, @"\{(\d+)[^}]*\}").Select(m => m.Groups[1].Value).Distinct().Order()];

    [Fact]
    public void EveryLanguage_HasEveryText_WithTheSameArguments()
    {
        foreach (var key in Keys)
        {
            var italian = (string)key.GetValue(UiText.Italian)!;
            Assert.False(string.IsNullOrWhiteSpace(italian), key.Name);
            foreach (var table in UiText.Languages)
            {
                var text = (string)key.GetValue(table)!;
                Assert.False(string.IsNullOrWhiteSpace(text), $"{table.Code}.{key.Name}");
                Assert.True(Holes(italian).SequenceEqual(Holes(text)), $"{table.Code}.{key.Name} takes other arguments than the Italian");
            }
        }
    }

    [Theory]
    [InlineData("en_GB.UTF-8", "en")]
    [InlineData("it_IT.UTF-8", "it")]
    [InlineData("EN", "en")]
    [InlineData("de_DE.UTF-8", null)]
    [InlineData("C", null)]
    [InlineData("", null)]
    public void OfLocale_TakesTheLanguagePart(string locale, string? code) => Assert.Equal(code, UiText.OfLocale(locale)?.Code);

    [Fact]
    public void Use_SwitchesEveryText_NamedAndFormattedOnes()
    {
        Assert.Equal("Dati inviati.", UiText.Named(nameof(UiTextTable.AuditSent)));
        UiText.Use(UiText.English);

        Assert.Equal("Answers sent.", UiText.Current.AuditSent);
        Assert.Equal("Answers sent.", UiText.Named("AuditSent"));
        Assert.Equal("Photo saved in Mirebolt", UiText.Format(t => t.PhotoSaved, "Mirebolt"));
        Assert.Null(UiText.Named("NoSuchText"));
        // "Languages" is a member of UiText but not a text, so the lookup must not find it.
        Assert.Null(UiText.Named("Languages"));
    }
}
