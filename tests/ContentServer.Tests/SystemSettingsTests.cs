/*
 * Checks which extra settings folder the server picks and how settings read from it rank against
 * the others. One test feeds SystemSettings.Folder a program folder and a lookup function, the
 * other two call AddTo on a configuration builder over temporary folders and read back what it
 * builds.
 */
using Microsoft.Extensions.Configuration;
using Mirebolt.ContentServer.Hosting;

namespace Mirebolt.ContentServer.Tests;

public sealed class SystemSettingsTests
{
    [Theory]
    [InlineData("/usr/lib/mirebolt-server/", null, "/etc/mirebolt")]
    [InlineData("/home/marta/mirebolt/src/ContentServer/bin/Debug/net10.0/", null, null)]
    [InlineData("/opt/elsewhere/", "/srv/mirebolt-settings", "/srv/mirebolt-settings")]
    [InlineData("/usr/lib/mirebolt-server/", "/srv/mirebolt-settings", "/srv/mirebolt-settings")]
    public void Folder_InstalledProgramOrNamedFolder(string programFolder, string? named, string? expected)
    {
        // The lookup answers for FolderVariable alone, so variables set on the machine running the
        // test can't change the result.
        var folder = SystemSettings.Folder(programFolder, name => name == SystemSettings.FolderVariable ? named : null);

        Assert.Equal(expected, folder);
    }

    [Fact]
    public void AddTo_TheSystemFileOverridesTheProgramsOwn_AndTheEnvironmentOverridesBoth()
    {
        var root = Directory.CreateTempSubdirectory("mirebolt-settings-").FullName;
        var program = Directory.CreateDirectory(Path.Combine(root, "program")).FullName;
        var system = Directory.CreateDirectory(Path.Combine(root, "etc")).FullName;
        File.WriteAllText(Path.Combine(program, "appsettings.json"), """{ "A": "program", "B": "program", "C": "program" }""");
        File.WriteAllText(Path.Combine(system, "appsettings.json"), """{ "B": "system", "C": "system" }""");
        var builder = new ConfigurationBuilder()
            .SetBasePath(program)
            .AddJsonFile("appsettings.json")
            .AddInMemoryCollection(new Dictionary<string, string?> { ["C"] = "environment" });

        // Added last, yet it must rank in the middle. The later source wins in a configuration
        // builder, so plain appending would turn C into "system"; here the in-memory values,
        // playing the environment, must keep C.
        SystemSettings.AddTo(builder, system);
        var settings = builder.Build();

        Assert.Equal(("program", "system", "environment"), (settings["A"], settings["B"], settings["C"]));
        Directory.Delete(root, true);
    }

    [Fact]
    public void AddTo_AMissingFolderOrFile_AddsNothingThatFails()
    {
        var root = Directory.CreateTempSubdirectory("mirebolt-settings-").FullName;
        var builder = new ConfigurationBuilder();

        // First a folder that does not exist, then one that exists but is empty. Build throws for
        // a required JSON file that is missing, so both must be tolerated.
        SystemSettings.AddTo(builder, Path.Combine(root, "absent"));
        SystemSettings.AddTo(builder, root);

        Assert.Empty(builder.Build().AsEnumerable());
        Directory.Delete(root, true);
    }
}
