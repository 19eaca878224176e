using Mirebolt.App.shell;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.UI;

namespace Mirebolt.App.contents;

/// <summary>
/// The language choice of the camera view: one button per language of the configuration; a choice becomes the
/// configuration's language and rebuilds the video and link registrations.
/// </summary>
public sealed class LanguageMenu : Component
{
    public SceneObject? Panel;
    public SceneObject? List;
    public Button? Template;

    public void Toggle()
    {
        if (Panel == null) return;
        if (Panel.ActiveSelf)
        {
            Panel.SetActive(false);
            return;
        }
        Fill();
        Panel.SetActive(true);
    }

    void Fill()
    {
        if (List == null || Template == null) return;
        foreach (var child in List.Transform.Children.ToList())
        {
            // out of the list at once, so the old buttons never stand beside the new ones
            child.SetParent(null);
            Engine.Destroy(child.Object);
        }
        var configuration = ConfigurationManager.Instance?.configuration;
        foreach (var code in configuration?.Lingue ?? [])
        {
            var button = Engine.Instantiate(Template, List.Transform);
            // the panel is still hidden while it is filled
            if (button.GetComponentInChildren<Text>(includeInactive: true) is { } label)
                label.Value = code == configuration!.LinguaSelected ? $"{code.ToUpperInvariant()}  \u2713" : code.ToUpperInvariant();
            button.OnClick.AddListener(() => Choose(code));
        }
    }

    public void Choose(string code)
    {
        if (ConfigurationManager.Instance?.configuration is { } configuration) configuration.LinguaSelected = code;
        Log.Info("Lingua: " + code);
        AppEvent.Raise(AppEvent.ContentLanguageChanged, code);
        LoadContentManager.Instance?.ChangeVideoLanguage(code);
        LoadContentManager.Instance?.ChangeLinkLanguage(code);
        Panel?.SetActive(false);
    }
}
