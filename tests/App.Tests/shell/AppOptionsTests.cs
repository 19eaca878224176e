/*
 * Exercises AppOptions.Parse, which turns argument pairs into a window size and a text scale.
 * Values it accepts come back as typed options, while others raise FormatException.
 */
using Mirebolt.App.shell;

namespace Mirebolt.App.Tests.Shell;

public sealed class AppOptionsTests
{
    [Fact]
    public void The_window_and_the_text_size_come_from_the_command_line()
    {
        var options = AppOptions.Parse(["--window", "1280x720", "--text-scale", "125"]);
        Assert.Equal((1280, 720), options.Window);
        Assert.Equal(125, options.TextScale);
        Assert.Null(AppOptions.Parse([]).Window);
    }

    [Theory]
    [InlineData("--window", "1280")]
    [InlineData("--window", "100x700")]
    [InlineData("--window", "-5x700")]
    [InlineData("--text-scale", "200")]
    [InlineData("--text-scale", "big")]
    public void Sizes_outside_what_the_app_offers_are_refused(string option, string value)
    {
        // The message has to contain the option's name, so that someone who passed several
        // arguments can tell which one was refused.
        var e = Assert.Throws<FormatException>(() => AppOptions.Parse([option, value]));
        Assert.Contains(option, e.Message);
    }
}
