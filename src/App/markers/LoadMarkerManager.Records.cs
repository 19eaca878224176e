using Mirebolt.Platform;

namespace Mirebolt.App;

public sealed partial class LoadMarkerManager
{
    /// <summary>The answer of "api/marker": the markers of the current configuration (and category).</summary>
    public sealed class MarkerResponseContent
    {
        public List<MarkerResponseObject>? Markers;
    }

    /// <summary>One catalogue marker: its image file name, database label and image address.</summary>
    public sealed class MarkerResponseObject
    {
        public int Id;

        /// <summary>File name of the marker image; the target is named after it (see <see cref="DownloadFromInternet.TargetName"/>).</summary>
        public string Nome = "";

        public string Database = "";

        public string Url = "";

        public long Length;
    }
}

/// <summary>A tracking target made while a category was current.</summary>
public sealed class MarkerCategory
{
    public SceneObject? obj;
    public string category = "";
}
