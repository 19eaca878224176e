using System.Numerics;
using System.Runtime.InteropServices;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Imaging;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Rendering;
using Mirebolt.Platform.Services;
using Mirebolt.Tracking.Cameras;

namespace Mirebolt.Tracking;

/// <summary>
/// The tracking engine's main component, on the AR camera's scene object ("ARCamera"). When it
/// starts it opens the camera and makes the trackers, and the engine counts as started; every frame
/// it takes the newest processed camera frame, shows it as the camera's background, sets the
/// camera's intrinsics, and gives every target its status and pose from that same frame.
/// </summary>
public sealed class ArCameraBehaviour : Component
{
    ArSession? _session;
    Texture2D? _background;
    Color32[] _pixels = [];
    Vector2? _lastDrag;

    /// <summary>Makes the camera the engine of the running code's host opens; the virtual camera over sample pages when unset.</summary>
    public static Func<ICameraSource>? CameraFactory
    {
        get => HostServices.Current.Get<CameraChoice>().Factory;
        set => HostServices.Current.Get<CameraChoice>().Factory = value;
    }

    /// <summary>Run the camera and the tracker on a worker thread (true) or step them in this component's frame (tests).</summary>
    public bool RunOnWorkerThread { get; set; } = true;

    /// <summary>The camera source, once started.</summary>
    public ICameraSource? Source => _session?.Source;

    protected override void OnStart()
    {
        var engine = WorldEngine;
        if (engine.Owner is { IsDestroyed: false } running && running != this)
        {
            Log.Error("Tracking: a second AR camera was started; only the first one runs.");
            Enabled = false;
            return;
        }
        ICameraSource source;
        try
        {
            source = (CameraFactory ?? DefaultCamera)();
        }
        catch (Exception e)
        {
            Log.Error($"Tracking: the camera cannot be opened ({e.Message}); the virtual camera is used.");
            source = DefaultCamera();
        }
        _session = new ArSession(source, RunOnWorkerThread);
        engine.Session = _session;
        engine.Owner = this;
        engine.Camera = new CameraDevice(_session);
        engine.Trackers = new TrackerManager(_session);
        Log.Info($"Tracking: engine started with {source.GetType().Name} at {source.Camera.Width}x{source.Camera.Height}");
    }

    ArEngine.State WorldEngine => Object.World.Get<ArEngine.State>();

    static ICameraSource DefaultCamera() => CameraSources.VirtualFromImages([]);

    protected override void OnUpdate()
    {
        if (_session is null) return;
        if (_session.Source is VirtualCamera virtualCamera) virtualCamera.Steer(HandInput.FromPlatformInput(ref _lastDrag));
        if (!RunOnWorkerThread) _session.Step();
        using var frame = _session.TakeLatest();
        if (frame is null) return;
        ShowBackground(frame);
        WorldEngine.Camera?.Deliver(frame);
        WorldEngine.Trackers?.ObjectTracker.Apply(frame, Transform);
    }

    void ShowBackground(ProcessedFrame frame)
    {
        var camera = GetComponent<Camera>();
        if (camera is null) return;
        var size = frame.Rgba.Width * frame.Rgba.Height;
        if (_background is null || _background.Width != frame.Rgba.Width || _background.Height != frame.Rgba.Height)
        {
            _background = new Texture2D(frame.Rgba.Width, frame.Rgba.Height);
            _pixels = new Color32[size];
        }
        var bytes = MemoryMarshal.AsBytes(_pixels.AsSpan());
        unsafe
        {
            new ReadOnlySpan<byte>((void*)frame.Rgba.Data, bytes.Length).CopyTo(bytes);
        }
        _background.SetPixels32(_pixels);
        camera.BackgroundTexture = _background;
        var k = frame.Camera;
        camera.Intrinsics = new CameraIntrinsics((float)k.Fx, (float)k.Fy, (float)k.Cx, (float)k.Cy, k.Width, k.Height);
    }

    protected override void OnDestroy() => Shutdown();

    protected override void OnApplicationQuit() => Shutdown();

    void Shutdown()
    {
        var engine = WorldEngine;
        if (_session is null || !ReferenceEquals(engine.Session, _session)) return;
        engine.Trackers?.ObjectTracker.DestroyAllDatabases(destroyTargetObjects: false);
        engine.Trackers = null;
        engine.Camera = null;
        engine.Session = null;
        engine.Owner = null;
        _session.Dispose();
        _session = null;
    }
}

sealed class CameraChoice
{
    public Func<ICameraSource>? Factory;
}
