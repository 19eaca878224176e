using Mirebolt.ContentServer.Security;
using Mirebolt.ContentServer.Storage;

namespace Mirebolt.ContentServer.Api;

/// <summary>Checks the keys, the application id and the session that a request carries.</summary>
public sealed class AccessGuard(CatalogueStore catalogue, AccountStore accounts, ConfigurationCache configurations, TimeProvider clock)
{
    const string WrongKeys = "Chiavi di accesso non valide";

    /// <summary>The keys of a configuration-server entry ("key", "secretkey").</summary>
    public void RequireClient(FormFields fields)
    {
        var publicKey = fields.Base64("key");
        var secretKey = fields.Base64("secretkey");
        var secretHash = catalogue.ClientSecretHash(publicKey);
        if (secretHash is null || !Tokens.HashMatches(secretKey, secretHash))
        {
            throw RequestRejectedException.Unauthorized(WrongKeys);
        }
    }

    /// <summary>The configuration whose keys the request carries; the application id too where the call sends it.</summary>
    public ConfigurationRecord Configuration(FormFields fields, bool withApplication, string secretField = "secretkey")
    {
        var publicKey = fields.Base64("key");
        var secretKey = fields.Base64(secretField);
        var configuration = configurations.ByPublicKey(publicKey);
        if (configuration is null || !Tokens.SecretMatches(secretKey, configuration.SecretKey))
        {
            throw RequestRejectedException.Unauthorized(WrongKeys);
        }
        if (withApplication && fields.Base64Integer("applicazione") != configuration.Applicazione)
        {
            throw RequestRejectedException.Unauthorized(WrongKeys);
        }
        return configuration;
    }

    /// <summary>The user of the valid session in field "session" (plain, or Base64 like the other fields).</summary>
    public UserRecord SessionUser(FormFields fields)
    {
        return OptionalSessionUser(fields) ?? throw RequestRejectedException.Unauthorized("Sessione non valida o scaduta");
    }

    /// <summary>A configuration that needs a login serves its catalogue only to a valid session.</summary>
    public void RequireSessionWhereLogin(ConfigurationRecord configuration, FormFields fields)
    {
        if (configuration.Login)
        {
            SessionUser(fields);
        }
    }

    /// <summary>The user of the session the request carries, or none when it carries none or one not valid.</summary>
    public UserRecord? OptionalSessionUser(FormFields fields)
    {
        var now = clock.GetUtcNow();
        return SessionHashes(fields.OptionalPlain("session")).Select(hash => accounts.SessionUser(hash, now)).FirstOrDefault(u => u is not null);
    }

    /// <summary>The hashes a "session" field may stand for: the token as sent, and Base64-decoded.</summary>
    public static IEnumerable<string> SessionHashes(string? token)
    {
        if (string.IsNullOrEmpty(token))
        {
            yield break;
        }
        yield return Tokens.Hash(token);
        if (FormFields.TryDecode(token, out var decoded) && decoded.Length > 0)
        {
            yield return Tokens.Hash(decoded);
        }
    }

    /// <summary>The session user, who must be the one the request names by e-mail (an empty e-mail names nobody else).</summary>
    public UserRecord SessionUserNamed(FormFields fields, string email)
    {
        var user = SessionUser(fields);
        if (email.Length > 0 && !string.Equals(email.Trim(), user.Email, StringComparison.OrdinalIgnoreCase))
        {
            throw RequestRejectedException.Forbidden("La sessione appartiene a un altro utente");
        }
        return user;
    }
}
