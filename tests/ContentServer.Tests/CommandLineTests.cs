/*
 * Checks how CommandLine.Parse turns an argument array into a command, a folder and options,
 * without starting a server. Bad arguments must end in an ArgumentException, and Assert.Throws
 * wants exactly that type, so a derived exception would fail too.
 */
using Mirebolt.ContentServer.Hosting;

namespace Mirebolt.ContentServer.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public void Parse_ServeWithPortDataAndBind()
    {
        // No command word is given, which means Serve. The --no-demo flag takes no value.
        var line = CommandLine.Parse(["--port", "5123", "--data", "/srv/mirebolt", "--bind", "0.0.0.0", "--no-demo"]);

        Assert.Equal(ServerCommand.Serve, line.Command);
        Assert.Equal(5123, line.Options.Port);
        Assert.Equal("/srv/mirebolt", line.Options.DataFolder);
        Assert.Equal("0.0.0.0", line.Options.Bind);
        Assert.False(line.Options.SeedDemo);
    }

    [Fact]
    public void Parse_BehindProxy_BelievesOnlyTheNamedBalancers_LoopbackItselfWhenNoneAreNamed()
    {
        // The balancers are one argument, split at the comma and trimmed. The value is optional:
        // in the second call the next argument is another option, so it must not be taken for an
        // address.
        var named = CommandLine.Parse(["--behind-proxy", "10.0.0.2, 10.0.0.3", "--no-demo"]).Options;
        var bare = CommandLine.Parse(["--behind-proxy", "--no-demo"]).Options;

        Assert.Equal(["10.0.0.2", "10.0.0.3"], named.TrustedProxies.Select(a => a.ToString()));
        Assert.False(named.SeedDemo);
        // Without names the flag stands for loopback in both IPv4 and IPv6. Without the flag the
        // list is empty, and a host name is refused where an IP address is expected.
        Assert.Equal(["127.0.0.1", "::1"], bare.TrustedProxies.Select(a => a.ToString()));
        Assert.Empty(CommandLine.Parse([]).Options.TrustedProxies);
        Assert.Throws<ArgumentException>(() => CommandLine.Parse(["--behind-proxy", "nginx.local"]));
    }

    [Fact]
    public void Parse_Defaults_Port5000OnLoopback()
    {
        var line = CommandLine.Parse([]);

        Assert.Equal(5000, line.Options.Port);
        Assert.Equal("127.0.0.1", line.Options.Bind);
        // Just the end of the default folder is compared, since what comes before it depends on
        // the machine and the user.
        Assert.EndsWith(Path.Combine("Mirebolt", "server"), line.Options.DataFolder);
    }

    [Fact]
    public void Parse_PublishAndWriteMarkers_TakeTheirFolders()
    {
        // relative folders come back absolute, from the current folder
        Assert.Equal((ServerCommand.Publish, Path.GetFullPath("cataloghi/casa")), Pick(CommandLine.Parse(["publish", "--folder", "cataloghi/casa"])));
        // Here the option itself carries the folder, while publish needs --folder; both end up in
        // line.Folder.
        Assert.Equal((ServerCommand.WriteMarkers, Path.GetFullPath("pagine")), Pick(CommandLine.Parse(["--write-markers", "pagine"])));
    }

    /// <summary>
    /// 70000 is above the highest port, 65535. An option without its value, an unknown option and
    /// publish without a folder are refused as well. The certificate and the key need each other,
    /// and --http-port needs both.
    /// </summary>
    [Theory]
    [InlineData("--port", "70000")]
    [InlineData("--port", "abc")]
    [InlineData("--port")]
    [InlineData("--colour", "red")]
    [InlineData("publish")]
    [InlineData("--cert", "server.pem")]
    [InlineData("--key", "server.key")]
    [InlineData("--http-port", "8080")]
    public void Parse_BadArguments_Explained(params string[] args)
    {
        Assert.Throws<ArgumentException>(() => CommandLine.Parse(args));
    }

    [Fact]
    public void Parse_CertificateAndKey_TlsWithAPlainPortOnlyWhenAsked()
    {
        var tls = CommandLine.Parse(["--cert", "tls/server.pem", "--key", "tls/server.key"]).Options;
        var both = CommandLine.Parse(["--cert", "server.pem", "--key", "server.key", "--http-port", "8080"]).Options;

        // The two TlsFiles are compared by value, with relative paths made absolute.
        Assert.Equal(new TlsFiles(Path.GetFullPath("tls/server.pem"), Path.GetFullPath("tls/server.key")), tls.Tls);
        Assert.Null(tls.HttpPort);
        Assert.Equal(8080, both.HttpPort);
    }

    static (ServerCommand, string?) Pick(CommandLine line) => (line.Command, line.Folder);
}
