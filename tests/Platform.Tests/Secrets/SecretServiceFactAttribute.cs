using Mirebolt.Platform.Secrets;

namespace Mirebolt.Platform.Tests.Secrets;

/// <summary>
/// A fact that runs only where a bus carries a Secret Service with an unlocked default collection: the test
/// command's private keyring (its bus in MIREBOLT_TEST_KEYRING_BUS, so the app under test never sees it), or else
/// the session's. Under the test command, which starts that keyring, it never skips: a keyring that did not come up
/// fails the tests instead of hiding them.
/// </summary>
public sealed class SecretServiceFactAttribute : FactAttribute
{
    static readonly Lazy<string?> Unavailable = new(() =>
    {
        using var store = Open(out var reason);
        return store is null ? reason : null;
    });

    public static SecretServiceStore? Open(out string reason) =>
        SecretServiceStore.TryOpen(
            Environment.GetEnvironmentVariable("MIREBOLT_TEST_KEYRING_BUS") ?? Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS"),
            out reason);

    public SecretServiceFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("MIREBOLT_TEST_KEYRING_BUS") is null && Unavailable.Value is { } reason)
        {
            Skip = $"Needs a Secret Service on the session bus: {reason}";
        }
    }
}
