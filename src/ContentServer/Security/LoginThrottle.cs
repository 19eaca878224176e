namespace Mirebolt.ContentServer.Security;

/// <summary>Counts failed logins per account over a sliding hour, whether or not the account exists.</summary>
public sealed class LoginThrottle(int limitPerHour, TimeProvider clock)
{
    private static readonly TimeSpan Window = TimeSpan.FromHours(1);
    private readonly Dictionary<string, Queue<DateTimeOffset>> _failures = new(StringComparer.OrdinalIgnoreCase);
    private readonly Lock _lock = new();

    public bool IsLocked(string account)
    {
        lock (_lock)
        {
            if (!_failures.TryGetValue(account, out var failures))
            {
                return false;
            }
            var count = Trim(failures);
            if (count == 0)
            {
                _failures.Remove(account);
            }
            return count >= limitPerHour;
        }
    }

    public void RecordFailure(string account)
    {
        lock (_lock)
        {
            if (!_failures.TryGetValue(account, out var failures))
            {
                failures = new Queue<DateTimeOffset>();
                _failures[account] = failures;
            }
            Trim(failures);
            failures.Enqueue(clock.GetUtcNow());
        }
    }

    private int Trim(Queue<DateTimeOffset> failures)
    {
        var oldest = clock.GetUtcNow() - Window;
        while (failures.Count > 0 && failures.Peek() <= oldest)
        {
            failures.Dequeue();
        }
        return failures.Count;
    }
}
