using Mirebolt.App.net;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Rendering;
using Mirebolt.Platform.Video;

namespace Mirebolt.App.contents;

/// <summary>
/// Watches the video of a page: when it cannot be played while its page is in view, the surface turns dark
/// instead of staying a blank white plane and the user is told, with "Riprova", which opens the video again.
/// </summary>
public sealed class VideoTrouble : Component
{
    static readonly Color Unavailable = new(0.18f, 0.18f, 0.2f);

    string? _told;
    Material? _before;

    protected override void OnUpdate()
    {
        if (GetComponent<VideoPlayer>() is not { } player) return;
        if (player.Error is not { } error)
        {
            _told = null;
            return;
        }
        if (_told == player.Url || !Object.ActiveInHierarchy) return;
        _told = player.Url;
        Log.Warning($"Video: {player.Url} cannot be played: {error}");
        // a copy: the material may be shared with other surfaces
        if (GetComponent<Renderer>() is { Material: { } material } renderer && _before == null)
        {
            _before = material;
            var dark = material.Clone();
            dark.Color = Unavailable;
            dark.MainTexture = null;
            renderer.Material = dark;
        }
        ErrorManager.Instance?.Offer(NetworkTexts.VideoUnavailable, Retry);
    }

    /// <summary>The same video, opened afresh.</summary>
    public void Retry()
    {
        if (IsDestroyed || GetComponent<VideoPlayer>() is not { } player) return;
        var url = player.Url;
        player.Url = "";
        player.Url = url;
        if (_before != null && GetComponent<Renderer>() is { } renderer) renderer.Material = _before;
        _before = null;
        _told = null;
        if (Object.ActiveInHierarchy) player.Play();
    }
}
