namespace Mirebolt.App.Tests.Shell;

public sealed class ConfigurationItemTests
{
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

public sealed class DeploymentPortTests : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("mirebolt-deployment-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    string Write(string link)
    {
        var file = Path.Combine(_folder, "deployment.json");
        File.WriteAllText(file, $$"""{ "link": [ {{link}} ] }""");
        return file;
    }

    [Theory]
    [InlineData("""{ "url": "127.0.0.1", "publickey": "p", "secretkey": "s" }""", "http://127.0.0.1:5000/")]
    [InlineData("""{ "url": "127.0.0.1", "port": 47123, "publickey": "p", "secretkey": "s" }""", "http://127.0.0.1:47123/")]
    public void The_configuration_port_comes_from_the_settings_and_is_5000_without_one(string link, string address)
    {
        var deployment = Deployment.Load(Write(link));

        Assert.Equal(address, Assert.Single(deployment.Link).HostAddress);
    }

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
