using System.Numerics;
using System.Runtime.InteropServices;
using Mirebolt.Platform;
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

    /// <summary>Makes the camera the engine opens; the virtual camera over sample pages when unset.</summary>
    public static Func<ICameraSource>? CameraFactory { get; set; }

    /// <summary>Run the camera and the tracker on a worker thread (true) or step them in this component's frame (tests).</summary>
    public bool RunOnWorkerThread { get; set; } = true;

    /// <summary>The camera source, once started.</summary>
    public ICameraSource? Source => _session?.Source;

    protected override void OnStart()
    {
        if (ArEngine.Owner is { } running && running != this)
        {
            if (!running.IsDestroyed && ReferenceEquals(running.Object.World, World.Current))
            {
                Log.Error("Tracking: a second AR camera was started; only the first one runs.");
                Enabled = false;
                return;
            }
            // A world that was replaced (tests make one per test) left its engine running.
            running.Shutdown();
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
        ArEngine.Session = _session;
        ArEngine.Owner = this;
        CameraDevice.Instance = new CameraDevice(_session);
        TrackerManager.Instance = new TrackerManager(_session);
        Log.Info($"Tracking: engine started with {source.GetType().Name} at {source.Camera.Width}x{source.Camera.Height}");
    }

    static ICameraSource DefaultCamera() => CameraSources.VirtualFromImages([]);

    protected override void OnUpdate()
    {
        if (_session is null) return;
        if (_session.Source is VirtualCamera virtualCamera) virtualCamera.Steer(HandInput.FromPlatformInput(ref _lastDrag));
        if (!RunOnWorkerThread) _session.Step();
        using var frame = _session.TakeLatest();
        if (frame is null) return;
        ShowBackground(frame);
        CameraDevice.Instance?.Deliver(frame);
        TrackerManager.Instance?.ObjectTracker.Apply(frame, Transform);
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
        if (_session is null || !ReferenceEquals(ArEngine.Session, _session)) return;
        TrackerManager.Instance?.ObjectTracker.DestroyAllDatabases(destroyTargetObjects: false);
        TrackerManager.Instance = null;
        CameraDevice.Instance = null;
        ArEngine.Session = null;
        ArEngine.Owner = null;
        _session.Dispose();
        _session = null;
    }
}
