namespace Mirebolt.Bench.Soak;

/// <summary>One reading of the app: minutes since start, resident memory and open handles.</summary>
sealed record Sample(double Minutes, double ResidentMib, int Handles);

static class Growth
{
    /// <summary>The least-squares slope of resident memory over the samples, in MiB per hour.</summary>
    public static double MibPerHour(IReadOnlyList<Sample> samples)
    {
        if (samples.Count < 2) return 0;
        var meanX = samples.Average(s => s.Minutes);
        var meanY = samples.Average(s => s.ResidentMib);
        var covariance = samples.Sum(s => (s.Minutes - meanX) * (s.ResidentMib - meanY));
        var variance = samples.Sum(s => (s.Minutes - meanX) * (s.Minutes - meanX));
        return variance == 0 ? 0 : covariance / variance * 60;
    }
}
