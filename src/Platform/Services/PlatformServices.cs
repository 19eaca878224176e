namespace Mirebolt.Platform;

/// <summary>
/// Every backend the engine reaches outside itself, installed once by the host. The defaults do nothing real:
/// silent sound, no video, estimated text metrics, an in-memory clipboard, nothing to capture or record, no
/// link opener, a fixed portrait screen and no image codec, so the engine runs headless as it stands (images need a
/// codec: the host installs one).
/// </summary>
public sealed record PlatformServices
{
    static volatile PlatformServices _current = new();

    /// <summary>The installed services; the headless ones until a host installs its own.</summary>
    public static PlatformServices Current => _current;

    /// <summary>Replaces every backend at once; a host does it when its window opens.</summary>
    public static void Install(PlatformServices services) => _current = services;

    public IAudioBackend Audio { get; init; } = new SilentAudio();

    /// <summary>Null: every video fails to open.</summary>
    public IVideoBackend? Video { get; init; }

    public ITextMeasurer TextMetrics { get; init; } = new EstimatedTextMeasurer();

    public IClipboard Clipboard { get; init; } = new MemoryClipboard();

    /// <summary>Reads the window's last drawn frame; null where nothing draws.</summary>
    public Func<Texture2D?>? ScreenCapture { get; init; }

    /// <summary>Null: recording is not available.</summary>
    public IScreenRecorder? ScreenRecorder { get; init; }

    /// <summary>Null: checked links are refused with an error line.</summary>
    public ILinkHandler? LinkHandler { get; init; }

    /// <summary>Null: images can be neither decoded, scaled nor encoded.</summary>
    public IImageCodec? ImageCodec { get; init; }

    /// <summary>The window's size; the host keeps it current.</summary>
    public ScreenSize Screen { get; init; } = new();
}
