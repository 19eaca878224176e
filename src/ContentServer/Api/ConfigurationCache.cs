using System.Collections.Concurrent;
using Mirebolt.ContentServer.Storage;

namespace Mirebolt.ContentServer.Api;

/// <summary>
/// Configurations by public key, kept a few seconds: every call checks its keys, and the publishing command
/// may change them from another process.
/// </summary>
public sealed class ConfigurationCache(CatalogueStore catalogue)
{
    private const long LifetimeMilliseconds = 5_000;
    private readonly ConcurrentDictionary<string, (ConfigurationRecord Record, long LoadedAt)> _byPublicKey = new(StringComparer.Ordinal);

    public ConfigurationRecord? ByPublicKey(string publicKey)
    {
        var now = Environment.TickCount64;
        if (_byPublicKey.TryGetValue(publicKey, out var known) && now - known.LoadedAt < LifetimeMilliseconds)
        {
            return known.Record;
        }
        var configuration = catalogue.ConfigurationByPublicKey(publicKey);
        // Unknown keys are not remembered, so guessed keys cannot fill the cache.
        if (configuration is null)
        {
            _byPublicKey.TryRemove(publicKey, out _);
            return null;
        }
        _byPublicKey[publicKey] = (configuration, now);
        return configuration;
    }

    public void Clear() => _byPublicKey.Clear();
}
