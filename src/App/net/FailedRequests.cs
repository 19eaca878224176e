using Mirebolt.App.shell;
using Mirebolt.Platform.Core;

namespace Mirebolt.App.net;

/// <summary>
/// What of the current catalogue failed for good, each with the way to try it again: "Riprova" tries these, and
/// only these, again. Owners add a failure once their own retries are spent; leaving the catalogue forgets them.
/// Each world keeps its own. Main loop only.
/// </summary>
public static class FailedRequests
{
    static List<(string What, Action Retry)> Failed => World.Current.Get<PerWorld>().Failed;

    public static int Count => Failed.Count;

    public static void Add(string what, Action retry) => Failed.Add((what, retry));

    /// <summary>Runs every retry once, in the order the failures came; a retry that fails again adds itself anew.</summary>
    public static void RetryAll()
    {
        var failed = Failed.ToList();
        Failed.Clear();
        foreach (var (what, retry) in failed)
        {
            try
            {
                retry();
            }
            catch (Exception e)
            {
                RequestLog.Exception(nameof(FailedRequests), what, e);
            }
        }
    }

    public static void Clear() => Failed.Clear();

    sealed class PerWorld
    {
        public readonly List<(string What, Action Retry)> Failed = [];
    }
}
