using System.Globalization;
using Mirebolt.App.accounts;
using Mirebolt.Platform.Net;

namespace Mirebolt.App.shell;

/// <summary>
/// The form fields that carry the access keys and the application id. Values go Base64-encoded, numbers as
/// their invariant decimal text.
/// </summary>
public static class RequestFields
{
    /// <summary>The platform text some requests send ("piattaforma", "platform").</summary>
    public const string Platform = "android";

    /// <summary>"key", "secretkey" and "applicazione" of the configuration; false (nothing added) without one.</summary>
    public static bool AddKeys(WebForm form, ConfigurationData? configuration)
    {
        if (!AddKeyPair(form, configuration)) return false;
        AddEncoded(form, "applicazione", configuration!.Applicazione);
        return true;
    }

    /// <summary>"key" and "secretkey" of the configuration; false (nothing added) without one.</summary>
    public static bool AddKeyPair(WebForm form, ConfigurationData? configuration)
    {
        if (configuration == null) return false;
        AddKeyPair(form, configuration.PublicKey, configuration.SecretKey);
        return true;
    }

    /// <summary>"key" and "secretkey" from a pair given directly (a configuration server's entry).</summary>
    public static void AddKeyPair(WebForm form, string? publicKey, string? secretKey)
    {
        AddEncoded(form, "key", publicKey);
        AddEncoded(form, "secretkey", secretKey);
    }

    /// <summary>
    /// "session" = the signed-in user's token, plain like the session check's, so the server knows who asks; nothing
    /// when nobody is signed in.
    /// </summary>
    public static void AddSession(WebForm form)
    {
        if (LoginController.Instance?.person.Session is { Length: > 0 } session) form.AddField("session", session);
    }

    public static void AddEncoded(WebForm form, string name, string? plainValue) =>
        form.AddField(name, Encryption.Base64Encode(plainValue));

    public static void AddEncoded(WebForm form, string name, int value) =>
        AddEncoded(form, name, value.ToString(CultureInfo.InvariantCulture));
}
