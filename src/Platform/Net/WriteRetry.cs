namespace Mirebolt.Platform.Net;

/// <summary>
/// How the app sends a write: with an Idempotency-Key, and again with the same key when no answer came or the
/// server said it is unavailable for now (502 to 504, after its Retry-After). The server runs one key once, so a
/// retry after a lost answer is never a second like, view or registration.
/// </summary>
public static class WriteRetry
{
    public const string Header = "Idempotency-Key";
    public const int Tries = 4;
    static readonly TimeSpan LongestPause = TimeSpan.FromSeconds(5);

    public static string NewKey() => Guid.NewGuid().ToString("N");

    /// <summary>How long to wait before try <paramref name="attempt"/> + 1; null when the answer stands or the tries are used up.</summary>
    /// <param name="response">The answer of try <paramref name="attempt"/>; null when none came.</param>
    public static TimeSpan? PauseAfter(int attempt, HttpResponseMessage? response)
    {
        if (attempt >= Tries) return null;
        if (response is null) return TimeSpan.FromSeconds(attempt);
        return PauseAfterAnswer(attempt, (int)response.StatusCode, response.Headers.RetryAfter?.Delta);
    }

    /// <summary>As <see cref="PauseAfter"/>, for an answer already read: its status and the wait it asked for.</summary>
    public static TimeSpan? PauseAfterAnswer(int attempt, int status, TimeSpan? retryAfter)
    {
        if (attempt >= Tries || status is < 502 or > 504) return null;
        var pause = retryAfter ?? TimeSpan.FromSeconds(attempt);
        return pause < LongestPause ? pause : LongestPause;
    }
}
