/*
 * Runs SecretServiceStore against a real Secret Service, where SecretServiceFact allows it. Each
 * test instance opens its own connection and uses a random key, which Dispose deletes before it
 * closes the connection.
 */
using Mirebolt.Platform.Secrets;

namespace Mirebolt.Platform.Tests.Secrets;

public sealed class SecretServiceStoreTests : IDisposable
{
    // A key of this run only, so the user's own keyring entries are never touched.
    readonly string _key = $"test-{Guid.NewGuid():N}";
    readonly SecretServiceStore? _store = SecretServiceFactAttribute.Open(out _);

    /// <summary>
    /// Turns a failed open into a clear message instead of a null reference inside a test.
    /// </summary>
    SecretServiceStore Store => _store ?? throw new InvalidOperationException("the Secret Service went away");

    public void Dispose()
    {
        _store?.Delete(_key);
        _store?.Dispose();
    }

    [SecretServiceFact]
    public void Set_ThenTryGetFromAnotherConnection_ReturnsTheLatestValue()
    {
        Store.Set(_key, "first");
        Store.Set(_key, "Perché è già più caro: 5 €");

        // A second connection has to fetch the value from the service, so nothing remembered by
        // the first one can satisfy the test.
        using var other = SecretServiceFactAttribute.Open(out var reason) ?? throw new InvalidOperationException(reason);
        Assert.True(other.TryGet(_key, out var value));
        Assert.Equal("Perché è già più caro: 5 €", value);
    }

    [SecretServiceFact]
    public void Delete_RemovesTheItem_AndAnAbsentKeyIsNoError()
    {
        Store.Set(_key, "secret");

        Store.Delete(_key);
        Store.Delete(_key);

        Assert.False(Store.TryGet(_key, out var value));
        Assert.Equal(string.Empty, value);
    }
}
