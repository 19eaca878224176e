namespace Mirebolt.App;

/// <summary>Answer of the login and of the stored-session check, read with exact key names.</summary>
public sealed class LoginViewModel
{
    /// <summary>The user's e-mail, Base64.</summary>
    public string Email = "";

    public bool IsValid;

    /// <summary>What to show when the login is refused.</summary>
    public string Error = "";

    /// <summary>The session token, opaque.</summary>
    public string Token = "";

    public string IsPersistent = "";
}
