using System.Diagnostics.CodeAnalysis;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Files;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Secrets;
using Mirebolt.Platform.Storage;

namespace Mirebolt.Platform.Services;

/// <summary>
/// What a host owns for the worlds it runs: the platform's backends, the log, the folders, the settings and
/// credential stores, and the parts its code keeps per host (<see cref="Get{T}"/>). A world made without a host
/// joins the one of the calling code, or starts its own. Code with neither a world nor a host gets a host of its
/// own on first use, for the rest of its flow (the calling method and what it starts), so nothing here is shared
/// between two flows that did not ask for it.
/// </summary>
public sealed class HostServices
{
    static readonly AsyncLocal<HostServices?> Entered = new();

    readonly object _gate = new();
    readonly Parts _parts = new();
    PlatformServices? _platform;
    FolderLayout? _folders;
    KeyValueStore? _settings;
    ICredentialStore? _credentials;

    /// <summary>The host of the running code: its world's, else the one it entered, else a new one it enters now.</summary>
    public static HostServices Current => World.Ambient?.Host ?? Entered.Value ?? new HostServices().Enter();

    /// <summary>The host the calling flow entered or whose world runs, without making one.</summary>
    internal static HostServices? Ambient => World.Ambient?.Host ?? Entered.Value;

    /// <summary>Makes this the host of the calling flow (where no world says otherwise).</summary>
    public HostServices Enter()
    {
        Entered.Value = this;
        return this;
    }

    public Logger Log { get; } = new();

    /// <summary>The backends; the process's defaults until the host installs its own.</summary>
    public PlatformServices Platform
    {
        get => _platform ?? PlatformServices.Default;
        set => _platform = value;
    }

    /// <summary>The app's folders: the environment's unless set; setting null goes back to them.</summary>
    [AllowNull]
    public FolderLayout Folders
    {
        get
        {
            lock (_gate) return _folders ??= FolderLayout.FromEnvironment();
        }
        set
        {
            lock (_gate) _folders = value;
        }
    }

    /// <summary>The persistent settings, opened on first use in the data folder; setting null opens them again on next use.</summary>
    [AllowNull]
    public KeyValueStore Settings
    {
        get
        {
            lock (_gate) return _settings ??= new KeyValueStore(Path.Combine(DataFolder(), Mirebolt.Platform.Storage.Settings.FileName));
        }
        set
        {
            lock (_gate) _settings = value;
        }
    }

    /// <summary>The credential store, chosen on first use; setting null chooses again on next use.</summary>
    [AllowNull]
    public ICredentialStore Credentials
    {
        get
        {
            lock (_gate) return _credentials ??= Mirebolt.Platform.Secrets.Credentials.Choose(Tmds.DBus.Protocol.DBusAddress.Session, DataFolder());
        }
        set
        {
            lock (_gate) _credentials = value;
        }
    }

    /// <summary>The host's one <typeparamref name="T"/>, made on first use.</summary>
    public T Get<T>() where T : class, new() => _parts.Get<T>();

    string DataFolder() => Mirebolt.Platform.Files.Folders.Ensure(Folders.PersistentData);
}
