namespace Mirebolt.App;

/// <summary>Answer of the password recovery request.</summary>
public sealed class RecuperaViewModel
{
    /// <summary>What to show in the panel.</summary>
    public string Message = "";

    /// <summary>The recovery was started.</summary>
    public bool IsValid;
}
