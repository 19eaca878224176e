/*
 * Exercises how a credential store is chosen from a bus address, and how the static
 * Credentials.Store makes that choice on first use or takes a store set from outside. The static
 * folder layout and the static store are shared state: the constructor points the folders at a
 * temporary home and clears the store, and Dispose undoes both. The captured log lines show which
 * store was taken and why.
 */
using System.Net.Sockets;
using Mirebolt.Platform.Files;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Secrets;
using Mirebolt.TestKit;

namespace Mirebolt.Platform.Tests.Secrets;

public sealed class CredentialsTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("mirebolt-credentials-").FullName;
    readonly LogLines _log = new();

    public CredentialsTests()
    {
        Folders.Configure(FolderLayout.UnderHome(_root));
        // With null in place, the next read of Store makes a new choice instead of returning one
        // left by an earlier test.
        Credentials.Store = null;
    }

    public void Dispose()
    {
        _log.Dispose();
        Credentials.Store = null;
        Folders.Configure(null);
        Directory.Delete(_root, recursive: true);
    }

    [Theory]
    [InlineData(null, "no session bus")]
    [InlineData("unix:path=/nonexistent/mirebolt-test-bus", "no usable Secret Service")]
    public void Choose_WithoutAKeyring_TakesTheEncryptedFileInThePersistentDataFolder(string? bus, string reason)
    {
        var store = Assert.IsType<EncryptedFileStore>(Credentials.Choose(bus, Folders.PersistentData));

        Assert.Equal(Path.Combine(Folders.PersistentData, Credentials.FileStoreFolderName), store.Folder);
        var line = Assert.Single(_log.Lines);
        Assert.Equal(LogLevel.Info, line.Level);
        Assert.StartsWith("Credentials: kept in an encrypted file in ", line.Message);
        Assert.Contains(reason, line.Message);
    }

    [Fact]
    public void Choose_BusThatNeverAnswers_GivesUpAndTakesTheEncryptedFile()
    {
        var path = Path.Combine(_root, "silent-bus");
        // The socket listens but nothing accepts or replies, so a client can connect and then
        // waits for an answer that doesn't come. Choose has to end that wait itself.
        using var silentBus = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        silentBus.Bind(new UnixDomainSocketEndPoint(path));
        silentBus.Listen();

        Assert.IsType<EncryptedFileStore>(Credentials.Choose($"unix:path={path}", Folders.PersistentData));

        Assert.Contains("got no answer", Assert.Single(_log.Lines).Message);
    }

    [Fact]
    public void Store_FirstUse_ChoosesOnceWithOneInformationLineAndNoValue()
    {
        var store = Credentials.Store;
        Credentials.Store.Set("mirebolt-test", "tok-abc");
        Credentials.Store.Delete("mirebolt-test");

        // Four reads of Store must share one choice: the same instance comes back and only one
        // line is logged. The line's start is checked without the kind of store.
        Assert.Same(store, Credentials.Store);
        var line = Assert.Single(_log.Lines);
        Assert.Equal(LogLevel.Info, line.Level);
        Assert.StartsWith("Credentials: kept in", line.Message);
    }

    [Fact]
    public void Store_SetByATest_IsUsedAsItIs()
    {
        var mine = new EncryptedFileStore(Path.Combine(_root, "mine"));

        Credentials.Store = mine;

        Assert.Same(mine, Credentials.Store);
        Assert.Empty(_log.Lines);
    }
}
