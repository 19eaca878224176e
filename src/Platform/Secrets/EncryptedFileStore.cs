/*
 * Keeps a small dictionary of secrets on disk as one encrypted blob. Nothing is cached between
 * calls: each operation loads and decrypts the full set under the lock, and a change then
 * serialises and seals it all again. The key file is read anew each time and created on the first
 * save that finds no usable one. Seal and Open must agree on the byte layout: header, nonce, tag,
 * ciphertext.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Mirebolt.Platform.Files;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.UI;

namespace Mirebolt.Platform.Secrets;

/// <summary>
/// Credentials in one AES-GCM sealed file, with its random 256-bit key in a separate file; both user-only
/// (mode 0600) in a user-only folder (mode 0700). Every write seals the whole set again with a fresh nonce.
/// A file that fails authentication is refused: logged and read as empty.
/// </summary>
public sealed class EncryptedFileStore : ICredentialStore
{
    public const string KeyFileName = "credentials.key";
    public const string StoreFileName = "credentials.bin";

    // Format tag and version; authenticated with the contents, so a file of another format is refused.
    static readonly byte[] Header = "MBCS\u0001"u8.ToArray();
    const int KeySize = 32;
    const int NonceSize = 12;
    const int TagSize = 16;

    /// <summary>
    /// Held across the whole load, change and save, so two threads using this instance cannot
    /// overwrite each other's entries.
    /// </summary>
    readonly object _gate = new();

    /// <param name="folder">Folder of the two files; created user-only on the first write.</param>
    public EncryptedFileStore(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = Path.GetFullPath(folder);
        PrivateFiles.RemoveOrphans(StorePath);
        PrivateFiles.RemoveOrphans(KeyPath);
    }

    public string Folder { get; }

    string KeyPath => Path.Combine(Folder, KeyFileName);

    string StorePath => Path.Combine(Folder, StoreFileName);

    public bool TryGet(string key, out string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        lock (_gate)
        {
            if (Load().TryGetValue(key, out var stored))
            {
                value = stored;
                return true;
            }
        }
        value = string.Empty;
        return false;
    }

    public void Set(string key, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate)
        {
            var entries = Load();
            entries[key] = value;
            Save(entries);
        }
    }

    public void Delete(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        lock (_gate)
        {
            var entries = Load();
            // An unknown key leaves the file untouched and creates no folder or key.
            if (entries.Remove(key)) Save(entries);
        }
    }

    /// <summary>
    /// Returns a new dictionary that the caller may change freely. A missing file, an unusable key
    /// and failed authentication all give an empty one, while I/O errors pass through to the
    /// caller.
    /// </summary>
    Dictionary<string, string> Load()
    {
        if (!File.Exists(StorePath)) return [];
        var sealedBytes = File.ReadAllBytes(StorePath);
        var key = ReadKey();
        if (key is null)
        {
            Log.Error($"Credentials: {StorePath} has no usable key file beside it; stored credentials are ignored");
            return [];
        }
        // Declared outside the try so that the finally block can wipe the decrypted bytes even
        // when deserialising fails.
        byte[]? plain = null;
        try
        {
            plain = Open(sealedBytes, key);
            return JsonSerializer.Deserialize<Dictionary<string, string>>(plain) ?? [];
        }
        catch (Exception e) when (e is CryptographicException or JsonException)
        {
            Log.Error($"Credentials: {StorePath} failed its integrity check and is ignored; stored credentials are lost");
            return [];
        }
        finally
        {
            CryptographicOperations.ZeroMemory(key);
            if (plain is not null) CryptographicOperations.ZeroMemory(plain);
        }
    }

    void Save(Dictionary<string, string> entries)
    {
        // The folder has to exist before CreateKey or the store write puts a file in it.
        PrivateFiles.EnsureFolder(Folder);
        // An existing key is reused; a new one is made only when ReadKey finds none of the right
        // length.
        var key = ReadKey() ?? CreateKey();
        var plain = JsonSerializer.SerializeToUtf8Bytes(entries);
        try
        {
            PrivateFiles.WriteAtomically(StorePath, Seal(plain, key), replace: true);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(key);
            CryptographicOperations.ZeroMemory(plain);
        }
    }

    /// <summary>The key, or null when the key file is missing or not a key.</summary>
    byte[]? ReadKey()
    {
        if (!File.Exists(KeyPath)) return null;
        var key = File.ReadAllBytes(KeyPath);
        if (key.Length == KeySize) return key;
        Log.Error($"Credentials: {KeyPath} is not a {KeySize}-byte key");
        CryptographicOperations.ZeroMemory(key);
        return null;
    }

    /// <summary>
    /// Runs only after ReadKey returned null, so a key file that exists at this point has the wrong
    /// length and may be replaced. When there is none, the write does not replace, so a key that
    /// appears in the meantime survives.
    /// </summary>
    byte[] CreateKey()
    {
        var damaged = File.Exists(KeyPath);
        var key = RandomNumberGenerator.GetBytes(KeySize);
        if (PrivateFiles.WriteAtomically(KeyPath, key, replace: damaged))
        {
            if (damaged) Log.Warning($"Credentials: replaced the damaged key file {KeyPath}");
            return key;
        }
        // Another process made the key first: use that one.
        CryptographicOperations.ZeroMemory(key);
        // The returned key must be the one on disk, or the data sealed with it could not be opened
        // again.
        return ReadKey() ?? throw new CredentialStoreException($"Credentials: {KeyPath} could not be created");
    }

    /// <summary>
    /// Adds 33 bytes to the plaintext: 5 of header, 12 of nonce and 16 of tag. Two bytes of JSON
    /// thus become a 35-byte file.
    /// </summary>
    static byte[] Seal(ReadOnlySpan<byte> plain, byte[] key)
    {
        var result = new byte[Header.Length + NonceSize + TagSize + plain.Length];
        Header.CopyTo(result, 0);
        // These spans are windows onto the result array, so filling the nonce and encrypting write
        // straight into their final places.
        var nonce = result.AsSpan(Header.Length, NonceSize);
        var tag = result.AsSpan(Header.Length + NonceSize, TagSize);
        var cipher = result.AsSpan(Header.Length + NonceSize + TagSize);
        // Must happen before encrypting. AES-GCM loses its protection if a nonce repeats under the
        // same key, and the key here outlives many saves.
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(key, TagSize);
        aes.Encrypt(nonce, plain, cipher, tag, Header);
        return result;
    }

    static byte[] Open(byte[] sealedBytes, byte[] key)
    {
        // The length check comes first so that the slices below cannot run out of range. A file of
        // exactly 33 bytes passes, with an empty ciphertext.
        if (sealedBytes.Length < Header.Length + NonceSize + TagSize || !sealedBytes.AsSpan(0, Header.Length).SequenceEqual(Header))
        {
            throw new CryptographicException("not a credential file");
        }
        var nonce = sealedBytes.AsSpan(Header.Length, NonceSize);
        var tag = sealedBytes.AsSpan(Header.Length + NonceSize, TagSize);
        var cipher = sealedBytes.AsSpan(Header.Length + NonceSize + TagSize);
        var plain = new byte[cipher.Length];
        using var aes = new AesGcm(key, TagSize);
        // Throws a CryptographicException when the key, header, nonce, tag or ciphertext does not
        // match, which Load turns into an empty set.
        aes.Decrypt(nonce, cipher, tag, plain, Header);
        return plain;
    }
}
