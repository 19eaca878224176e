using Mirebolt.Platform.Core;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Services;
using MireboltLib.Threading;
using static MireboltLib.AuditData;
using RestClient = MireboltLib.API.API;

namespace MireboltLib.Audit;

/// <summary>
/// Runs the audit calls for the scene and reports through callbacks. Started on the main loop, every callback runs
/// there too; the per-image results of the marker download arrive on worker threads and go through the dispatcher.
/// </summary>
public sealed class AuditCommManager : CanDispatch
{
    List<Document> m_documents = [];

    AuditCommManager()
    {
    }

    /// <summary>The manager of the running code's host.</summary>
    public static AuditCommManager Instance => HostServices.Current.Get<PerHost>().Manager;

    sealed class PerHost
    {
        public readonly AuditCommManager Manager = new();
    }

    /// <summary>A checklist and the button on a marker that opens it.</summary>
    public sealed class SchedaDocument(Document document, SceneObject go)
    {
        public readonly Document document = document;
        public readonly SceneObject go = go;
    }

    /// <summary>All checklists of the user; a failure, also one of <paramref name="onFinished"/>, goes to <paramref name="onError"/>.</summary>
    public async Task DownloadDocumentsAsync(string email, string session, Action<List<Document>>? onFinished, Action<Exception>? onError)
    {
        try
        {
            m_documents = await RestClient.Instance.GetAuditAsync(email, session);
            onFinished?.Invoke(m_documents);
        }
        catch (Exception e)
        {
            Report(nameof(DownloadDocumentsAsync), e, onError);
        }
    }

    /// <summary>The one checklist with this id and title, bound to the button object <paramref name="go"/>.</summary>
    public async Task DownloadDocumentAsync(int id, string title, string session, SceneObject go, Action<SchedaDocument>? onFinished,
        Action<Exception>? onError)
    {
        try
        {
            m_documents = await RestClient.Instance.GetAuditAsync(id, title, session);
            if (m_documents.Count == 0)
            {
                Log.Error("Documento " + title + " non trovato");
                return;
            }
            onFinished?.Invoke(new SchedaDocument(m_documents[0], go));
        }
        catch (Exception e)
        {
            Report(nameof(DownloadDocumentAsync), e, onError);
        }
    }

    /// <summary>
    /// Downloads the marker images of the documents; <paramref name="onEach"/> runs on the main loop, when the
    /// dispatcher next runs, once per image that arrived; then <paramref name="onFinished"/>.
    /// </summary>
    public async Task DownloadAllMarkers(IEnumerable<Document> documents, Action<(Uri uri, Document document), byte[]> onEach,
        Action? onFinished, Action<Exception>? onError)
    {
        ArgumentNullException.ThrowIfNull(onEach);
        try
        {
            await RestClient.Instance.GetAuditMarkerImagesAsync(documents, (marker, bytes) => Dispatch(() => onEach(marker, bytes)), onFinished);
        }
        catch (Exception e)
        {
            Report(nameof(DownloadAllMarkers), e, onError);
        }
    }

    /// <summary>Tells the server that filling has begun; a failure is logged and fails the returned task.</summary>
    public async Task SendStart(string email, int schedaId, string session)
    {
        try
        {
            await RestClient.Instance.AuditStartScheda(email, schedaId, session);
        }
        catch (Exception e)
        {
            LogFailure(nameof(SendStart), e);
            throw;
        }
    }

    /// <summary>Sends the answers; a failure is logged and fails the returned task.</summary>
    public async Task SendStop(string email, int schedaId, string result, string session)
    {
        try
        {
            await RestClient.Instance.AuditStopScheda(email, schedaId, result, session);
        }
        catch (Exception e)
        {
            LogFailure(nameof(SendStop), e);
            throw;
        }
    }

    /// <summary>Hands the failure to the caller's callback; without one it is logged. A failing callback fails the task.</summary>
    static void Report(string operation, Exception e, Action<Exception>? onError)
    {
        if (onError != null) onError(e);
        else LogFailure(operation, e);
    }

    static void LogFailure(string operation, Exception e) =>
        Log.Error(string.Format("{0} : {1}\n{2}\n{3}", nameof(AuditCommManager), operation, e.Message, e.InnerException));
}
