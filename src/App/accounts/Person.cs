namespace Mirebolt.App;

/// <summary>The signed-in user.</summary>
public sealed class Person
{
    public string Email = "";
    public bool IsLogged;
    public string IsPersistent = "";
    public string Session = "";
}
