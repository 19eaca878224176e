using System.Runtime.InteropServices;
using LibVLCSharp.Shared;
using Mirebolt.Platform.Imaging;
using Mirebolt.Platform.Video;

namespace Mirebolt.Platform.Desktop;

/// <summary>
/// One video in LibVLC. Its decoder thread writes RGBA frames into one of two pinned buffers and swaps them
/// under a lock; the main loop copies the newest one into the player's texture.
/// </summary>
sealed class VlcPlayback : IVideoPlayback
{
    static readonly byte[] Rgba = "RGBA"u8.ToArray();

    readonly object _gate = new();
    readonly Media _media;
    readonly MediaPlayer _player;
    readonly EventHandler<EventArgs> _onError;
    readonly EventHandler<EventArgs> _onEnd;
    Color32[] _front = [];
    Color32[] _back = [];
    GCHandle _frontPin;
    GCHandle _backPin;
    int _width;
    int _height;
    bool _fresh;
    bool _looping;
    bool _disposed;
    volatile string? _error;
    volatile bool _ended;

    public VlcPlayback(LibVLC vlc, Uri uri)
    {
        _media = new Media(vlc, uri);
        _player = new MediaPlayer(_media);
        _player.SetVideoFormatCallbacks(Format, Cleanup);
        _player.SetVideoCallbacks(Lock, null, Display);
        _onError = (_, _) => _error = $"cannot play {uri}";
        _onEnd = (_, _) => _ended = true;
        _player.EncounteredError += _onError;
        _player.EndReached += _onEnd;
    }

    public bool IsPlaying => !_disposed && _player.IsPlaying;

    public bool IsDisposed => _disposed;

    public bool IsLooping
    {
        get => _looping;
        set => _looping = value;
    }

    public float Volume
    {
        get => _player.Volume / 100f;
        set => _player.Volume = (int)MathF.Round(Math.Clamp(value, 0, 1) * 100);
    }

    public int FrameWidth
    {
        get
        {
            lock (_gate) return _width;
        }
    }

    public int FrameHeight
    {
        get
        {
            lock (_gate) return _height;
        }
    }

    public string? Error => _error;

    public void Play()
    {
        if (_disposed) return;
        if (_ended) _player.Stop();
        _ended = false;
        _player.Play();
    }

    public void Pause()
    {
        if (!_disposed && _player.IsPlaying) _player.SetPause(true);
    }

    public void Stop()
    {
        if (!_disposed) _player.Stop();
    }

    public bool TryCopyFrame(Texture2D target)
    {
        RestartIfLoopEnded();
        lock (_gate)
        {
            if (!_fresh || target.Width != _width || target.Height != _height) return false;
            target.SetPixels32(_front);
            _fresh = false;
            return true;
        }
    }

    void RestartIfLoopEnded()
    {
        if (!_ended || !_looping || _disposed) return;
        _ended = false;
        // LibVLC must not be called back from its own event thread, so the restart happens here
        _player.Stop();
        _player.Play();
    }

    uint Format(ref IntPtr opaque, IntPtr chroma, ref uint width, ref uint height, ref uint pitches, ref uint lines)
    {
        Marshal.Copy(Rgba, 0, chroma, 4);
        // decoders pad the height; ask for the picture's own size
        uint w = 0, h = 0;
        if (_player.Size(0, ref w, ref h) && w > 0 && h > 0)
        {
            width = w;
            height = h;
        }
        lock (_gate)
        {
            Unpin();
            _width = (int)width;
            _height = (int)height;
            _front = new Color32[_width * _height];
            _back = new Color32[_width * _height];
            _frontPin = GCHandle.Alloc(_front, GCHandleType.Pinned);
            _backPin = GCHandle.Alloc(_back, GCHandleType.Pinned);
            _fresh = false;
        }
        pitches = width * 4;
        lines = height;
        return 1;
    }

    void Cleanup(ref IntPtr opaque) { }

    IntPtr Lock(IntPtr opaque, IntPtr planes)
    {
        lock (_gate) Marshal.WriteIntPtr(planes, _backPin.AddrOfPinnedObject());
        return IntPtr.Zero;
    }

    void Display(IntPtr opaque, IntPtr picture)
    {
        lock (_gate)
        {
            (_front, _back) = (_back, _front);
            (_frontPin, _backPin) = (_backPin, _frontPin);
            _fresh = true;
        }
    }

    void Unpin()
    {
        if (_frontPin.IsAllocated) _frontPin.Free();
        if (_backPin.IsAllocated) _backPin.Free();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _player.Stop();
        // LibVLCSharp holds its event listeners through a strong handle even after the player is disposed: without
        // this, every closed video kept its player and both frame buffers for the rest of the run
        _player.EncounteredError -= _onError;
        _player.EndReached -= _onEnd;
        _player.Dispose();
        _media.Dispose();
        lock (_gate)
        {
            Unpin();
            _front = [];
            _back = [];
        }
    }
}
