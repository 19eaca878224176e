using Mirebolt.ContentServer.Api;

namespace Mirebolt.ContentServer.Security;

/// <summary>
/// Runs the slow password hashes a few at a time, so a flood of logins takes those few cores and every other
/// route keeps the rest. A request that waits too long for its turn is told to come back.
/// </summary>
public sealed class HashingGate(int concurrency, TimeSpan longestWait)
{
    readonly SemaphoreSlim _slots = new(concurrency, concurrency);

    public async Task<T> Run<T>(Func<T> hash, CancellationToken cancel)
    {
        if (!await _slots.WaitAsync(longestWait, cancel))
        {
            throw RequestRejectedException.Unavailable("Server occupato: riprova tra poco");
        }
        try
        {
            return hash();
        }
        finally
        {
            _slots.Release();
        }
    }
}
