namespace Mirebolt.Platform.Desktop;

/// <summary>How the window opens.</summary>
public sealed record DesktopOptions
{
    public string Title { get; init; } = "Mirebolt";

    /// <summary>Window size in pixels; zero picks a portrait, phone-like size that fits the screen.</summary>
    public int Width { get; init; }

    public int Height { get; init; }

    /// <summary>Frames per second when the app sets no target of its own.</summary>
    public int DefaultFrameRate { get; init; } = 60;

    /// <summary>Opens the sound device; without one (or with this off) sound clips are silent.</summary>
    public bool Audio { get; init; } = true;

    /// <summary>Plays video sound nowhere (for tests).</summary>
    public bool SilentVideo { get; init; }

    /// <summary>GPU memory for textures; over it, the least recently shown textures give up their GPU copy.</summary>
    public long TextureBudgetBytes { get; init; } = DefaultTextureBudgetBytes;

    public const long DefaultTextureBudgetBytes = 512L << 20;

    /// <summary>Share of the screen height the default window takes.</summary>
    public float ScreenShare { get; init; } = 0.85f;
}
