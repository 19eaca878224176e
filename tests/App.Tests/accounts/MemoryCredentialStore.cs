/*
 * Keeps credentials in a dictionary that tests fill and inspect through Values, while the store's
 * own methods first pass through Check, which throws when Broken is set.
 */
using Mirebolt.Platform.Secrets;

namespace Mirebolt.App.Tests.Accounts;

/// <summary>A credential store in memory; it can be made to fail like an unreachable keyring.</summary>
sealed class MemoryCredentialStore : ICredentialStore
{
    /// <summary>
    /// Direct access skips Check, so a test can seed or read values even while Broken is true.
    /// </summary>
    public Dictionary<string, string> Values { get; } = [];

    public bool Broken { get; set; }

    public bool TryGet(string key, out string value)
    {
        Check();
        if (Values.TryGetValue(key, out var stored))
        {
            value = stored;
            return true;
        }
        value = "";
        return false;
    }

    public void Set(string key, string value)
    {
        Check();
        Values[key] = value;
    }

    public void Delete(string key)
    {
        Check();
        Values.Remove(key);
    }

    void Check()
    {
        if (Broken) throw new CredentialStoreException("keyring unreachable");
    }
}
