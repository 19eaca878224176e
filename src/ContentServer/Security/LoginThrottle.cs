using Mirebolt.ContentServer.Api;
using Mirebolt.ContentServer.Storage;

namespace Mirebolt.ContentServer.Security;

/// <summary>One login attempt's share of the counters: given back unless its password was checked and wrong.</summary>
public sealed record LoginAttempt(CounterTicket FromAddress, CounterTicket Account, TimeSpan Delay);

/// <summary>
/// Failed logins, counted before the password is checked: an attempt first takes a unit of its account's counter
/// for its address, refused once that hour's limit is used up, and gives it back only when the password was right.
/// Across all addresses an account is slowed down, never locked, so nobody can lock a user out from elsewhere.
/// </summary>
public sealed class LoginThrottle(RateCounterStore counters, TimeProvider clock, LoginLimits limits, HashingGate hashing)
{
    private static readonly TimeSpan Window = TimeSpan.FromHours(1);

    /// <summary>The attempt's reservation, or none when this address has used up its failures for the account.</summary>
    public LoginAttempt? Reserve(string account, string address)
    {
        var now = clock.GetUtcNow();
        var subject = account.Trim().ToLowerInvariant();
        var fromAddress = counters.TryTake("login", subject + " " + address, limits.FailuresPerAccountAndAddress, Window, now);
        if (fromAddress is null)
        {
            return null;
        }
        var all = counters.TryTake("login-account", subject, long.MaxValue, Window, now)!;
        return new LoginAttempt(fromAddress, all, all.Count > limits.FailuresPerAccountBeforeSlowdown ? limits.Slowdown : TimeSpan.Zero);
    }

    /// <summary>
    /// Waits out the attempt's slowdown, runs the password check behind the hashing gate and settles the attempt:
    /// a right password, or one never checked, gives its units back.
    /// </summary>
    public async Task<bool> CheckAsync(LoginAttempt attempt, Func<bool> passwordMatches, CancellationToken cancel)
    {
        bool matches;
        try
        {
            if (attempt.Delay > TimeSpan.Zero)
            {
                await Task.Delay(attempt.Delay, cancel);
            }
            matches = await hashing.Run(passwordMatches, cancel);
        }
        catch (Exception e) when (e is RequestRejectedException or OperationCanceledException)
        {
            Release(attempt);
            throw;
        }
        if (matches)
        {
            Release(attempt);
        }
        return matches;
    }

    private void Release(LoginAttempt attempt)
    {
        counters.Give(attempt.FromAddress);
        counters.Give(attempt.Account);
    }
}

/// <param name="FailuresPerAccountAndAddress">Failed logins an address may make per account and hour.</param>
/// <param name="FailuresPerAccountBeforeSlowdown">Failed logins per account and hour, from all addresses, before each attempt waits.</param>
/// <param name="Slowdown">The wait of an attempt on an account over that.</param>
public sealed record LoginLimits(int FailuresPerAccountAndAddress, int FailuresPerAccountBeforeSlowdown, TimeSpan Slowdown);
