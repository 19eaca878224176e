/*
 * Sends the same form to one path from several workers for a set time, and reports the counts, the
 * rate and the latency quantiles. The workers share only a clock and the client; each keeps its
 * own latencies and error count, so no locking is needed, and Run merges them when all have ended.
 */
using System.Diagnostics;

namespace Mirebolt.Bench.Server;

/// <summary>Closed-loop load: each connection sends its next request when the last one has been answered.</summary>
static class Load
{
    public sealed record Result(long Requests, long Errors, double Rps, double P50Ms, double P99Ms);

    public static async Task<Result> Run(HttpClient http, string path, (string, string)[] form, int connections, TimeSpan duration)
    {
        var fields = form.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)).ToArray();
        var clock = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, connections).Select(_ => Task.Run(async () =>
        {
            var latencies = new List<long>(4096);
            long errors = 0;
            // Checked only between requests, so one already sent is finished after the time is up.
            while (clock.Elapsed < duration)
            {
                var started = Stopwatch.GetTimestamp();
                try
                {
                    using var response = await http.PostAsync(path, new FormUrlEncodedContent(fields));
                    await response.Content.ReadAsByteArrayAsync();
                    if (!response.IsSuccessStatusCode)
                    {
                        errors++;
                    }
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
                {
                    // A refused or dropped connection is an error of the target, not of the bench.
                    errors++;
                }
                // Failed requests are recorded too, so they count in Requests, the rate and the
                // quantiles as well as in Errors.
                latencies.Add(Stopwatch.GetTimestamp() - started);
            }
            return (latencies, errors);
        })).ToArray();
        var done = await Task.WhenAll(workers);
        // Read after the last worker ends, so the rate is divided by the real time, including the
        // late answers.
        var elapsed = clock.Elapsed.TotalSeconds;
        var all = done.SelectMany(d => d.latencies).Order().ToArray();
        // Picks by rank without interpolation: with 250 latencies p99 is index 247. The cap keeps
        // the index inside the array, and no latencies give 0.
        double Ms(double quantile) => all.Length == 0 ? 0 : all[(int)Math.Min(all.Length - 1, quantile * all.Length)] * 1000.0 / Stopwatch.Frequency;
        return new Result(all.Length, done.Sum(d => d.errors), all.Length / elapsed, Ms(0.50), Ms(0.99));
    }
}
