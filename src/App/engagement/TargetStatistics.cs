using Mirebolt.App.shell;
using Mirebolt.Platform.Core;
using Mirebolt.Tracking;

namespace Mirebolt.App.engagement;

/// <summary>
/// The contents a target shows, each reported once per view: one view counter and a viewing timer that runs until
/// the target is lost, plus the like button. A target found again within <see cref="SameViewSeconds"/> of being lost
/// (the tracker losing a page for a moment) goes on with the same view. A content registered again (a language
/// refresh) is still one content; one added or removed while the target is in view starts or ends its view at once.
/// </summary>
public sealed class TargetStatistics : Component
{
    public const double SameViewSeconds = 1;

    readonly List<int> _contents = [];
    TrackingEventHandler? _handler;
    double _lostAt = double.NegativeInfinity;

    public IReadOnlyList<int> Contents => _contents;

    /// <summary>The target's statistics, hooked once to its handler's found and lost lists.</summary>
    public static TargetStatistics Of(TrackingEventHandler handler)
    {
        if (handler.GetComponent<TargetStatistics>() is { } existing) return existing;
        var statistics = handler.Object.AddComponent<TargetStatistics>();
        statistics._handler = handler;
        handler.OnTargetFound ??= new NotificationList();
        handler.OnTargetLost ??= new NotificationList();
        handler.OnTargetFound.Add(statistics.Found);
        handler.OnTargetLost.Add(statistics.Lost);
        return statistics;
    }

    public void Add(int id)
    {
        if (_contents.Contains(id)) return;
        _contents.Add(id);
        if (_handler is { IsFound: true }) Seen(id);
    }

    public void Remove(int id)
    {
        if (!_contents.Remove(id)) return;
        if (_handler is { IsFound: true }) Gone(id);
    }

    void Found()
    {
        var sameView = Time.GameTime - _lostAt <= SameViewSeconds;
        foreach (var id in _contents.ToArray()) Seen(id, counted: sameView);
    }

    void Lost()
    {
        _lostAt = Time.GameTime;
        foreach (var id in _contents.ToArray()) Gone(id);
    }

    static void Seen(int id, bool counted = false)
    {
        if (ConfigurationManager.Instance?.configuration is not { } configuration) return;
        if (configuration.Statistics && StatisticsManager.Instance is { } statistics)
        {
            if (!counted) statistics.Sending(id);
            statistics.StartTime(id);
        }
        if (configuration.Like) LikeManager.Instance?.ButtonActive(true, id);
    }

    static void Gone(int id)
    {
        if (ConfigurationManager.Instance?.configuration is not { } configuration) return;
        if (configuration.Statistics) StatisticsManager.Instance?.StopTime(id);
        if (configuration.Like) LikeManager.Instance?.ButtonActive(false, id);
    }
}
