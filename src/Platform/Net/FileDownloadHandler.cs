namespace Mirebolt.Platform.Net;

/// <summary>
/// Writes a request's body straight into a file (created or replaced, its folder created when missing),
/// whatever the status code. A request with one offers no text or bytes of its own. A body beyond
/// <paramref name="maxBytes"/> (by default the host's <see cref="AnswerLimits.Media"/>) fails the request.
/// </summary>
public sealed class FileDownloadHandler(string path, long? maxBytes = null)
{
    volatile bool _complete;

    public string Path { get; } = System.IO.Path.GetFullPath(path);

    public long MaxBytes { get; } = maxBytes ?? NetworkLimits.Current.Answers.Media;

    /// <summary>True once the whole body has been written and flushed; false after a cut or failed transfer.</summary>
    public bool IsComplete => _complete;

    internal FileStream Open()
    {
        var folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        return new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.Read, 81920, useAsync: true);
    }

    internal void MarkComplete() => _complete = true;
}
