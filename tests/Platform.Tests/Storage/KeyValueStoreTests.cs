/*
 * Tests the JSON settings file behind KeyValueStore: typed values, explicit saving, recovery from
 * broken files, permissions, and survival of a process killed in mid-write. Changes stay in memory
 * until Save, so tests open a second store on the same path to see what is really on disk. The
 * kill test starts this assembly as a child process, where StartupHook saves in a loop, and then
 * checks the file the child left behind.
 */
using System.Diagnostics;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Storage;

namespace Mirebolt.Platform.Tests.Storage;

public sealed class KeyValueStoreTests : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("mirebolt-store-").FullName;

    string StorePath => Path.Combine(_folder, "settings.json");

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Save_ThenReopen_KeepsIntegersAndTextsApart()
    {
        var store = new KeyValueStore(StorePath);
        store.SetInt("firststart", 1);
        store.SetString("email", "bWFyaW8=");
        store.SetString("persistent", "1");
        store.Save();

        var reopened = new KeyValueStore(StorePath);

        Assert.Equal(1, reopened.GetInt("firststart"));
        Assert.Equal("bWFyaW8=", reopened.GetString("email"));
        Assert.Equal("1", reopened.GetString("persistent"));
        // The types are kept apart: the text "1" isn't parsed as a number, so GetInt gives its
        // default of 0, and the integer 1 below reads as empty text.
        Assert.Equal(0, reopened.GetInt("persistent"));
        Assert.Equal("", reopened.GetString("firststart"));
        Assert.Equal(-1, reopened.GetInt("missing", -1));
        Assert.False(reopened.HasKey("missing"));
    }

    [Fact]
    public void DeleteKeyAndDeleteAll_TakeEffectInTheFileOnlyAfterSave()
    {
        var store = new KeyValueStore(StorePath);
        store.SetString("username", "u");
        store.SetString("email", "e");
        store.Save();

        store.DeleteKey("username");
        Assert.False(store.HasKey("username"));
        // The other instance reads the file, which still has the key because only the first
        // store's memory has changed.
        Assert.True(new KeyValueStore(StorePath).HasKey("username"));

        store.Save();
        Assert.False(new KeyValueStore(StorePath).HasKey("username"));
        Assert.True(new KeyValueStore(StorePath).HasKey("email"));

        store.DeleteAll();
        store.Save();
        Assert.False(new KeyValueStore(StorePath).HasKey("email"));
    }

    [Fact]
    public void Open_UnreadableFile_StartsEmptyLogsAndKeepsTheFileAside()
    {
        // JSON cut off inside a string, as an interrupted write would leave it.
        File.WriteAllText(StorePath, "{\"email\": \"cut");
        var errors = new List<string>();
        void Collect(LogLevel level, string line)
        {
            // The log event is static and may carry lines from other code, so only errors that
            // name this test's own file are counted.
            if (level == LogLevel.Error && line.Contains(StorePath)) errors.Add(line);
        }
        Log.LineWritten += Collect;
        try
        {
            var store = new KeyValueStore(StorePath);

            Assert.False(store.HasKey("email"));
            Assert.Single(errors);
            Assert.Equal("{\"email\": \"cut", File.ReadAllText(StorePath + ".unreadable"));
        }
        finally
        {
            Log.LineWritten -= Collect;
        }
    }

    [Fact]
    public void Open_HalfWrittenTemporaryFileBesideIt_IsIgnoredAndRemoved()
    {
        var store = new KeyValueStore(StorePath);
        store.SetString("email", "before");
        store.Save();
        // Covers both temporary name forms, the plain one and the one with an extra part in the
        // middle.
        foreach (var orphan in new[] { StorePath + ".tmp", StorePath + ".0f3a.tmp" })
        {
            File.WriteAllText(orphan, "{\"email\": \"aft");
            File.SetLastWriteTimeUtc(orphan, DateTime.UtcNow.AddHours(-1)); // left by a write killed an hour ago
        }

        var reopened = new KeyValueStore(StorePath);
        Assert.Equal("before", reopened.GetString("email"));

        reopened.SetString("email", "after");
        reopened.Save();
        Assert.Equal("after", new KeyValueStore(StorePath).GetString("email"));
        // The exact listing proves that both old leftovers are gone and that the last Save left
        // none of its own.
        Assert.Equal(["settings.json"], Directory.GetFiles(_folder).Select(Path.GetFileName));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void Save_WritesAUserOnlyFileInAUserOnlyFolder()
    {
        // The subfolder doesn't exist yet, so Save has to create it, and the folder mode checked
        // below is the store's doing and not the fixture's.
        var path = Path.Combine(_folder, "Mirebolt", "settings.json");
        var store = new KeyValueStore(path);
        store.SetString("email", "bWFyaW8=");

        store.Save();

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public void Save_ProcessKilledWhileWriting_LeavesAReadableStore()
    {
        // Generation 0 gives the child a valid file to start from; it reads 0 and saves 1, 2, 3
        // and so on.
        var initial = new KeyValueStore(StorePath);
        initial.SetInt("generation", 0);
        initial.SetString("payload", StartupHook.Payload(0));
        initial.Save();

        var saved = KillWriterAfterSaves(3);

        var after = new KeyValueStore(StorePath);
        var generation = after.GetInt("generation", -1);
        // The child prints after saving, so the kill can fall after generation 4 is in place but
        // before it is reported. A newer generation than the reported one is therefore fine, and
        // an older one means a finished save was lost.
        Assert.True(generation >= saved, $"generation {generation} is older than the {saved} saves reported");
        // The payload is derived from the generation, so a file mixing two saves is caught:
        // generation 4 must come with four million times "e" followed by "4".
        Assert.Equal(StartupHook.Payload(generation), after.GetString("payload"));
        Assert.False(File.Exists(StorePath + ".unreadable"));
    }

    // Starts a process that keeps saving the store, kills it once it has reported the given number of saves
    // (while it is busy with the next one), and returns the last generation it reported.
    int KillWriterAfterSaves(int saves)
    {
        var testAssembly = typeof(StartupHook).Assembly.Location;
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(testAssembly);
        // The runtime calls StartupHook.Initialize before the program's entry point. With the path
        // variable set that call loops forever, so the assembly's own entry point isn't reached.
        start.Environment["DOTNET_STARTUP_HOOKS"] = testAssembly;
        start.Environment[StartupHook.PathVariable] = StorePath;

        using var writer = Process.Start(start)!;
        // Read in the background so that a full error pipe can't stall the child; the text is also
        // used if the child ends early.
        var stderr = writer.StandardError.ReadToEndAsync();
        var last = 0;
        try
        {
            while (last < saves)
            {
                // Waiting on the task puts a time limit on a read that would otherwise block. A
                // null line means that the child closed its output.
                var line = writer.StandardOutput.ReadLineAsync();
                Assert.True(line.Wait(TimeSpan.FromSeconds(120)), "the writer reported no save in time");
                if (line.Result == null) Assert.Fail($"the writer ended early: {stderr.Result}");
                last = int.Parse(line.Result);
            }
        }
        finally
        {
            // Runs on failure too, so the endless writer can't outlive the test. Waiting for the
            // exit makes sure that nobody is still writing when the caller reopens the store.
            writer.Kill(entireProcessTree: true);
            writer.WaitForExit();
        }
        return last;
    }
}
