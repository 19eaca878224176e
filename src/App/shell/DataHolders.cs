using Mirebolt.Platform.Core;
using Mirebolt.Platform.Imaging;

namespace Mirebolt.App.shell;

/// <summary>Holds the statistics panel of the main view; it has no behaviour of its own.</summary>
public sealed class StatisticsUIManager : Component
{
    public SceneObject? PanelUI;
}

/// <summary>A grid graphic whose mesh is always empty: it draws nothing.</summary>
public sealed class GridUI : Component;

/// <summary>A menu icon of the packaged interface.</summary>
public sealed class IconItem
{
    public string IconName = "";
    public List<Texture2D> IconImage = [];
    public bool isShow = true;
}

/// <summary>The packaged interface's pictures.</summary>
public sealed class UIPackagerData
{
    public string UITitle = "";
    public Texture2D? PrincipalIcon;
    public Texture2D? Loading;
    public List<Texture2D> OnBoarding = [];
    public List<IconItem> MenuIcons = [];
}
