using Mirebolt.Platform.Links;
using Mirebolt.Platform.Logging;

namespace Mirebolt.App.Desktop.Automation;

/// <summary>Under an automation script links are logged, not handed to a browser.</summary>
public sealed class ScriptLinkHandler : ILinkHandler
{
    public bool Open(Uri url)
    {
        Log.Info("Apertura link: " + url.AbsoluteUri);
        AppEvent.Raise(AppEvent.LinkOpened, url.AbsoluteUri);
        return true;
    }
}
