using Xunit.Abstractions;
using Xunit.Sdk;

namespace Mirebolt.E2E.Tests;

/// <summary>Scripts run in the order of their file names, so those sharing a data folder follow one another.</summary>
public sealed class FileNameOrder : ITestCaseOrderer
{
    public const string TypeName = "Mirebolt.E2E.Tests.FileNameOrder";

    public IEnumerable<TTestCase> OrderTestCases<TTestCase>(IEnumerable<TTestCase> testCases) where TTestCase : ITestCase =>
        testCases.OrderBy(c => c.DisplayName, StringComparer.Ordinal);
}
