namespace Mirebolt.ContentServer.Hosting;

/// <summary>How one content server instance runs: where it listens, where it keeps its data and its limits.</summary>
public sealed record ServerOptions
{
    public const int DefaultPort = 5000;

    /// <summary>Port to listen on; 0 picks a free one (tests).</summary>
    public int Port { get; init; } = DefaultPort;

    /// <summary>Address to bind; loopback by default so the demo is not reachable from the network.</summary>
    public string Bind { get; init; } = "127.0.0.1";

    /// <summary>PEM certificate and key: the port then speaks HTTPS only.</summary>
    public TlsFiles? Tls { get; init; }

    /// <summary>A second port for plain HTTP beside HTTPS, only when asked for.</summary>
    public int? HttpPort { get; init; }

    public string DataFolder { get; init; } = DefaultDataFolder();

    /// <summary>A PostgreSQL connection string; then the database holds everything, media included. None: SQLite in the data folder.</summary>
    public string? Database { get; init; }

    /// <summary>The deployment file whose keys and demo users the seed uses.</summary>
    public string DeploymentFile { get; init; } = DefaultDeploymentFile();

    /// <summary>Seed the demo catalogue when the database holds no configuration yet.</summary>
    public bool SeedDemo { get; init; } = true;

    /// <summary>Requests answered with HTTP 500 on purpose, for tests; none by default.</summary>
    public InjectedFailure? InjectedFailure { get; init; }

    /// <summary>
    /// The balancers the server runs behind: only a request from one of these addresses may name in headers its caller
    /// and the address the caller reached. None when the server faces its callers itself.
    /// </summary>
    public IReadOnlyList<System.Net.IPAddress> TrustedProxies { get; init; } = [];

    /// <summary>The balancer of the cluster script: nginx on this machine, which connects from 127.0.0.1.</summary>
    public static readonly IReadOnlyList<System.Net.IPAddress> LocalProxy = [System.Net.IPAddress.Loopback, System.Net.IPAddress.IPv6Loopback];

    public long MaxRequestBodyBytes { get; init; } = 1024 * 1024;

    /// <summary>The largest catalogue zip the console takes.</summary>
    public long MaxUploadBytes { get; init; } = 512L * 1024 * 1024;

    /// <summary>The media one publisher's catalogues may hold together, an upload's unpacked size included.</summary>
    public long PublisherQuotaBytes { get; init; } = 4L * 1024 * 1024 * 1024;

    /// <summary>Login, session and logout calls per client address and minute.</summary>
    public int AccountCallsPerMinute { get; init; } = 120;

    /// <summary>Availability checks and registrations per client address and minute: each tells whether a name is taken.</summary>
    public int AvailabilityCallsPerMinute { get; init; } = 20;

    /// <summary>View counters, timers, likes and checklist answers per client address and minute.</summary>
    public int WriteCallsPerMinute { get; init; } = 600;

    /// <summary>Statistics rows one client address may store per minute, however they are batched.</summary>
    public int WrittenRowsPerMinute { get; init; } = 2000;

    /// <summary>Error reports per client address and minute.</summary>
    public int ErrorReportsPerAddressPerMinute { get; init; } = 30;

    /// <summary>Error reports per configuration key and minute, from every address together.</summary>
    public int ErrorReportsPerKeyPerMinute { get; init; } = 600;

    /// <summary>Password recovery calls per client address and minute.</summary>
    public int RecoveryCallsPerMinute { get; init; } = 10;

    /// <summary>
    /// Failed logins per account and hour, from every address together; an address that signed in to the account
    /// before has as many of its own.
    /// </summary>
    public int FailedLoginsPerAccountPerHour { get; init; } = 100;

    /// <summary>Password hashes computed at once; the rest wait their turn, so logins cannot take every core.</summary>
    public int PasswordHashingConcurrency { get; init; } = Math.Max(1, Environment.ProcessorCount / 4);

    /// <summary>How long a login waits for a hashing turn before it is told the server is busy.</summary>
    public TimeSpan PasswordHashingWait { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Lifetime of a session issued with keep-me-logged-in on.</summary>
    public TimeSpan PersistentSessionLifetime { get; init; } = TimeSpan.FromDays(30);

    /// <summary>Lifetime of a session issued with keep-me-logged-in off.</summary>
    public TimeSpan SessionLifetime { get; init; } = TimeSpan.FromHours(12);

    /// <summary>How long a signed media address of a login-only configuration stays good.</summary>
    public TimeSpan MediaLinkLifetime { get; init; } = TimeSpan.FromHours(2);

    public TimeSpan RecoveryLinkLifetime { get; init; } = TimeSpan.FromHours(1);

    /// <summary>Who may read the Prometheus metrics at /metrics; nobody unless set.</summary>
    public MetricsOptions Metrics { get; init; } = new();

    /// <summary>"json" writes the log as one JSON object a line (as does Logging:Console:FormatterName=json); otherwise text.</summary>
    public string LogFormat { get; init; } = "text";

    public TimeProvider Clock { get; init; } = TimeProvider.System;

    public string DatabaseFile => Path.Combine(DataFolder, "content.db");
    public string MediaFolder => Path.Combine(DataFolder, "media");
    public string OutboxFolder => Path.Combine(DataFolder, "outbox");

    public static string DefaultDataFolder()
    {
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome))
        {
            dataHome = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        return Path.Combine(dataHome, "Mirebolt", "server");
    }

    public static string DefaultDeploymentFile() => Path.Combine(AppContext.BaseDirectory, "demo", "deployment.json");
}

/// <summary>The certificate chain and its private key, both PEM files.</summary>
public sealed record TlsFiles(string CertificateFile, string KeyFile);
