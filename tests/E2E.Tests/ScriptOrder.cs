using Xunit.Abstractions;
using Xunit.Sdk;

namespace Mirebolt.E2E.Tests;

/// <summary>
/// Runs the scripts in the order of their file names, each script's windows and text sizes together: scripts that
/// share a home ("reopen-1-…", then "reopen-2-…") rely on it, and xunit's own order follows no name.
/// </summary>
public sealed class ScriptOrder : ITestCaseOrderer
{
    public IEnumerable<TTestCase> OrderTestCases<TTestCase>(IEnumerable<TTestCase> testCases) where TTestCase : ITestCase =>
        testCases.OrderBy(c => string.Join(" ", c.TestMethodArguments ?? []), StringComparer.Ordinal);
}
