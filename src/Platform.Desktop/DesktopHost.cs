using Mirebolt.Platform.Audio;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Links;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Rendering;
using Mirebolt.Platform.Services;
using Mirebolt.Platform.Video;
using Raylib_cs;

namespace Mirebolt.Platform.Desktop;

/// <summary>
/// The app's window: runs the world's frames in a raylib window, feeding it the mouse, keyboard and window
/// size, drawing through the world's renderer, playing sound and video. Closing the window, or a quit
/// asked by the app, runs the quit hooks and ends the loop. One window per process.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    const int FramesPerSweep = 120;

    // raylib has one window and one GL context per process: the window is process-wide, and the generation tells
    // the GPU copies of an earlier window's context from the current one's.
    static int _generation;
    static DesktopHost? _open;

    World _world;
    readonly DesktopOptions _options;
    readonly Shaders _shaders;
    readonly FontSet _fonts;
    readonly GpuTextures _textures;
    readonly GpuMeshes _meshes;
    readonly GpuModels _models;
    readonly SceneRenderer _scene;
    readonly UiRenderer _ui;
    readonly FrameRenderer _renderer;
    readonly RaylibAudio? _audio;
    readonly RaylibInput _input = new();
    readonly ScreenSize _screen = new();
    readonly PlatformServices _servicesBefore;
    readonly PlatformServices _services;
    VlcVideoBackend? _video;
    int _appliedFrameRate = -2;
    int _framesSinceSweep;
    bool _disposed;

    DesktopHost(World world, DesktopOptions options, Func<PlatformServices, PlatformServices>? compose)
    {
        _world = world;
        _options = options;
        _servicesBefore = world.Host.Platform;
        var generation = ++_generation;

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(options.Width > 0 ? options.Width : 320, options.Height > 0 ? options.Height : 480, options.Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is there a display?).");
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(240, 320);
        if (options.Width <= 0 || options.Height <= 0) FitToScreen(options.ScreenShare);
        WindowIcon.Apply();

        _shaders = new Shaders();
        _fonts = new FontSet();
        _textures = new GpuTextures(generation, options.TextureBudgetBytes);
        _meshes = new GpuMeshes(generation);
        _models = new GpuModels(generation, _shaders.Lit);
        _scene = new SceneRenderer(_shaders, _textures, _meshes, _models);
        _ui = new UiRenderer(_shaders, _fonts, _textures);
        _renderer = new FrameRenderer(_scene, _ui);

        if (options.Audio) _audio = OpenAudio();
        _renderer.BeforeDraw = () =>
        {
            _audio?.Update();
            _textures.NextFrame();
        };

        var services = new PlatformServices
        {
            Audio = _audio ?? (IAudioBackend)new SilentAudio(),
            Video = new LazyVideo(this),
            TextMetrics = _fonts,
            Clipboard = new RaylibClipboard(),
            ScreenCapture = _renderer.Capture,
            LinkHandler = new DesktopLinkHandler(),
            ImageCodec = new OpenCvImageCodec(),
            Screen = _screen,
        };
        _services = compose?.Invoke(services) ?? services;
        Attach(world);
        UpdateScreen();
        Log.Info($"Window: {Screen.Width} x {Screen.Height}");
    }

    /// <summary>
    /// Opens the window for the world and installs the desktop's services in its host; <paramref name="compose"/> may
    /// replace some of them before they are installed.
    /// </summary>
    public static DesktopHost Open(World world, DesktopOptions? options = null, Func<PlatformServices, PlatformServices>? compose = null)
    {
        if (_open != null) throw new InvalidOperationException("A window is already open in this process.");
        return _open = new DesktopHost(world, options ?? new DesktopOptions(), compose);
    }

    /// <summary>Moves the window to another world (tests start a fresh world per case).</summary>
    public void Attach(World world)
    {
        if (!ReferenceEquals(_world, world) && ReferenceEquals(_world.Renderer, _renderer))
        {
            _world.Renderer = null;
            _world.InputSource = null;
        }
        _world = world;
        world.Host.Platform = _services;
        world.Renderer = _renderer;
        world.InputSource = _input;
    }

    /// <summary>True once the window was closed or the app asked to quit.</summary>
    public bool ShouldClose => _disposed || _world.QuitRequested || Raylib.WindowShouldClose();

    /// <summary>Runs frames until the window is closed or the app quits, then runs the quit hooks.</summary>
    public void Run()
    {
        while (!ShouldClose) RunFrame();
        _world.Quit();
    }

    /// <summary>One frame: window size, frame rate, input, the world's steps, drawing.</summary>
    public void RunFrame()
    {
        UpdateScreen();
        ApplyFrameRate();
        _world.Frame();
        // a copy whose owner was dropped goes within seconds, not only after many new owners: a picture or a video
        // frame is megabytes of GPU memory (of the process's own memory under a software renderer)
        if (++_framesSinceSweep >= FramesPerSweep) SweepDroppedCopies();
    }

    void SweepDroppedCopies()
    {
        _framesSinceSweep = 0;
        _textures.Sweep();
        _meshes.Sweep();
        _models.Sweep();
    }

    /// <summary>
    /// What the window holds for the app, for leak tests and benchmarks: GPU copies (after releasing those whose
    /// owner has been collected) and the videos opened and not yet closed.
    /// </summary>
    public HeldResources CountHeld()
    {
        SweepDroppedCopies();
        return new HeldResources(_textures.Count, _meshes.Count, _models.Count, _video?.OpenCount ?? 0);
    }

    /// <summary>Asks for a new window size; it shows in <see cref="Screen"/> once the window has taken it.</summary>
    public static void Resize(int width, int height) => Raylib.SetWindowSize(width, height);

    /// <summary>Frame figures for benchmarks: drawn 3D objects and UI drawing steps of the last frame.</summary>
    public (int Objects, int UiCommands) LastFrameCounts => (_scene.DrawnObjects, _ui.CommandCount);

    void UpdateScreen()
    {
        _screen.Width = Raylib.GetScreenWidth();
        _screen.Height = Raylib.GetScreenHeight();
    }

    void ApplyFrameRate()
    {
        var wanted = _world.TargetFrameRate > 0 ? _world.TargetFrameRate : _options.DefaultFrameRate;
        if (wanted == _appliedFrameRate) return;
        Raylib.SetTargetFPS(wanted);
        _appliedFrameRate = wanted;
    }

    static void FitToScreen(float share)
    {
        var monitor = Raylib.GetCurrentMonitor();
        var screenWidth = Raylib.GetMonitorWidth(monitor);
        var screenHeight = Raylib.GetMonitorHeight(monitor);
        if (screenWidth <= 0 || screenHeight <= 0) return;
        var height = (int)(screenHeight * share);
        var width = Math.Min(height * 9 / 16, (int)(screenWidth * share));
        Raylib.SetWindowSize(width, height);
        Raylib.SetWindowPosition((screenWidth - width) / 2, (screenHeight - height) / 2);
    }

    static RaylibAudio? OpenAudio()
    {
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady()) return new RaylibAudio();
        Log.Info("Audio: no sound device; sound clips are silent");
        return null;
    }

    VlcVideoBackend VideoBackend() => _video ??= new VlcVideoBackend(_options.SilentVideo);

    /// <summary>Starts LibVLC only when the first video opens.</summary>
    sealed class LazyVideo(DesktopHost host) : IVideoBackend
    {
        public IVideoPlayback Open(string source) => host.VideoBackend().Open(source);
    }

    /// <summary>Runs the quit hooks (if not yet run), releases what the window holds and closes it.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _world.Quit();
        _disposed = true;
        _video?.Dispose();
        _audio?.Dispose();
        if (_audio != null || Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
        _renderer.Dispose();
        _scene.Dispose();
        _models.Dispose();
        _meshes.Dispose();
        _textures.Dispose();
        _fonts.Dispose();
        _shaders.Dispose();
        if (ReferenceEquals(_world.Renderer, _renderer)) _world.Renderer = null;
        _world.InputSource = null;
        _world.Host.Platform = _servicesBefore;
        Raylib.CloseWindow();
        _open = null;
    }
}

/// <summary>GPU copies of textures, meshes and models, and open videos.</summary>
public readonly record struct HeldResources(int Textures, int Meshes, int Models, int Videos);
