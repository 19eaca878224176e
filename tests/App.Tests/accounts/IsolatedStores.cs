using System.Runtime.CompilerServices;
using Mirebolt.Platform.Secrets;
using Mirebolt.Platform.Storage;

namespace Mirebolt.App.Tests.Accounts;

/// <summary>
/// Every scene built by these tests makes a login controller, which reads and writes the stored sign-in: a test
/// gives its host settings of its own and credentials in memory.
/// </summary>
static class IsolatedStores
{
    public static readonly string Folder = Directory.CreateTempSubdirectory("mirebolt-app-tests-").FullName;

#pragma warning disable CA2255 // a test assembly's own set-up, before any test touches the stores
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Isolate() =>
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Directory.Delete(Folder, recursive: true);

    /// <summary>Empty settings in a file of their own, and credentials in memory.</summary>
    public static MemoryCredentialStore Reset()
    {
        Settings.Store = new KeyValueStore(Path.Combine(Folder, $"settings-{Guid.NewGuid():N}.json"));
        var credentials = new MemoryCredentialStore();
        Credentials.Store = credentials;
        return credentials;
    }
}
