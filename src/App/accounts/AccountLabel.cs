using Mirebolt.Platform.Core;
using Mirebolt.Platform.UI;

namespace Mirebolt.App.accounts;

/// <summary>Shows the signed-in user's e-mail on the account entry's drop-down.</summary>
public sealed class AccountLabel : Component
{
    public Text? Line;

    protected override void OnUpdate()
    {
        if (Line != null && LoginController.Instance is { } login) Line.Value = login.person.Email;
    }
}
