using Mirebolt.Platform.Desktop;
using Mirebolt.Platform.Files;
using Mirebolt.Platform.Services;

namespace Mirebolt.TestKit.Desktop;

/// <summary>The headless services with a real image codec, for tests that decode, scale or encode pictures.</summary>
public static class DesktopTestServices
{
    public static PlatformServices Headless() => new() { ImageCodec = new OpenCvImageCodec() };

    /// <summary>
    /// The codec for every host of the test process, and a folder of the process's own for the hosts that are given
    /// none: a test never writes the user's data folder, nor keeps a secret in the user's keyring (the encrypted
    /// file in that folder takes it).
    /// </summary>
    public static void Install()
    {
        PlatformServices.Default = Headless();
        var home = Directory.CreateTempSubdirectory("mirebolt-tests-").FullName;
        Environment.SetEnvironmentVariable(FolderLayout.HomeVariable, home);
        Environment.SetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS", null);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Directory.Delete(home, recursive: true);
    }
}
