using Mirebolt.Platform.Core;

namespace Mirebolt.App.markers;

/// <summary>Sits on the AR camera when the camera is virtual, so that whoever drives the app can move its pages.</summary>
public sealed class PrintedPages : Component
{
    public VirtualPages? Pages;
}
