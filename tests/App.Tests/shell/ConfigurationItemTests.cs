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
