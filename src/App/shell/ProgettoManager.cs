using Mirebolt.Platform.Core;
using Mirebolt.Platform.UI;

namespace Mirebolt.App.shell;

/// <summary>The project sections whose prepared buttons the configuration manager binds to categories.</summary>
public sealed class ProgettoManager : Component
{
    public List<ProgettoItem> Sezioni = [];

    /// <summary>The buttons of every section, section by section, child by child.</summary>
    public List<Button> GetButtons()
    {
        var buttons = new List<Button>();
        foreach (var section in Sezioni)
        {
            if (section.Panel == null) continue;
            foreach (var child in section.Panel.Transform.Children)
                if (child.Object.GetComponent<Button>() is { } button) buttons.Add(button);
        }
        return buttons;
    }
}

/// <summary>One project section: a name and a panel whose direct children are buttons.</summary>
public sealed class ProgettoItem
{
    public string Nome = "";
    public SceneObject? Panel;
}
