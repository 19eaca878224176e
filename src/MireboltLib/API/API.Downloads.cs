using Mirebolt.Platform.Logging;

namespace MireboltLib.API;

public sealed partial class API
{
    /// <summary>How many downloads of one list run at once.</summary>
    const int ParallelDownloads = 4;

    /// <summary>
    /// Downloads every address, a few at a time, and gives each body with its value to <paramref name="cback"/> on a
    /// worker thread, in the order the downloads finish. An item that fails is logged and skipped; the whole
    /// completes when every item has finished.
    /// </summary>
    public async Task DownloadList<T>(IReadOnlyList<(Uri uri, T value)> toDownload, Action<T, byte[]> cback)
    {
        using var permits = new SemaphoreSlim(ParallelDownloads);
        var jobs = new List<Task>(toDownload.Count);
        foreach (var (uri, value) in toDownload)
        {
            await permits.WaitAsync();
            jobs.Add(Task.Run(async () =>
            {
                try
                {
                    var bytes = await GetByteArrayFromURIAsync(uri);
                    cback(value, bytes);
                }
                catch (Exception e)
                {
                    Log.Warning($"MireboltLib: skipped the download of {uri}: {e.Message}");
                }
                finally
                {
                    permits.Release();
                }
            }));
        }
        await Task.WhenAll(jobs);
    }
}
