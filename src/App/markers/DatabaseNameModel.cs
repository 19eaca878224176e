using Mirebolt.Platform.Core;

namespace Mirebolt.App.markers;

/// <summary>Labels a tracking target with the marker database it came from; contents are matched to targets by it.</summary>
public sealed class DatabaseNameModel : Component
{
    public string DatabaseName = "";
}
