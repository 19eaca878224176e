using Mirebolt.Platform.Core;
using Mirebolt.Platform.Imaging;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Rendering;
using Mirebolt.Platform.Services;

namespace Mirebolt.Platform.Video;

/// <summary>
/// Plays a video (file path or http address) onto its object: each frame becomes the main texture of the
/// object's renderer material. The player takes its own copy of that material the first time, so surfaces
/// that share a material (a chroma-key one, say) each show their own video.
/// </summary>
public sealed class VideoPlayer : Component
{
    IVideoPlayback? _playback;
    string _url = "";
    bool _looping;
    float _volume = 1f;
    Material? _ownMaterial;

    public bool PlayOnStart { get; set; }

    /// <summary>The source address; changing it stops what was playing.</summary>
    public string Url
    {
        get => _url;
        set
        {
            if (value == _url) return;
            Close();
            _url = value ?? "";
        }
    }

    public bool IsLooping
    {
        get => _looping;
        set
        {
            _looping = value;
            if (_playback != null) _playback.IsLooping = value;
        }
    }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0, 1);
            if (_playback != null) _playback.Volume = _volume;
        }
    }

    public bool IsPlaying => _playback is { IsPlaying: true };

    /// <summary>The texture the frames go to; null before the first frame.</summary>
    public Texture2D? Texture { get; private set; }

    /// <summary>Frames shown so far.</summary>
    public int FrameCount { get; private set; }

    public string? Error => _playback?.Error;

    protected internal override void OnStart()
    {
        if (PlayOnStart) Play();
    }

    public void Play()
    {
        if (_url.Length == 0)
        {
            Log.Warning($"Video: {Name} has no source to play");
            return;
        }
        if (_playback == null && !Open()) return;
        _playback!.Play();
    }

    public void Pause() => _playback?.Pause();

    public void Stop() => _playback?.Stop();

    protected internal override void OnUpdate()
    {
        if (_playback is not { FrameWidth: > 0, FrameHeight: > 0 } playback) return;
        if (Texture == null || Texture.Width != playback.FrameWidth || Texture.Height != playback.FrameHeight)
            Texture = new Texture2D(playback.FrameWidth, playback.FrameHeight);
        if (!playback.TryCopyFrame(Texture)) return;
        FrameCount++;
        ShowOnRenderer();
    }

    protected internal override void OnDisable() => Pause();

    protected internal override void OnDestroy() => Close();

    protected internal override void OnApplicationQuit() => Close();

    bool Open()
    {
        if (PlatformServices.Current.Video is not { } backend)
        {
            Log.Error($"Video: no video backend to play {_url}");
            return false;
        }
        try
        {
            _playback = backend.Open(_url);
            _playback.IsLooping = _looping;
            _playback.Volume = _volume;
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"Video: cannot open {_url}: {e.Message}");
            return false;
        }
    }

    void Close()
    {
        _playback?.Dispose();
        _playback = null;
    }

    void ShowOnRenderer()
    {
        if (GetComponent<Renderer>() is not { } renderer) return;
        if (renderer.Material == null || !ReferenceEquals(renderer.Material, _ownMaterial))
        {
            _ownMaterial = renderer.Material?.Clone() ?? new Material();
            renderer.Material = _ownMaterial;
        }
        _ownMaterial.MainTexture = Texture;
    }
}
