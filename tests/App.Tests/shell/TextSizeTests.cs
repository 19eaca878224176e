/*
 * Checks how the text size is chosen, stored and turned into a scale. The size outlives a test, so
 * the stores are reset before and 100 is set again after.
 */
using Mirebolt.App.Tests.Accounts;
using Mirebolt.App.shell;
using Mirebolt.Platform.Storage;
using Mirebolt.Platform.UI;

namespace Mirebolt.App.Tests.Shell;

public sealed class TextSizeTests : IDisposable
{
    public TextSizeTests() => IsolatedStores.Reset();

    public void Dispose() => TextSize.Start(100);

    [Fact]
    public void The_size_steps_through_its_choices_is_kept_for_the_next_start_and_a_run_may_set_its_own()
    {
        TextSize.Start(null);
        Assert.Equal(100, TextSize.Current);
        TextSize.Next();
        TextSize.Next();
        Assert.Equal(1.5f, UiStyle.TextScale);

        TextSize.Start(null); // the next start
        Assert.Equal(150, TextSize.Current);
        // 150 is the last choice, so the next step wraps round to 100.
        TextSize.Next();
        Assert.Equal(100, TextSize.Current);

        TextSize.Start(125);
        Assert.Equal(1.25f, UiStyle.TextScale);
        Settings.SetInt(TextSize.SettingKey, 77); // a value no choice has
        // A stored 77 matches no choice, so the start falls back to 100.
        TextSize.Start(null);
        Assert.Equal(100, TextSize.Current);
    }
}
