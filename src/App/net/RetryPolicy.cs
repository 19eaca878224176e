using Mirebolt.Platform.Core;
using Mirebolt.Platform.Net;

namespace Mirebolt.App.net;

/// <summary>
/// When an idempotent request (a GET) is tried again by itself: after a failure of the network or a server that
/// could answer better later (408, 429, 5xx), at most <see cref="MaxAttempts"/> times in all, with waits that double
/// from <see cref="FirstWaitSeconds"/> and carry a random share, so many readers cut off together do not come back together.
/// </summary>
public static class RetryPolicy
{
    public const int MaxAttempts = 4;

    public const float FirstWaitSeconds = 2;

    /// <summary>A failure that another try may mend; a refusal (404, 403, ...) or a body over its limit is final.</summary>
    public static bool IsWorthRetrying(WebRequest request)
    {
        if (request.IsHttpError) return request.ResponseCode is 408 or 429 or >= 500;
        return request.IsNetworkError && !request.IsTooLarge;
    }

    /// <summary>The wait after failed attempt number <paramref name="attempt"/> (1 for the first): doubling, ±25 % at random.</summary>
    public static float WaitSeconds(int attempt, Random? random = null) =>
        FirstWaitSeconds * MathF.Pow(2, Math.Max(0, attempt - 1)) * (0.75f + 0.5f * (float)(random ?? Random.Shared).NextDouble());
}
