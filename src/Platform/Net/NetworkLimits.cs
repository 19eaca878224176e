using Mirebolt.Platform.Hosting;

namespace Mirebolt.Platform.Net;

/// <summary>
/// The limits of the network, read with the deployment settings and held by the host: every request, download
/// slot and offline copy of the host's code reads them from <see cref="Current"/>. A value out of range is refused
/// here; the settings reader warns about it and keeps the default instead.
/// </summary>
public sealed record NetworkLimits
{
    public const int DefaultStallSeconds = 30;

    public const int DefaultDownloadsAtOnce = 4;

    public const long DefaultOfflineBytes = 1L << 30;

    public static readonly NetworkLimits Default = new();

    /// <summary>Seconds without a byte after which a request fails, unless it names its own.</summary>
    public int StallSeconds
    {
        get;
        init
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            field = value;
        }
    } = DefaultStallSeconds;

    /// <summary>Downloads that run at once; the others wait for a slot.</summary>
    public int DownloadsAtOnce
    {
        get;
        init
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            field = value;
        }
    } = DefaultDownloadsAtOnce;

    /// <summary>Room for the copies of opened catalogues, in bytes.</summary>
    public long OfflineBytes
    {
        get;
        init
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            field = value;
        }
    } = DefaultOfflineBytes;

    /// <summary>How large each kind of answer may grow.</summary>
    public AnswerLimits Answers { get; init; } = AnswerLimits.Default;

    /// <summary>The limits of the running code's host: the defaults until it is given its own.</summary>
    public static NetworkLimits Current => HostScope.Current.Get<Held>().Limits;

    /// <summary>Gives the running code's host these limits, for its requests from now on.</summary>
    public static void Use(NetworkLimits limits)
    {
        ArgumentNullException.ThrowIfNull(limits);
        HostScope.Current.Get<Held>().Limits = limits;
    }

    // requests start on any thread; a whole record is swapped, so a reader never sees half of a change
    sealed class Held
    {
        public volatile NetworkLimits Limits = Default;
    }
}
