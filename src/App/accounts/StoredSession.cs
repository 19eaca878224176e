using Mirebolt.App.shell;
using Mirebolt.Platform.Secrets;
using Mirebolt.Platform.Storage;

namespace Mirebolt.App.accounts;

/// <summary>
/// The sign-in kept between runs: "firststart", "email" and "persistent" in the settings, the session token
/// only in the protected credential store. A store that fails is logged; the caller goes on as if nothing was stored.
/// </summary>
static class StoredSession
{
    public const string FirstStartKey = "firststart";
    public const string EmailKey = "email";
    public const string SessionKey = "session";
    public const string PersistentKey = "persistent";
    public const string UsernameKey = "username";

    public static bool IsFirstStart => Settings.GetInt(FirstStartKey) != 1;

    public static bool IsPersistent => Settings.GetString(PersistentKey) == "1";

    /// <summary>The e-mail as the server sent it (Base64).</summary>
    public static string Email => Settings.GetString(EmailKey);

    public static void MarkStarted(string operation)
    {
        Settings.SetInt(FirstStartKey, 1);
        Save(operation);
    }

    /// <summary>The stored token; empty when there is none or the credential store cannot be read.</summary>
    public static string ReadToken(string operation)
    {
        try
        {
            return Credentials.Store.TryGet(SessionKey, out var token) ? token : "";
        }
        catch (CredentialStoreException e)
        {
            RequestLog.Exception(nameof(LoginController), operation, e);
            return "";
        }
    }

    /// <summary>Keeps an accepted login for later runs: the e-mail as received, the token, "persistent" = "1".</summary>
    public static void Keep(string emailAsReceived, string token, string operation)
    {
        Settings.SetString(EmailKey, emailAsReceived);
        try
        {
            Credentials.Store.Delete(SessionKey);
            Credentials.Store.Set(SessionKey, token);
        }
        catch (CredentialStoreException e)
        {
            RequestLog.Exception(nameof(LoginController), operation, e);
        }
        Settings.SetString(PersistentKey, "1");
        Save(operation);
    }

    /// <summary>Every setting and the token with <paramref name="all"/>; otherwise all but "email".</summary>
    public static void Delete(bool all, string operation)
    {
        if (all)
        {
            Settings.DeleteAll();
        }
        else
        {
            Settings.DeleteKey(UsernameKey);
            Settings.DeleteKey(PersistentKey);
        }
        try
        {
            Credentials.Store.Delete(SessionKey);
        }
        catch (CredentialStoreException e)
        {
            RequestLog.Exception(nameof(LoginController), operation, e);
        }
        Save(operation);
    }

    static void Save(string operation)
    {
        try
        {
            Settings.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            RequestLog.Exception(nameof(LoginController), operation, e);
        }
    }
}
