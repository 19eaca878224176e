using System.Diagnostics.CodeAnalysis;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Files;
using Mirebolt.Platform.Hosting;

namespace Mirebolt.Platform.Secrets;

/// <summary>The host's credential store, chosen at first use: the desktop keyring where one runs, otherwise the encrypted file.</summary>
public static class Credentials
{
    /// <summary>Folder, under the persistent data folder, of the encrypted file and its key.</summary>
    public const string FileStoreFolderName = "credentials";

    /// <summary>The store of the running code's host. Tests put their own here; null chooses again at the next use.</summary>
    [AllowNull]
    public static ICredentialStore Store
    {
        get => StoreOf(HostScope.Current);
        set => Use(HostScope.Current, value);
    }

    internal static ICredentialStore StoreOf(Parts host) =>
        host.Get<Chosen<ICredentialStore>>().Get(() => Choose(Tmds.DBus.Protocol.DBusAddress.Session, Folders.DataFolderOf(host)));

    internal static void Use(Parts host, ICredentialStore? store) => host.Get<Chosen<ICredentialStore>>().Set(store);

    internal static ICredentialStore Choose(string? sessionBus, string dataFolder)
    {
        var keyring = SecretServiceStore.TryOpen(sessionBus, out var reason);
        if (keyring is not null)
        {
            Log.Info("Credentials: kept in the system keyring (Secret Service)");
            return keyring;
        }
        var store = new EncryptedFileStore(Path.Combine(dataFolder, FileStoreFolderName));
        Log.Info($"Credentials: kept in an encrypted file in {store.Folder} ({reason})");
        return store;
    }
}
