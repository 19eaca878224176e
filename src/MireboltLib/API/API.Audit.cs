using System.Globalization;
using System.Text.Json;
using MireboltLib.Audit;
using static MireboltLib.AuditData;

namespace MireboltLib.API;

/// <summary>
/// The audit calls. Each sends the signed-in user's session token as "session", after its own fields, so that the
/// server gives a user's checklists only to that user and takes answers only from them.
/// </summary>
public sealed partial class API
{
    /// <summary>All checklists of the user.</summary>
    public async Task<List<Document>> GetAuditAsync(string email, string session) =>
        Documents(await GenericRequest<ResponseAudit>("audit/schede", [new("email", email), new("session", session)]));

    /// <summary>The checklist with this id and title (the server's list; the first one counts).</summary>
    public async Task<List<Document>> GetAuditAsync(int id, string title, string session) =>
        Documents(await GenericRequest<ResponseAudit>("audit/scheda",
            [new("id", Decimal(id)), new("title", title), new("session", session)]));

    /// <summary>Tells the server that the user has begun filling the checklist.</summary>
    public Task AuditStartScheda(string email, int schedaId, string session) =>
        PostRequest("audit/start", [new("email", email), new("schedaId", Decimal(schedaId)), new("session", session)]);

    /// <summary>Sends the answers (the form's results JSON) of the checklist.</summary>
    public Task AuditStopScheda(string email, int schedaId, string result, string session) =>
        PostRequest("audit/stop",
            [new("email", email), new("schedaId", Decimal(schedaId)), new("result", result), new("session", session)]);

    /// <summary>
    /// Downloads every marker image of every document (a few at a time) and gives each with its address and document
    /// to <paramref name="gotMarker"/> on a worker thread; then calls <paramref name="gotAll"/>. A marker that is not
    /// an absolute address fails the whole before anything is downloaded.
    /// </summary>
    public async Task GetAuditMarkerImagesAsync(IEnumerable<Document> documentList, Action<(Uri uri, Document document), byte[]> gotMarker,
        Action? gotAll = null)
    {
        var toDownload = new List<(Uri, (Uri, Document))>();
        foreach (var document in documentList)
        {
            foreach (var marker in document.markers)
            {
                var uri = new Uri(marker, UriKind.Absolute);
                toDownload.Add((uri, (uri, document)));
            }
        }
        await DownloadList(toDownload, gotMarker);
        gotAll?.Invoke();
    }

    static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);

    static List<Document> Documents(ResponseAudit? response)
    {
        var schede = response?.Schede ?? throw new JsonException("The answer holds no \"schede\" list.");
        return schede.Select(s => Document.FromResponseScheda(s ?? throw new JsonException("A checklist of \"schede\" is null."))).ToList();
    }
}
