/*
 * Hands the repository's service and timer files to systemd-analyze and expects silence, then
 * checks that the two long-running services ask to be restarted on failure.
 */
using System.Diagnostics;

namespace Mirebolt.Cluster.Tests;

/// <summary>The cluster's systemd units as systemd itself reads them: syntax, directives and the programs they run.</summary>
public sealed class SystemdUnitTests
{
    static readonly string Units = Path.Combine(ClusterRun.RepoRoot, "deploy", "systemd");

    [Fact]
    public async Task Units_PassSystemdAnalyzeVerify()
    {
        var files = Directory.GetFiles(Units).Where(f => f.EndsWith(".service", StringComparison.Ordinal) || f.EndsWith(".timer", StringComparison.Ordinal)).ToList();
        // An empty list would leave nothing to verify, so a moved or renamed folder has to fail
        // here.
        Assert.NotEmpty(files);
        var start = new ProcessStartInfo("systemd-analyze", ["verify", .. files]) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var process = Process.Start(start)!;
        // Both pipes are read while the process runs; if one filled up unread, the process would
        // block and the wait would time out.
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromMinutes(1)), "systemd-analyze verify did not finish");
        var (errorText, outputText) = (await errors, await output);
        // Text on standard error fails the test even with exit code 0, so warnings count too.
        Assert.True(process.ExitCode == 0 && errorText.Trim().Length == 0, $"systemd-analyze verify: {outputText}{errorText}");
    }

    [Theory]
    [InlineData("mirebolt-replica@.service")]
    [InlineData("mirebolt-nginx.service")]
    public void LongRunningUnits_AreRestartedOnFailure(string unit)
    {
        Assert.Contains("Restart=on-failure", File.ReadAllLines(Path.Combine(Units, unit)));
    }
}
