using Mirebolt.Platform;

namespace Mirebolt.App;

/// <summary>Shows the signed-in user's e-mail on the account entry's drop-down.</summary>
public sealed class AccountLabel : Component
{
    public Text? Line;

    protected override void OnUpdate()
    {
        if (Line != null && LoginController.Instance is { } login) Line.Value = login.person.Email;
    }
}
