using Mirebolt.App.cache;
using Mirebolt.App.shell;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Rendering;
using Mirebolt.Tracking;

namespace Mirebolt.App.contents;

public sealed partial class LoadContentManager
{
    OfflineVideos? _offlineVideos;

    /// <summary>
    /// Offline, the video's copy on this device when there is one; otherwise its address, and the catalogue keeps a
    /// copy of it for the next time.
    /// </summary>
    string SourceOf(string url)
    {
        if (ConfigurationManager.Instance?.configuration is not { } catalogue) return url;
        if (catalogue.Offline) return OfflineStore.Current.FileOf(catalogue, url) ?? url;
        (_offlineVideos ??= new OfflineVideos(StartRoutine)).Add(catalogue, url);
        return url;
    }

    /// <summary>Registers a video row for a holder; the first video of a holder decides its chroma key.</summary>
    public void GetVideo(ResponseObject row, ImageTarget target, SceneObject holder)
    {
        var video = new VideoObject
        {
            Name = row.Content[(row.Content.LastIndexOf('/') + 1)..],
            Url = SourceOf(row.Content),
            IsChromaKey = row.IsChromakey,
            Versioning = row.Versioning,
        };
        AssignStatistics(WireIds.Narrow(row.Id), target);
        holder.AddComponent<ContentItem>().content = WireIds.Narrow(row.Id);
        if (holder.GetComponent<VideoTrouble>() == null) holder.AddComponent<VideoTrouble>();
        var registry = VideoManager.Instance ?? throw new InvalidOperationException("No video registry in the scene.");
        if (registry.EntryOf(holder) is { } entry)
        {
            var same = entry.Video.FirstOrDefault(v => v.Name == video.Name);
            if (same == null) entry.Video.Add(video);
            else if (same.Versioning != video.Versioning) same.Url = video.Url;
            entry.Current = -1;
            return;
        }
        if (row.IsChromakey && holder.GetComponent<MeshRenderer>() is { } renderer && ConfigurationManager.Instance?.Shader is { } key)
            renderer.Material = key;
        registry.Videos.Add(new VideoItem { Parent = holder, Video = [video], Current = -1 });
    }
}
