/*
 * Checks the encrypted credential file from outside: values survive reopening, secrets don't
 * appear in clear, files get tight permissions, and damage is reported and then recovered from.
 * Most tests write with one EncryptedFileStore and read with a new one on the same folder, so the
 * answer has to come from disk. The damage tests share a path: store Token, spoil the store or key
 * file, then call AssertRefusedThenUsableAgain. Each test has its own temporary root and log
 * capture, both released in Dispose.
 */
using System.Runtime.Versioning;
using System.Text;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Secrets;
using Mirebolt.Platform.UI;
using Mirebolt.TestKit;

namespace Mirebolt.Platform.Tests.Secrets;

public sealed class EncryptedFileStoreTests : IDisposable
{
    /// <summary>
    /// A distinctive text, so that finding it in a file or log line can only mean the secret
    /// leaked.
    /// </summary>
    const string Token = "tok-3f9c1e2b7a6d4c58";

    readonly string _root = Directory.CreateTempSubdirectory("mirebolt-credentials-").FullName;
    readonly LogLines _log = new();

    /// <summary>
    /// Lies below the temporary root and isn't created by the fixture, which lets tests observe
    /// whether and how the store creates it.
    /// </summary>
    string Folder => Path.Combine(_root, "credentials");

    string StorePath => Path.Combine(Folder, EncryptedFileStore.StoreFileName);

    string KeyPath => Path.Combine(Folder, EncryptedFileStore.KeyFileName);

    public void Dispose()
    {
        _log.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("")]
    [InlineData("Perché è già più caro: 5 €")]
    [InlineData("{\"json\":\"like\",\"quote\":\"\\\"\"}")]
    public void Set_ThenTryGetFromAnotherInstance_ReturnsTheValue(string value)
    {
        new EncryptedFileStore(Folder).Set("session", value);

        Assert.True(new EncryptedFileStore(Folder).TryGet("session", out var read));
        Assert.Equal(value, read);
    }

    [Fact]
    public void Set_TwiceAndOtherKeys_KeepsTheLatestValueOfEachKey()
    {
        var store = new EncryptedFileStore(Folder);
        store.Set("session", "first");
        store.Set("other", "kept");
        store.Set("session", "second");

        Assert.True(store.TryGet("session", out var session));
        Assert.Equal("second", session);
        Assert.True(store.TryGet("other", out var other));
        Assert.Equal("kept", other);
    }

    [Fact]
    public void TryGet_NothingStored_ReturnsFalseWithEmptyTextAndWritesNothing()
    {
        Assert.False(new EncryptedFileStore(Folder).TryGet("session", out var value));
        Assert.Equal(string.Empty, value);
        // Neither opening the store nor a failed read may create the folder; only the tests that
        // call Set expect files.
        Assert.False(Directory.Exists(Folder));
    }

    [Fact]
    public void Delete_RemovesThatKeyOnly_AndAnAbsentKeyIsNoError()
    {
        var store = new EncryptedFileStore(Folder);
        store.Set("session", Token);
        store.Set("other", "kept");

        store.Delete("session");
        // The second call meets a key that is already gone and the third one that was never there;
        // both must pass without throwing.
        store.Delete("session");
        store.Delete("never-stored");

        Assert.False(new EncryptedFileStore(Folder).TryGet("session", out _));
        Assert.True(new EncryptedFileStore(Folder).TryGet("other", out var other));
        Assert.Equal("kept", other);
    }

    [Fact]
    public void Set_NeverPutsTheSecretInClear_InAnyFileOrLogLine()
    {
        var store = new EncryptedFileStore(Folder);
        store.Set("session", Token);
        store.Set("email", "bWFyaW9Acm9zc2kuaXQ=");
        store.Delete("email");
        Assert.True(store.TryGet("session", out _));

        // The token is searched for as UTF-8, as UTF-16 and as Base64 of its UTF-8 bytes, since a
        // plain text search would miss the last two.
        var needles = new[]
        {
            Encoding.UTF8.GetBytes(Token),
            Encoding.Unicode.GetBytes(Token),
            Encoding.ASCII.GetBytes(Convert.ToBase64String(Encoding.UTF8.GetBytes(Token))),
        };
        var files = Directory.GetFiles(_root, "*", SearchOption.AllDirectories);
        // Without this, an empty folder would let the loop below pass without checking anything.
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            var bytes = File.ReadAllBytes(file);
            foreach (var needle in needles) Assert.True(bytes.AsSpan().IndexOf(needle) < 0, $"{Path.GetFileName(file)} holds the secret");
        }
        Assert.DoesNotContain(_log.Lines, line => line.Message.Contains(Token));
    }

    [Fact]
    [UnsupportedOSPlatform("windows")]
    public void Set_CreatesUserOnlyFilesInAUserOnlyFolder_WithNoTemporaryFileLeft()
    {
        var store = new EncryptedFileStore(Folder);
        store.Set("session", Token);
        // The second write replaces an existing file, so the checks below cover the permissions
        // and leftovers of a replacement as well as of a first write.
        store.Set("session", "again");

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Folder));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(KeyPath));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(StorePath));
        // The list is exact, so a leftover temporary file fails it. Sorting is ordinal because
        // directory order isn't guaranteed; the store file's name sorts before the key file's.
        Assert.Equal(
            [EncryptedFileStore.StoreFileName, EncryptedFileStore.KeyFileName],
            Directory.GetFiles(Folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal(32, File.ReadAllBytes(KeyPath).Length);
    }

    [Fact]
    public void Open_TemporaryCopiesLeftByAKilledWrite_AreRemovedUnlessAWriterMayStillHoldThem()
    {
        var store = new EncryptedFileStore(Folder);
        store.Set("session", Token);
        // One leftover for each of the two files. Only name and age matter here, so both are
        // filled with a copy of the store file.
        var orphans = new[] { $"{StorePath}.1b2c.tmp", $"{KeyPath}.3d4e.tmp" };
        foreach (var orphan in orphans)
        {
            File.Copy(StorePath, orphan);
            // Ten minutes old counts as abandoned, while the copy made below keeps a current time
            // and must survive, because another process could still be writing it.
            File.SetLastWriteTimeUtc(orphan, DateTime.UtcNow.AddMinutes(-10));
        }
        var recent = $"{StorePath}.5f6a.tmp";
        File.Copy(StorePath, recent);

        // Opening alone must do the cleaning; no read or write follows.
        _ = new EncryptedFileStore(Folder);

        Assert.All(orphans, orphan => Assert.False(File.Exists(orphan)));
        Assert.True(File.Exists(recent));
    }

    [Fact]
    public void Set_SameContentTwice_SealsWithAFreshNonce()
    {
        var store = new EncryptedFileStore(Folder);
        store.Set("session", Token);
        var first = File.ReadAllBytes(StorePath);
        store.Set("session", Token);
        var second = File.ReadAllBytes(StorePath);

        // A reused nonce would give the very same bytes for the same key and contents.
        Assert.NotEqual(first, second);
        // A fresh nonce alone would make the whole files differ. The last 16 bytes belong to the
        // sealed contents, so this shows that the encrypted data changed too.
        Assert.NotEqual(first[^16..], second[^16..]);
    }

    // Offsets: format tag, nonce, authentication tag, first and last byte of the sealed contents.
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(20)]
    [InlineData(33)]
    [InlineData(-1)]
    public void TryGet_TamperedStoreFile_IsRefusedLoggedAndReadAsEmpty(int offset)
    {
        new EncryptedFileStore(Folder).Set("session", Token);
        var bytes = File.ReadAllBytes(StorePath);
        // Negative offsets count from the end, so -1 is the last byte. Flipping one bit with XOR
        // guarantees a changed byte, whatever its value was.
        bytes[offset >= 0 ? offset : bytes.Length + offset] ^= 0x01;
        File.WriteAllBytes(StorePath, bytes);

        AssertRefusedThenUsableAgain();
    }

    [Fact]
    public void TryGet_TruncatedStoreFile_IsRefusedLoggedAndReadAsEmpty()
    {
        new EncryptedFileStore(Folder).Set("session", Token);
        var bytes = File.ReadAllBytes(StorePath);
        // Twenty bytes end before the sealed contents, which start at offset 33, so the reader
        // meets a file too short to hold its own header.
        File.WriteAllBytes(StorePath, bytes[..20]);

        AssertRefusedThenUsableAgain();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TryGet_KeyFileMissingOrDamaged_IsLoggedAndReadAsEmpty(bool damaged)
    {
        new EncryptedFileStore(Folder).Set("session", Token);
        // Seven bytes can't be a key, which is 32 bytes long; the other case has no key file at
        // all.
        if (damaged) File.WriteAllBytes(KeyPath, new byte[7]);
        else File.Delete(KeyPath);

        AssertRefusedThenUsableAgain();
        // The helper's Set must have left a full-length key behind, otherwise the new value
        // couldn't have been read back.
        Assert.Equal(32, File.ReadAllBytes(KeyPath).Length);
    }

    [Fact]
    public void TryGet_StoreSealedWithAnotherKey_IsRefused()
    {
        new EncryptedFileStore(Folder).Set("session", Token);
        var other = Path.Combine(_root, "other");
        new EncryptedFileStore(other).Set("session", Token);
        // The foreign key is well formed and has the right length, so the refusal has to come from
        // the decryption check and not from a test of the key file's size.
        File.Copy(Path.Combine(other, EncryptedFileStore.KeyFileName), KeyPath, overwrite: true);

        AssertRefusedThenUsableAgain();
    }

    /// <summary>
    /// Expects the caller to have spoiled the files in Folder already. A new instance must read
    /// nothing, log the error without the token, and then accept a write that a further instance
    /// can read, so that damage costs the old values but doesn't block later use.
    /// </summary>
    void AssertRefusedThenUsableAgain()
    {
        var store = new EncryptedFileStore(Folder);

        Assert.False(store.TryGet("session", out var value));
        Assert.Equal(string.Empty, value);
        var errors = _log.Lines.Where(line => line.Level == LogLevel.Error).ToList();
        // Assert.All passes on an empty list, so the presence of an error is checked first.
        Assert.NotEmpty(errors);
        Assert.All(errors, line => Assert.StartsWith("Credentials: ", line.Message));
        Assert.DoesNotContain(_log.Lines, line => line.Message.Contains(Token));

        store.Set("session", "fresh");
        Assert.True(new EncryptedFileStore(Folder).TryGet("session", out var fresh));
        Assert.Equal("fresh", fresh);
    }
}
