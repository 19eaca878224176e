using Mirebolt.App.net;
using Mirebolt.Platform.Files;

namespace Mirebolt.App.cache;

/// <summary>One file of a download group and how far it has come.</summary>
public sealed class DownloadObject
{
    /// <summary>The file name without extension; made safe again when the file path is built.</summary>
    public string Name = "";
    public string Url = "";
    public DownloadType TypeOfDownload;
    public string ErrorMessage = "";
    public bool IsDownloading;
    public bool IsDownloaded;

    /// <summary>The last segment of the URL's path, reduced to safe characters, without its extension.</summary>
    public static string NameFromUrl(string url) => Path.GetFileNameWithoutExtension(SafeFileName.FromUrl(url));
}
