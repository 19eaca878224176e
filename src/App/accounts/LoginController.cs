using Mirebolt.Platform;

namespace Mirebolt.App;

/// <summary>The login panel's controller: opens and closes the panel for configurations that need a login.</summary>
public sealed class LoginController : Component
{
    static LoginController? _instance;

    public Person person = new();
    public SceneObject? LoginPanel;
    public SceneObject? Account;

    public static LoginController? Instance => Singleton.Alive(_instance);

    protected override void OnCreate() => Singleton.Make(this, ref _instance);

    public void OnOpenLogin()
    {
        if (LoginPanel is { ActiveSelf: false })
        {
            LoginPanel.SetActive(true);
            Account?.SetActive(false);
        }
    }

    public void OnCloseLogin()
    {
        if (LoginPanel is { ActiveSelf: true })
        {
            LoginPanel.SetActive(false);
            Account?.SetActive(true);
        }
    }
}
