using Mirebolt.ContentServer.Hosting;

namespace Mirebolt.ContentServer.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public void Parse_ServeWithPortDataAndBind()
    {
        var line = CommandLine.Parse(["--port", "5123", "--data", "/srv/mirebolt", "--bind", "0.0.0.0", "--no-demo"]);

        Assert.Equal(ServerCommand.Serve, line.Command);
        Assert.Equal(5123, line.Options.Port);
        Assert.Equal("/srv/mirebolt", line.Options.DataFolder);
        Assert.Equal("0.0.0.0", line.Options.Bind);
        Assert.False(line.Options.SeedDemo);
    }

    [Fact]
    public void Parse_Defaults_Port5000OnLoopback()
    {
        var line = CommandLine.Parse([]);

        Assert.Equal(5000, line.Options.Port);
        Assert.Equal("127.0.0.1", line.Options.Bind);
        Assert.EndsWith(Path.Combine("Mirebolt", "server"), line.Options.DataFolder);
    }

    [Fact]
    public void Parse_PublishAndWriteMarkers_TakeTheirFolders()
    {
        // relative folders come back absolute, from the current folder
        Assert.Equal((ServerCommand.Publish, Path.GetFullPath("cataloghi/casa")), Pick(CommandLine.Parse(["publish", "--folder", "cataloghi/casa"])));
        Assert.Equal((ServerCommand.WriteMarkers, Path.GetFullPath("pagine")), Pick(CommandLine.Parse(["--write-markers", "pagine"])));
    }

    [Theory]
    [InlineData("--port", "70000")]
    [InlineData("--port", "abc")]
    [InlineData("--port")]
    [InlineData("--colour", "red")]
    [InlineData("publish")]
    public void Parse_BadArguments_Explained(params string[] args)
    {
        Assert.Throws<ArgumentException>(() => CommandLine.Parse(args));
    }

    private static (ServerCommand, string?) Pick(CommandLine line) => (line.Command, line.Folder);
}
