namespace Mirebolt.Platform.Secrets;

/// <summary>
/// Secrets (such as the stored sign-in token) kept apart from the ordinary settings, protected at rest.
/// Keys are short non-empty names; values are never logged nor put in exception messages.
/// </summary>
public interface ICredentialStore
{
    /// <summary>The stored value of <paramref name="key"/>; false, with the empty text, when there is none.</summary>
    bool TryGet(string key, out string value);

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/>, replacing what was there.</summary>
    void Set(string key, string value);

    /// <summary>Removes <paramref name="key"/>; nothing happens when it is not stored.</summary>
    void Delete(string key);
}
