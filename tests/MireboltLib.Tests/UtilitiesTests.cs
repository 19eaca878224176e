/*
 * Checks two small helpers: the URL that MireboltNetwork builds from its parts, and the decoding
 * of image bytes into a texture, including what comes back for bytes that are no image.
 */
using Mirebolt.Platform.Imaging;
using Mirebolt.Platform.Logging;
using MireboltLib.Utils;

namespace MireboltLib.Tests;

public sealed class UtilitiesTests
{
    /// <summary>
    /// The scheme appears in capitals, just as the enum member is spelled.
    /// </summary>
    [Theory]
    [InlineData(MireboltNetwork.SCHEMA.HTTPS, 5000, "HTTPS://contenuti.example:5000")]
    [InlineData(MireboltNetwork.SCHEMA.HTTP, 8080, "HTTP://contenuti.example:8080")]
    public void MireboltNetwork_URL_SchemeNameHostAndPort(MireboltNetwork.SCHEMA schema, int port, string expected)
    {
        var network = new MireboltNetwork { schema = schema, serverIPOrDomain = "contenuti.example", port = port };

        Assert.Equal(expected, network.URL);
    }

    [Fact]
    public void MireboltNetwork_Defaults_HttpOnPort5000() =>
        Assert.Equal("HTTP://h:5000", new MireboltNetwork { serverIPOrDomain = "h" }.URL);

    [Fact]
    public void ByteArrayToTexture2D_ImageBytes_GiveTheImagesSize()
    {
        // Width and height differ, so swapping them would be noticed.
        var png = new Texture2D(7, 3).EncodeToPNG();
        var jpeg = new Texture2D(16, 8).EncodeToJPG();

        Assert.Equal((7, 3), Size(Textures.ByteArrayToTexture2D(png, ImageLimits.Default)));
        Assert.Equal((16, 8), Size(Textures.ByteArrayToTexture2D(jpeg, ImageLimits.Default)));
    }

    [Fact]
    public void ByteArrayToTexture2D_Undecodable_GivesOnePixelAndAWarning()
    {
        var warnings = new List<string>();
        // A named local function lets the finally block remove the same handler. The log event is
        // static, and a handler left behind would go on collecting lines from later tests.
        void Watch(LogLevel level, string line)
        {
            if (level == LogLevel.Warning) warnings.Add(line);
        }
        Log.LineWritten += Watch;
        try
        {
            // Three arbitrary bytes must give a placeholder of one pixel instead of an exception.
            Assert.Equal((1, 1), Size(Textures.ByteArrayToTexture2D([1, 2, 3], ImageLimits.Default)));
        }
        finally
        {
            Log.LineWritten -= Watch;
        }
        Assert.Single(warnings);
    }

    static (int, int) Size(Texture2D t) => (t.Width, t.Height);
}
