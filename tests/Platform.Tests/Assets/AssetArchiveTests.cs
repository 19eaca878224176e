/*
 * Checks how asset archives are opened, limited and unloaded, using zips that TestArchives writes
 * into a temporary folder. Most tests go through Open, which waits for the background opening to
 * finish and returns it with either an archive or an error. Entries that are not models are only
 * skipped, while unsafe paths and exceeded limits refuse the whole archive. The world field has to
 * exist because templates and copies are scene objects, and some tests step it by hand.
 */
using System.Buffers.Binary;
using System.Collections;
using System.Text;
using Mirebolt.Platform.Assets;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Rendering;
using Mirebolt.Platform.UI;

namespace Mirebolt.Platform.Tests.Assets;

public sealed class AssetArchiveTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so neither the world nor the folder is shared
    /// between tests.
    /// </summary>
    readonly World _world = new(new SteppingClock());
    readonly string _folder = Directory.CreateTempSubdirectory("mirebolt-archive-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    AssetArchiveOpening Open(string path, AssetArchiveLimits? limits = null)
    {
        var opening = AssetArchive.OpenAsync(path, limits ?? AssetArchiveLimits.Default);
        var deadline = DateTime.UtcNow.AddSeconds(30);
        // Waits without running world frames, so opening has to finish without them. The deadline
        // turns a hang into a failure after 30 seconds.
        while (!opening.IsDone)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The archive did not open in time.");
            Thread.Sleep(2);
        }
        return opening;
    }

    [Fact]
    public void Open_MixedEntries_GivesOneHiddenTemplatePerModelInEntryOrder()
    {
        // Covers the name rules: folder and extension are dropped, and .GLB counts as .glb. The
        // folder entry is neither a template nor reported as skipped, whereas a .glb with
        // unreadable content is skipped.
        var path = TestArchives.Write(_folder,
            ("sedia.glb", TestArchives.Glb()),
            ("leggimi.txt", Encoding.UTF8.GetBytes("not a model")),
            ("modelli/", []),
            ("modelli/tavolo.GLB", TestArchives.Glb()),
            ("rotto.glb", Encoding.UTF8.GetBytes("not glTF either")),
            ("lampada.glb", TestArchives.Glb()));

        var opening = Open(path);
        var templates = opening.Archive!.LoadAllAssets();

        Assert.Null(opening.Error);
        Assert.Equal(["sedia", "tavolo", "lampada"], templates.Select(t => t.Name));
        Assert.Equal(["leggimi.txt", "rotto.glb"], opening.Archive.SkippedEntries);
        Assert.All(templates, t => Assert.False(t.ActiveInHierarchy));
        Assert.All(templates, t => Assert.NotNull(t.GetComponent<ModelRenderer>()?.Model));
        // Templates are inactive, and a search by name must not find them.
        Assert.Null(Engine.Find("sedia"));
    }

    [Fact]
    public void Unload_DestroysTheTemplatesButKeepsTheirCopies()
    {
        var archive = Open(TestArchives.Write(_folder, ("sedia.glb", TestArchives.Glb()))).Archive!;
        var template = archive.LoadAllAssets()[0];
        // The holder is an active object of the scene, so the copy becomes active although its
        // template is hidden.
        var copy = Engine.Instantiate(template, new SceneObject("holder").Transform);

        archive.Unload();
        // The frame lets the destruction take effect before it is checked.
        _world.Frame();

        Assert.True(template.IsDestroyed);
        Assert.False(copy.IsDestroyed);
        Assert.True(copy.ActiveInHierarchy);
        // The copy keeps the template's name and, being active, can now be found by it.
        Assert.Same(copy, Engine.Find("sedia"));
        Assert.Throws<InvalidOperationException>(() => archive.LoadAllAssets());
    }

    [Theory]
    [InlineData("../evil.glb")]
    [InlineData("modelli/../../evil.glb")]
    [InlineData("..\\evil.glb")]
    [InlineData("/etc/evil.glb")]
    [InlineData("C:/evil.glb")]
    public void Open_EntryPathLeavingTheArchive_RefusesTheArchive(string entry)
    {
        // The valid first entry shows that one bad path refuses everything, not just its own
        // entry.
        var path = TestArchives.Write(_folder, ("sedia.glb", TestArchives.Glb()), (entry, TestArchives.Glb()));

        var opening = Open(path);

        Assert.Null(opening.Archive);
        Assert.Contains("outside the archive", opening.Error);
        // The zip itself must be the only file left here, so nothing was unpacked beside it.
        Assert.Equal([Path.GetFileName(path)], Directory.GetFiles(_folder).Select(Path.GetFileName));
    }

    /// <summary>
    /// One entry of 2000 bytes breaks the limit of 1000 for a single entry. Two of 800 each pass
    /// that limit, but their sum of 1600 breaks the total. A second size of 0 means no second
    /// entry.
    /// </summary>
    [Theory]
    [InlineData(2000, 0, "larger than 1000 bytes")]
    [InlineData(800, 800, "together are larger")]
    public void Open_EntriesAboveTheLimits_RefusesTheArchive(int first, int second, string reason)
    {
        var entries = new List<(string, byte[])> { ("grande.glb", new byte[first]) };
        if (second > 0) entries.Add(("altro.glb", new byte[second]));
        var path = TestArchives.Write(_folder, [.. entries]);

        var opening = Open(path, new AssetArchiveLimits(MaxEntryBytes: 1000, MaxTotalBytes: 1000));

        Assert.Null(opening.Archive);
        Assert.Contains(reason, opening.Error);
    }

    [Fact]
    public void Open_EntryInflatingFarBeyondItsCompressedSize_RefusesTheArchive()
    {
        // 32 MB of zeros in a 32 KB zip: a few such archives once cost hundreds of megabytes
        var path = TestArchives.Write(_folder, ("bomba.glb", new byte[32 << 20]));

        var opening = Open(path);

        Assert.Null(opening.Archive);
        // The message must name the ratio, which tells this refusal apart from those for plain
        // size.
        Assert.Contains("times its compressed size", opening.Error);
    }

    [Fact]
    public void Open_MoreEntriesThanTheLimit_RefusesBeforeReadingThem()
    {
        // One entry above the limit of 10000, and all empty so that no size limit can be the
        // cause.
        var path = TestArchives.Write(_folder, [.. Enumerable.Range(0, 10_001).Select(i => ($"{i}.txt", Array.Empty<byte>()))]);

        var opening = Open(path);

        Assert.Null(opening.Archive);
        Assert.Contains("more than 10000 entries", opening.Error);
    }

    [Fact]
    public void Open_ManyEntriesThatAreNoModels_ListsOnlyTheFirstInTheLog()
    {
        var path = TestArchives.Write(_folder, [.. Enumerable.Range(0, 50).Select(i => ($"nota{i}.txt", new byte[1]))]);
        using var log = new Mirebolt.TestKit.LogLines();

        Assert.Equal(50, Open(path).Archive!.SkippedEntries.Count);

        // The log names the first twenty, nota0 to nota19, and counts the other 30, though
        // SkippedEntries holds all 50.
        var line = Assert.Single(log.Lines, l => l.Message.Contains("entries that are not models")).Message;
        Assert.Contains("nota19.txt and 30 more", line);
        Assert.DoesNotContain("nota20.txt", line);
    }

    [Fact]
    public void Open_EntryWhoseHeadersUnderstateItsSize_UnpacksNoMoreThanDeclared()
    {
        var path = TestArchives.Write(_folder, ("bomba.glb", new byte[50_000]));
        // The data still inflates to 50,000 bytes, but the headers now claim 10, which is under
        // the limit of 1000. A check of declared sizes alone would therefore let it through.
        DeclareSize(path, 10);

        var opening = Open(path, new AssetArchiveLimits(MaxEntryBytes: 1000, MaxTotalBytes: 1000));

        // cut at the declared ten bytes, the entry is no model
        Assert.Equal(["bomba.glb"], opening.Archive!.SkippedEntries);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("not a zip")]
    public void Open_FileThatIsNoArchive_ReportsWhy(string content)
    {
        // The word "missing" is a marker: no file is written, so the path leads nowhere. Other
        // values become the file's text.
        var path = Path.Combine(_folder, "modelli.asset");
        if (content != "missing") File.WriteAllText(path, content);

        var opening = Open(path);

        Assert.Null(opening.Archive);
        Assert.False(string.IsNullOrEmpty(opening.Error));
    }

    [Fact]
    public void Opening_YieldedFromARoutine_ResumesItOnceOpen()
    {
        var path = TestArchives.Write(_folder, ("sedia.glb", TestArchives.Glb()));
        var host = new SceneObject("host").AddComponent<RoutineHost>();
        AssetArchive? opened = null;

        IEnumerator OpenAndKeep()
        {
            var opening = AssetArchive.OpenAsync(path, AssetArchiveLimits.Default);
            // Yields the opening itself rather than using the Open helper, which would block the
            // frames the routine depends on.
            yield return opening;
            opened = opening.Archive;
        }

        var routine = host.StartRoutine(OpenAndKeep());
        var deadline = DateTime.UtcNow.AddSeconds(30);
        // Routines advance only with world frames, so the loop runs them. If time runs out, opened
        // is still null and the assertion fails.
        while (!routine.IsFinished && DateTime.UtcNow < deadline)
        {
            _world.Frame();
            Thread.Sleep(2);
        }

        Assert.NotNull(opened);
    }

    /// <summary>Rewrites the uncompressed size in the local and central headers, as a hostile archive would.</summary>
    static void DeclareSize(string path, uint size)
    {
        var bytes = File.ReadAllBytes(path);
        // Looks for zip header signatures at every byte offset; the bound keeps the four-byte read
        // inside the array. The uncompressed size sits 22 bytes into a local header and 24 into a
        // central one.
        for (var i = 0; i + 4 <= bytes.Length; i++)
        {
            var signature = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(i));
            if (signature == 0x04034b50) BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(i + 22), size);
            else if (signature == 0x02014b50) BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(i + 24), size);
        }
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Has no behaviour of its own and only gives the routine a component to run on.
    /// </summary>
    sealed class RoutineHost : Component;
}
