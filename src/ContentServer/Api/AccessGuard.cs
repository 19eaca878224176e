using Mirebolt.ContentServer.Security;
using Mirebolt.ContentServer.Storage;

namespace Mirebolt.ContentServer.Api;

/// <summary>Checks the keys, the application id and the session that a request carries.</summary>
public sealed class AccessGuard(CatalogueStore catalogue, AccountStore accounts, ConfigurationCache configurations, TimeProvider clock)
{
    private const string WrongKeys = "Chiavi di accesso non valide";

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
        var token = fields.OptionalPlain("session");
        if (!string.IsNullOrEmpty(token))
        {
            var now = clock.GetUtcNow();
            var user = accounts.SessionUser(Tokens.Hash(token), now);
            if (user is null && FormFields.TryDecode(token, out var decoded) && decoded.Length > 0)
            {
                user = accounts.SessionUser(Tokens.Hash(decoded), now);
            }
            if (user is not null)
            {
                return user;
            }
        }
        throw RequestRejectedException.Unauthorized("Sessione non valida o scaduta");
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
