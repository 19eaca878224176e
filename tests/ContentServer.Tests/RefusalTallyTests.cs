/*
 * Checks that refused requests are summed up in a single log line, by counting 500 of them over
 * two routes and reading the text a list-backed logger collected.
 */
using Mirebolt.ContentServer.Hosting;

namespace Mirebolt.ContentServer.Tests;

public sealed class RefusalTallyTests
{
    [Fact]
    public void Refusals_LoggedAsOneCountByRoute_NotALineEach()
    {
        var log = new ListLogger();
        using var tally = new RefusalTally(log);
        for (var i = 0; i < 500; i++)
        {
            tally.Count(i % 5 == 0 ? "/api/login" : "/api/statistics/timer");
        }

        // With nothing counted in between, the second flush must log nothing, or Assert.Single
        // fails.
        tally.Flush();
        tally.Flush();

        var line = Assert.Single(log.Lines);
        Assert.Contains("500 requests", line);
        // Login is counted first, at i = 0, yet the larger count has to lead the line.
        Assert.Contains("/api/statistics/timer 400, /api/login 100", line);
    }

    sealed class ListLogger : ILogger<RefusalTally>
    {
        public List<string> Lines { get; } = [];

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            Lines.Add(formatter(state, exception));
    }
}
