namespace Mirebolt.Architecture.Tests;

/// <summary>The folder dependencies that lie on a cycle today; the list may only shrink.</summary>
static class KnownCycles
{
    /// <summary>
    /// The configuration manager (shell) starts the trackers, the login, the marker catalogue and the download
    /// queue, and every one of them reads the current configuration back from it; the login asks the audit and the
    /// marker catalogue to start; the content loader and the markers build each other's parts. Untangling these
    /// means turning the manager's calls into events its subsystems listen to.
    /// </summary>
    public static readonly string[] App =
    [
        "accounts -> audit", "accounts -> cache", "accounts -> markers", "accounts -> shell", "audit -> accounts",
        "audit -> contents", "audit -> markers", "audit -> net", "audit -> shell", "cache -> accounts",
        "cache -> net", "cache -> shell", "contents -> audit", "contents -> cache", "contents -> engagement",
        "contents -> markers", "contents -> net", "contents -> shell", "engagement -> accounts", "engagement -> net",
        "engagement -> shell", "markers -> accounts", "markers -> cache", "markers -> contents", "markers -> net",
        "markers -> shell", "net -> shell", "shell -> accounts", "shell -> cache", "shell -> markers", "shell -> net",
    ];

    /// <summary>
    /// The services object names every backend seam (audio, video, capture, links, imaging, UI), and the
    /// components behind those seams read the installed services back; the world keeps the UI's pointer state.
    /// The world names the host that owns it.
    /// </summary>
    public static readonly string[] Platform =
    [
        "Audio -> Core", "Audio -> Services", "Capture -> Imaging", "Core -> Services", "Core -> UI",
        "Imaging -> Rendering", "Imaging -> Services", "Links -> Services", "Rendering -> Core",
        "Rendering -> Imaging", "Rendering -> Services", "Services -> Audio", "Services -> Capture",
        "Services -> Imaging", "Services -> Links", "Services -> UI", "Services -> Video", "UI -> Core",
        "UI -> Imaging", "UI -> Rendering", "UI -> Services", "Video -> Core", "Video -> Imaging",
        "Video -> Rendering", "Video -> Services",
    ];
}
