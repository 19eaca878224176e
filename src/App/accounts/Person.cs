namespace Mirebolt.App.accounts;

/// <summary>The signed-in user, shared by the login controller with the managers that need the user's e-mail.</summary>
public sealed class Person
{
    /// <summary>Plain (decoded); empty when nobody is logged in.</summary>
    public string Email = "";

    public bool IsLogged;

    /// <summary>"1" when keep-me-logged-in was on at login, "0" when off, empty after logout.</summary>
    public string IsPersistent = "";

    /// <summary>The session token from the server; later calls for likes and checklists send it.</summary>
    public string Session = "";
}
