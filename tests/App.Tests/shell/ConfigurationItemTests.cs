/*
 * Checks how a server entry becomes a base address, and how the settings file becomes a
 * Deployment. The first class builds ConfigurationItem objects in memory and reads HostAddress.
 * The second writes a small deployment.json into its own temporary folder, loads it, and looks at
 * the budgets, limits, ports and warnings that result. Bad limits leave a warning and keep their
 * defaults, whereas a bad port stops the load with an exception.
 */
using Mirebolt.App.shell;
using Mirebolt.TestKit;

namespace Mirebolt.App.Tests.Shell;

public sealed class ConfigurationItemTests
{
    /// <summary>
    /// An expected null means that no address can be formed: another scheme, a missing host, or a
    /// path after the host. With no port set, the result ends in port 5000, and a trailing slash in
    /// the input is not doubled.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", "", "http://127.0.0.1:5000/")]
    [InlineData("cataloghi.example.it", "https", "https://cataloghi.example.it:5000/")]
    [InlineData("cataloghi.example.it", "HTTPS", "https://cataloghi.example.it:5000/")]
    [InlineData("https://cataloghi.example.it", "", "https://cataloghi.example.it:5000/")]
    [InlineData("https://cataloghi.example.it/", "http", "https://cataloghi.example.it:5000/")] // the address's own scheme wins
    [InlineData("http://localhost", "", "http://localhost:5000/")]
    [InlineData("ftp://cataloghi.example.it", "", null)]
    [InlineData("cataloghi.example.it", "file", null)]
    [InlineData("https://", "", null)]
    [InlineData("host/path", "", null)]
    public void HostAddress_SchemeFromTheAddressOrTheField_OnlyHttpOrHttps(string url, string scheme, string? expected)
    {
        var item = new ConfigurationItem { url = url, scheme = scheme, publickey = "pk", secretkey = "sk" };

        Assert.Equal(expected, item.HostAddress);
    }
}

public sealed class DeploymentSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case has its own folder and the
    /// fixed file name cannot clash between cases.
    /// </summary>
    readonly string _folder = Directory.CreateTempSubdirectory("mirebolt-deployment-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The first argument goes inside the link array; the second is pasted straight after the
    /// closing bracket, so it must bring its own leading comma, as the inline data does.
    /// </summary>
    string Write(string link, string more = "")
    {
        var file = Path.Combine(_folder, "deployment.json");
        File.WriteAllText(file, $$"""{ "link": [ {{link}} ] {{more}} }""");
        return file;
    }

    /// <summary>
    /// The two budgets are judged separately: with maxImagePixels 1000 and maxMarkerPixels 2000
    /// both are taken, while a zero or negative value falls back to its own default, 64,000,000 or
    /// 100,000,000.
    /// </summary>
    [Theory]
    [InlineData("", 64_000_000, 100_000_000, null)]
    [InlineData(""", "maxImagePixels": 1000, "maxMarkerPixels": 2000""", 1000, 2000, null)]
    [InlineData(""", "maxImagePixels": 0""", 64_000_000, 100_000_000, "maxImagePixels must be positive")]
    [InlineData(""", "maxMarkerPixels": -5""", 64_000_000, 100_000_000, "maxMarkerPixels must be positive")]
    public void The_decoding_budgets_come_from_the_settings_and_a_bad_one_keeps_its_default(string more, long pictures, long markers, string? warning)
    {
        using var log = new LogLines();

        var images = Deployment.Load(Write("""{ "url": "127.0.0.1" }""", more)).Images;

        Assert.Equal((pictures, markers), (images.MaxPixels, images.MarkerMaxPixels));
        if (warning == null) Assert.Empty(log.Warnings);
        else Assert.Contains(log.Warnings, w => w.Contains(warning));
    }

    /// <summary>
    /// The offline limit is written in megabytes and compared in bytes: 50 becomes 50 &lt;&lt; 20,
    /// or 52,428,800. Zero is valid for that limit but not for the other two, which start at 1. In
    /// the last case the bad limit keeps its default while stallSeconds 9 still applies.
    /// </summary>
    [Theory]
    [InlineData("", 30, 4, 1024L << 20, null)]
    [InlineData(""", "stallSeconds": 5, "downloadsAtOnce": 1, "offlineMegabytes": 50""", 5, 1, 50L << 20, null)]
    [InlineData(""", "offlineMegabytes": 0""", 30, 4, 0L, null)]
    [InlineData(""", "stallSeconds": 0, "downloadsAtOnce": 2""", 30, 2, 1024L << 20, "stallSeconds must be at least 1; it stays 30.")]
    [InlineData(""", "downloadsAtOnce": -1""", 30, 4, 1024L << 20, "downloadsAtOnce must be at least 1; it stays 4.")]
    [InlineData(""", "offlineMegabytes": -3, "stallSeconds": 9""", 9, 4, 1024L << 20, "offlineMegabytes cannot be negative; it stays 1024.")]
    public void The_network_limits_come_from_the_settings_and_a_bad_one_keeps_its_default(string more, int stall, int atOnce, long offline, string? warning)
    {
        using var log = new LogLines();

        var network = Deployment.Load(Write("""{ "url": "127.0.0.1" }""", more)).Network;

        Assert.Equal((stall, atOnce, offline), (network.StallSeconds, network.DownloadsAtOnce, network.OfflineBytes));
        // Comparing the whole list proves that one bad value gives exactly one warning and that
        // good settings give none.
        Assert.Equal(warning == null ? [] : [warning], log.Warnings);
    }

    [Theory]
    [InlineData("""{ "url": "127.0.0.1", "publickey": "p", "secretkey": "s" }""", "http://127.0.0.1:5000/")]
    [InlineData("""{ "url": "127.0.0.1", "port": 47123, "publickey": "p", "secretkey": "s" }""", "http://127.0.0.1:47123/")]
    public void The_configuration_port_comes_from_the_settings_and_is_5000_without_one(string link, string address)
    {
        var deployment = Deployment.Load(Write(link));

        Assert.Equal(address, Assert.Single(deployment.Link).HostAddress);
    }

    /// <summary>
    /// 0 and 65536 lie just outside the valid port range. Unlike a bad limit, a bad port has no
    /// fallback: Load itself throws, before any address is asked for.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(65536)]
    [InlineData(-80)]
    public void A_port_out_of_range_is_refused_when_the_settings_are_read(int port)
    {
        var file = Write($$"""{ "url": "cataloghi.example.it", "port": {{port}} }""");

        var e = Assert.Throws<InvalidDataException>(() => Deployment.Load(file));
        Assert.Contains($"port {port}", e.Message);
    }
}
