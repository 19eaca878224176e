/*
 * Tests how arbitrary text or a URL is turned into a single file name. The cases fix which
 * characters are replaced, what is dropped and when the fallback "file" is used, and one test
 * joins the results to a folder to see that they stay directly inside it.
 */
using Mirebolt.Platform.Files;

namespace Mirebolt.Platform.Tests.Files;

public class SafeFileNameTests
{
    /// <summary>
    /// A separator is replaced, so "/" gives "_", while leading dots are dropped, so ".." leaves
    /// nothing and gives "file". Device names match only as the whole part before the first dot,
    /// hence "COM10" and "console.txt" stay unchanged.
    /// </summary>
    [Theory]
    [InlineData("video.mp4", "video.mp4")]
    [InlineData("../../etc/passwd", "_._etc_passwd")]
    [InlineData("..", "file")]
    [InlineData("", "file")]
    [InlineData(null, "file")]
    [InlineData("/", "_")]
    [InlineData(".bashrc", "bashrc")]
    [InlineData("a\\b:c*d", "a_b_c_d")]
    [InlineData("città è.png", "città_è.png")]
    [InlineData("name\0.txt", "name_.txt")]
    // Windows device names, whatever the case or extension
    [InlineData("CON", "_CON")]
    [InlineData("nul.asset", "_nul.asset")]
    [InlineData("Com1.txt.pdf", "_Com1.txt.pdf")]
    [InlineData("LPT9", "_LPT9")]
    [InlineData("console.txt", "console.txt")]
    [InlineData("COM10", "COM10")]
    public void Make_ReducesToSafeCharacters(string? input, string expected)
    {
        Assert.Equal(expected, SafeFileName.Make(input));
    }

    [Fact]
    public void Make_NeverLeavesTheFolder()
    {
        var folder = Path.GetFullPath("/data/app");
        foreach (var hostile in new[] { "..", "../x", "a/../../b", "....//", "~/x", "%2e%2e%2f" })
        {
            var joined = Path.GetFullPath(Path.Combine(folder, SafeFileName.Make(hostile)));
            // GetFullPath has resolved any "..", so comparing the parent catches both an escape
            // and a name that still contains a separator.
            Assert.Equal(folder, Path.GetDirectoryName(joined));
        }
    }

    [Fact]
    public void Make_LongName_IsBoundedAndKeepsItsExtension()
    {
        // 506 characters go in. The cut has to come out of the run of x, since the ending must
        // survive.
        var name = SafeFileName.Make(new string('x', 500) + ".asset");

        Assert.Equal(SafeFileName.MaxLength, name.Length);
        Assert.EndsWith("x.asset", name);
    }

    /// <summary>
    /// Query and fragment are dropped and escapes decoded, so %20 becomes a space and then "_". A
    /// decoded %2F also separates segments, which leaves only "secret", and a trailing slash is
    /// ignored.
    /// </summary>
    [Theory]
    [InlineData("http://host/media/Video%20Uno.mp4?v=2#t", "Video_Uno.mp4")]
    [InlineData("http://host/a/..%2F..%2Fsecret", "secret")]
    [InlineData("http://host/", "file")]
    [InlineData("http://host/folder/", "folder")]
    [InlineData("not a url/file.txt", "file.txt")]
    public void FromUrl_TakesTheLastPathSegment(string url, string expected)
    {
        Assert.Equal(expected, SafeFileName.FromUrl(url));
    }
}
