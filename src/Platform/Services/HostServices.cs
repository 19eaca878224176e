using System.Diagnostics.CodeAnalysis;
using Mirebolt.Platform.Files;
using Mirebolt.Platform.Hosting;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Secrets;
using Mirebolt.Platform.Storage;

namespace Mirebolt.Platform.Services;

/// <summary>
/// What a host owns for the worlds it runs: the platform's backends, the log, the folders, the settings and
/// credential stores, and the parts its code keeps per host (<see cref="Get{T}"/>). A world made without a host
/// joins the one of the calling code, or starts its own. Code with neither a world nor a host gets a host of its
/// own on first use, for the rest of its flow (the calling method and what it starts), so nothing here is shared
/// between two flows that did not ask for it. Everything is kept in the host's parts, which the log, the folders
/// and the stores find by themselves (<see cref="HostScope"/>), so none of them needs this class.
/// </summary>
public sealed class HostServices
{
    public HostServices()
    {
        Parts = new Parts();
        Parts.Get(() => this);
    }

    HostServices(Parts parts) => Parts = parts;

    /// <summary>The host of the running code: its world's, else the one it entered, else a new one it enters now.</summary>
    public static HostServices Current => Of(HostScope.Current);

    /// <summary>The host the calling flow entered or whose world runs, without making one.</summary>
    internal static HostServices? Ambient => HostScope.Ambient is { } parts ? Of(parts) : null;

    internal Parts Parts { get; }

    /// <summary>Makes this the host of the calling flow (where no world says otherwise).</summary>
    public HostServices Enter()
    {
        HostScope.Enter(Parts);
        return this;
    }

    public Logger Log => Parts.Get<Logger>();

    /// <summary>The backends; the process's defaults until the host installs its own.</summary>
    public PlatformServices Platform
    {
        get => Parts.Get<Installed>().Services ?? PlatformServices.Default;
        set => Parts.Get<Installed>().Services = value;
    }

    /// <summary>The app's folders: the environment's unless set; setting null goes back to them.</summary>
    [AllowNull]
    public FolderLayout Folders
    {
        get => Mirebolt.Platform.Files.Folders.LayoutOf(Parts);
        set => Mirebolt.Platform.Files.Folders.Configure(Parts, value);
    }

    /// <summary>The persistent settings, opened on first use in the data folder; setting null opens them again on next use.</summary>
    [AllowNull]
    public KeyValueStore Settings
    {
        get => Mirebolt.Platform.Storage.Settings.StoreOf(Parts);
        set => Mirebolt.Platform.Storage.Settings.Use(Parts, value);
    }

    /// <summary>The credential store, chosen on first use; setting null chooses again on next use.</summary>
    [AllowNull]
    public ICredentialStore Credentials
    {
        get => Mirebolt.Platform.Secrets.Credentials.StoreOf(Parts);
        set => Mirebolt.Platform.Secrets.Credentials.Use(Parts, value);
    }

    /// <summary>The host's one <typeparamref name="T"/>, made on first use.</summary>
    public T Get<T>() where T : class, new() => Parts.Get<T>();

    static HostServices Of(Parts parts) => parts.Get(() => new HostServices(parts));

    sealed class Installed
    {
        public volatile PlatformServices? Services;
    }
}
