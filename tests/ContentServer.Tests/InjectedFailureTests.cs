/*
 * Checks the setting that makes chosen requests fail on purpose, both on a running server and in
 * the parsing of its text form. The fixture sets a range for one path, and the first test sends
 * requests in sequence to see which of them fail.
 */
using Mirebolt.ContentServer.Hosting;
using static Mirebolt.ContentServer.Tests.Support.ServerFixture;

namespace Mirebolt.ContentServer.Tests;

/// <summary>A server whose second and third configuration requests fail on purpose.</summary>
public sealed class FailingServerFixture : Support.ServerFixture
{
    protected override ServerOptions Adjust(ServerOptions options) =>
        options with { InjectedFailure = InjectedFailure.Parse("api/configuration:2-3") };
}

/// <summary>
/// Only one test sends requests to the shared server. Another call to api/configuration would shift
/// the count and move the failures.
/// </summary>
public sealed class InjectedFailureTests(FailingServerFixture server) : IClassFixture<FailingServerFixture>
{
    [Fact]
    public async Task Requests_in_the_range_answer_500_and_the_others_are_served()
    {
        var keys = new[] { ("key", B64(Support.TestCatalogue.ClientKey)), ("secretkey", B64(Support.TestCatalogue.ClientSecret)) };
        var statuses = new List<int>();
        // Requests are counted from 1 and both ends of the range are included, so 2-3 spoils the
        // second and third of four.
        for (var i = 0; i < 4; i++)
        {
            using var response = await server.Post("api/configuration", keys);
            statuses.Add((int)response.StatusCode);
        }
        using var other = await server.Post("api/categories", keys);

        Assert.Equal([200, 500, 500, 200], statuses);
        Assert.NotEqual(500, (int)other.StatusCode);
    }

    /// <summary>
    /// The leading slash is optional in the text but present in the result, and a single number
    /// leaves the end of the range null.
    /// </summary>
    [Theory]
    [InlineData("api/categories:2", "/api/categories", 2, null)]
    [InlineData("/api/categories:2-3", "/api/categories", 2, 3)]
    public void Parse_PathAndRange(string text, string path, int from, int? to) =>
        Assert.Equal(new InjectedFailure(path, from, to), InjectedFailure.Parse(text));

    /// <summary>
    /// In turn: no range, no path, a count below 1, a reversed range and a count that is no number.
    /// </summary>
    [Theory]
    [InlineData("api/categories")]
    [InlineData(":2")]
    [InlineData("api/categories:0")]
    [InlineData("api/categories:3-2")]
    [InlineData("api/categories:x")]
    public void Parse_BadText_Explained(string text) => Assert.Throws<ArgumentException>(() => InjectedFailure.Parse(text));

    [Fact]
    public void Off_by_default() => Assert.Null(CommandLine.Parse([]).Options.InjectedFailure);
}
