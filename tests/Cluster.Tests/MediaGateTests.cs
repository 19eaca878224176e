/*
 * Stores a file under the login catalogue's folder and asks for it through the balancer in eight
 * spellings: plain, other letter case, encoded slashes and backslashes, doubled slashes and dot
 * segments. No session is sent, and each answer must be 403, 404 or 400.
 */
using System.Net;
using Mirebolt.ContentServer.Storage;
using static Mirebolt.Cluster.Tests.FailoverCatalogue;

namespace Mirebolt.Cluster.Tests;

/// <summary>Through the balancer, a login catalogue's file goes to no other spelling of its address.</summary>
[Collection(ClusterCollection.Name)]
public sealed class MediaGateTests
{
    const string ReservedFile = "riservato/documenti/manuale.pdf";

    [Fact]
    public async Task ReservedFile_ThroughTheBalancer_NoSpellingServesIt()
    {
        using var cluster = new ClusterRun(replicas: 2);
        using var database = new PostgresDatabase(cluster.ConnectionString);
        Seed(database);
        // The path begins with the slug that Seed gives the login catalogue, which places the file
        // among that catalogue's media.
        database.OpenMedia(new ContentServer.Hosting.ServerOptions { Database = "unused" }).Write(ReservedFile, "%PDF-1.4 riservato"u8.ToArray());
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{cluster.Port}/") };

        string[] aliases =
        [
            "media/" + ReservedFile, "Media/" + ReservedFile, "MEDIA/" + ReservedFile,
            "media/riservato%5Cdocumenti%5Cmanuale.pdf", "media/riservato%2Fdocumenti%2Fmanuale.pdf", "media//" + ReservedFile,
            "media/riservato/./documenti/manuale.pdf", "media/v/..%2F" + ReservedFile,
        ];
        foreach (var alias in aliases)
        {
            // Without this option Uri would tidy the path before sending: "riservato/./documenti"
            // would leave as "riservato/documenti" and that spelling would go untested.
            using var request = new HttpRequestMessage(HttpMethod.Get,
                new Uri(http.BaseAddress + alias, new UriCreationOptions { DangerousDisablePathAndQueryCanonicalization = true }));
            using var response = await http.SendAsync(request);
            Assert.True(response.StatusCode is HttpStatusCode.Forbidden or HttpStatusCode.NotFound or HttpStatusCode.BadRequest,
                $"{alias}: {response.StatusCode}");
        }
    }
}
