using Mirebolt.ContentServer.Hosting;
using Mirebolt.ContentServer.Security;
using Mirebolt.ContentServer.Storage;

namespace Mirebolt.ContentServer.Api;

/// <summary>
/// Media addresses in answers, and whether a media request may be served: the files of a configuration that
/// needs a login go only with a signed token, which its answers give to signed-in users. A file that a public
/// configuration names stays public.
/// </summary>
public sealed class MediaAccess(MediaAccessStore store, SecretStore secrets, ServerOptions options)
{
    public const string TokenParameter = "t";

    // Publishing may change what is whose from another process; a few seconds late is harmless.
    const long LifetimeMilliseconds = 5_000;

    readonly Lazy<MediaTokens> _tokens = new(() => new MediaTokens(secrets.Key("media-links")));
    readonly Lock _lock = new();
    (Ownership Ownership, long LoadedAt)? _cached;

    /// <summary>The address of a file for an answer of the configuration; signed when the configuration needs a login.</summary>
    public string Url(string baseUrl, string mediaPath, ConfigurationRecord configuration)
    {
        var url = MediaUrls.Media(baseUrl, mediaPath);
        if (!configuration.Login)
        {
            return url;
        }
        var token = _tokens.Value.Sign(mediaPath, options.Clock.GetUtcNow() + options.MediaLinkLifetime);
        return url + "?" + TokenParameter + "=" + Uri.EscapeDataString(token);
    }

    /// <summary>Whether the file of a media path (relative, as stored) may go to a request carrying that token.</summary>
    public bool Allows(string mediaPath, string? token) =>
        !Current().NeedsToken(mediaPath) || _tokens.Value.IsValid(mediaPath, token, options.Clock.GetUtcNow());

    Ownership Current()
    {
        lock (_lock)
        {
            var now = Environment.TickCount64;
            if (_cached is not { } cached || now - cached.LoadedAt >= LifetimeMilliseconds)
            {
                cached = (Ownership.Load(store), now);
                _cached = cached;
            }
            return cached.Ownership;
        }
    }

    sealed record Ownership(HashSet<string> Public, HashSet<string> Reserved, List<string> ReservedFolders)
    {
        public static Ownership Load(MediaAccessStore store)
        {
            var paths = store.ReferencedPaths();
            return new Ownership(
                paths.Where(p => !p.Login).Select(p => p.Path).ToHashSet(StringComparer.Ordinal),
                paths.Where(p => p.Login).Select(p => p.Path).ToHashSet(StringComparer.Ordinal),
                store.LoginSlugs().Select(slug => slug + "/").ToList());
        }

        public bool NeedsToken(string mediaPath) =>
            !Public.Contains(mediaPath)
            && (Reserved.Contains(mediaPath) || ReservedFolders.Any(f => mediaPath.StartsWith(f, StringComparison.Ordinal)));
    }
}
