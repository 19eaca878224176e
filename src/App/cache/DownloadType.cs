namespace Mirebolt.App.cache;

/// <summary>The kind of a downloaded file; any value other than <see cref="Asset"/> is a plain file.</summary>
public enum DownloadType
{
    Asset = 0,
}
