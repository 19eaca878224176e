namespace Mirebolt.App.shell;

/// <summary>Build indexes of the app's scenes.</summary>
public enum SceneIndexes
{
    ONBOARDING = 0,
    MANAGER = 1,
    QRCODE = 2,
}
