using Mirebolt.Platform;
using Mirebolt.Tracking;

namespace Mirebolt.App;

/// <summary>
/// The contents a target shows, each reported once per found: one view counter and a viewing timer that runs until
/// the target is lost, plus the like button. A content registered again (a language refresh) is still one content;
/// one added or removed while the target is in view starts or ends its view at once.
/// </summary>
public sealed class TargetStatistics : Component
{
    readonly List<int> _contents = [];
    TrackingEventHandler? _handler;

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
        foreach (var id in _contents.ToArray()) Seen(id);
    }

    void Lost()
    {
        foreach (var id in _contents.ToArray()) Gone(id);
    }

    static void Seen(int id)
    {
        if (ConfigurationManager.Instance?.configuration is not { } configuration) return;
        if (configuration.Statistics && StatisticsManager.Instance is { } statistics)
        {
            statistics.Sending(id);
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
