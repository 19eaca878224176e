using System.Collections.Concurrent;
using Mirebolt.ContentServer.Storage;

namespace Mirebolt.ContentServer.Api;

/// <summary>
/// Configurations by public key. Every call checks its keys, so they are kept in memory; the database counts
/// every change to the configurations (a trigger), and the cache empties when that count moves, checked at most
/// a few times a second, so a catalogue published through any replica or the publishing command is seen by all.
/// </summary>
public sealed class ConfigurationCache(CatalogueStore catalogue)
{
    const long VersionCheckMilliseconds = 250;
    // Each entry keeps the version it was read under: one read before a change and stored after it is not used.
    readonly ConcurrentDictionary<string, (ConfigurationRecord Record, long Version)> _byPublicKey = new(StringComparer.Ordinal);
    readonly Lock _versionLock = new();
    long _versionCheckedAt = -VersionCheckMilliseconds;
    long _version = -1;

    public ConfigurationRecord? ByPublicKey(string publicKey)
    {
        FollowVersion();
        var version = Volatile.Read(ref _version);
        if (_byPublicKey.TryGetValue(publicKey, out var known) && known.Version == version)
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
        _byPublicKey[publicKey] = (configuration, version);
        return configuration;
    }

    public void Clear() => _byPublicKey.Clear();

    void FollowVersion()
    {
        var now = Environment.TickCount64;
        if (now - Volatile.Read(ref _versionCheckedAt) < VersionCheckMilliseconds || !_versionLock.TryEnter())
        {
            return;
        }
        try
        {
            var version = catalogue.ConfigurationsVersion();
            if (version != _version)
            {
                Volatile.Write(ref _version, version);
                _byPublicKey.Clear();
            }
            Volatile.Write(ref _versionCheckedAt, now);
        }
        finally
        {
            _versionLock.Exit();
        }
    }
}
