using Mirebolt.Platform.Audio;
using Mirebolt.Platform.Capture;
using Mirebolt.Platform.Imaging;
using Mirebolt.Platform.Links;
using Mirebolt.Platform.Rendering;
using Mirebolt.Platform.UI;
using Mirebolt.Platform.Video;

namespace Mirebolt.Platform.Services;

/// <summary>
/// Every backend the engine reaches outside itself, installed by the host (<see cref="HostServices.Platform"/>). The defaults do nothing real:
/// silent sound, no video, estimated text metrics, an in-memory clipboard, nothing to capture or record, no
/// link opener, a fixed portrait screen and no image codec, so the engine runs headless as it stands (images need a
/// codec: the host installs one).
/// </summary>
public sealed record PlatformServices
{
    // Process-wide by nature: the backends a new host starts with, set once by the program's entry point (or a test
    // assembly's start-up) before any host runs; a host that installs its own leaves it alone.
    static volatile PlatformServices _default = new();

    /// <summary>The backends of a host that installed none: the headless ones unless the entry point chose others.</summary>
    public static PlatformServices Default
    {
        get => _default;
        set => _default = value;
    }

    /// <summary>The running code's host's services.</summary>
    public static PlatformServices Current => HostServices.Current.Platform;

    /// <summary>Replaces every backend of the running code's host at once; a host does it when its window opens.</summary>
    public static void Install(PlatformServices services) => HostServices.Current.Platform = services;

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
