using System.Diagnostics.CodeAnalysis;
using Tmds.DBus.Protocol;

namespace Mirebolt.Platform;

/// <summary>The process's credential store, chosen at first use: the desktop keyring where one runs, otherwise the encrypted file.</summary>
public static class Credentials
{
    /// <summary>Folder, under the persistent data folder, of the encrypted file and its key.</summary>
    public const string FileStoreFolderName = "credentials";

    static readonly object Gate = new();
    static ICredentialStore? _store;

    /// <summary>The store of the process. Tests put their own here; null chooses again at the next use.</summary>
    [AllowNull]
    public static ICredentialStore Store
    {
        get
        {
            lock (Gate) return _store ??= Choose(DBusAddress.Session);
        }
        set
        {
            lock (Gate) _store = value;
        }
    }

    internal static ICredentialStore Choose(string? sessionBus)
    {
        var keyring = SecretServiceStore.TryOpen(sessionBus, out var reason);
        if (keyring is not null)
        {
            Log.Info("Credentials: kept in the system keyring (Secret Service)");
            return keyring;
        }
        var store = new EncryptedFileStore(Path.Combine(Folders.PersistentData, FileStoreFolderName));
        Log.Info($"Credentials: kept in an encrypted file in {store.Folder} ({reason})");
        return store;
    }
}
