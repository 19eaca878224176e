using Mirebolt.ContentServer.Api;
using Mirebolt.ContentServer.Storage;

namespace Mirebolt.ContentServer.Security;

/// <summary>One login attempt's share of the counters: given back unless its password was checked and wrong.</summary>
public sealed record LoginAttempt(CounterTicket Failures);

/// <summary>A login refused before any hash: the account's failures are used up until <see cref="RetryAfter"/> has passed.</summary>
public sealed record LoginRefusal(TimeSpan RetryAfter)
{
    /// <summary>Whole minutes, at least one, for "try again in N minutes".</summary>
    public int Minutes => Math.Max(1, (int)Math.Ceiling(RetryAfter.TotalMinutes));
}

/// <summary>
/// Failed logins, counted before the password is checked: an attempt first takes a unit of a counter, refused once
/// that hour's limit is used up, and gives it back only when the password was right. The counter is the account's,
/// shared by every address, so guessing from many addresses meets the same cap; an address that has signed in to
/// the account before counts on a counter of its own, so the user's own logins go on while others guess.
/// </summary>
public sealed class LoginThrottle(RateCounterStore counters, TimeProvider clock, LoginLimits limits, HashingGate hashing)
{
    static readonly TimeSpan Window = TimeSpan.FromHours(1);
    // How long an address that signed in stays known to the account.
    static readonly TimeSpan KnownFor = TimeSpan.FromDays(30);

    /// <summary>The attempt's reservation, or the refusal when its counter has used up this hour's failures.</summary>
    public (LoginAttempt? Attempt, LoginRefusal? Refusal) Reserve(string account, string address)
    {
        var now = clock.GetUtcNow();
        var (scope, subject) = Counter(account, address, now);
        if (counters.TryTake(scope, subject, limits.FailuresPerAccount, Window, now) is { } ticket)
        {
            return (new LoginAttempt(ticket), null);
        }
        var ends = counters.WindowEnd(scope, subject, now) ?? now + Window;
        return (null, new LoginRefusal(ends - now));
    }

    /// <summary>
    /// Runs the password check behind the hashing gate and settles the attempt: a right password, or one never
    /// checked, gives its unit back, and a right one makes the address known to the account.
    /// </summary>
    public async Task<bool> CheckAsync(LoginAttempt attempt, string account, string address, Func<bool> passwordMatches, CancellationToken cancel)
    {
        bool matches;
        try
        {
            matches = await hashing.Run(passwordMatches, cancel);
        }
        catch (Exception e) when (e is RequestRejectedException or OperationCanceledException)
        {
            counters.Give(attempt.Failures);
            throw;
        }
        if (matches)
        {
            counters.Give(attempt.Failures);
            counters.TryTake("login-known", KnownSubject(account, address), long.MaxValue, KnownFor, clock.GetUtcNow());
        }
        return matches;
    }

    (string Scope, string Subject) Counter(string account, string address, DateTimeOffset now) =>
        counters.WindowEnd("login-known", KnownSubject(account, address), now) is not null
            ? ("login-address", KnownSubject(account, address))
            : ("login-account", Normalised(account));

    static string KnownSubject(string account, string address) => Normalised(account) + " " + address;

    static string Normalised(string account) => account.Trim().ToLowerInvariant();
}

/// <param name="FailuresPerAccount">Failed logins per account and hour: from every address not yet known to it together, and from each known one.</param>
public sealed record LoginLimits(int FailuresPerAccount);
