using Mirebolt.Platform;

namespace Mirebolt.Platform.Tests.Secrets;

/// <summary>A fact that runs only where a session bus carries a Secret Service with an unlocked default collection.</summary>
public sealed class SecretServiceFactAttribute : FactAttribute
{
    static readonly Lazy<string?> Unavailable = new(() =>
    {
        using var store = SecretServiceStore.TryOpen(out var reason);
        return store is null ? reason : null;
    });

    public SecretServiceFactAttribute()
    {
        if (Unavailable.Value is { } reason) Skip = $"Needs a Secret Service on the session bus: {reason}";
    }
}
