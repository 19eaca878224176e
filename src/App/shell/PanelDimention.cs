using System.Numerics;
using Mirebolt.Platform.Core;

namespace Mirebolt.App.shell;

/// <summary>Holds a panel at a fixed scale.</summary>
public sealed class PanelDimention : Component
{
    public Vector3 PanelSize = Vector3.One;
    public Vector3 sizePanel;

    protected override void OnEnable() => sizePanel = Transform.LocalScale;

    protected override void OnUpdate()
    {
        if (sizePanel == PanelSize) return;
        try
        {
            Transform.LocalScale = PanelSize;
        }
        catch (Exception)
        {
            // the scale lock is cosmetic; a failure here must not stop the frame
        }
    }
}
