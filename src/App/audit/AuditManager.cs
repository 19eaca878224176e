using Mirebolt.App.accounts;
using Mirebolt.App.contents;
using Mirebolt.App.net;
using Mirebolt.App.shell;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Imaging;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Rendering;
using Mirebolt.Platform.UI;
using MireboltLib;
using MireboltLib.API;
using MireboltLib.Audit;
using MireboltLib.Texts;
using MireboltLib.Threading;
using static MireboltLib.AuditData;

namespace Mirebolt.App.audit;

/// <summary>
/// The audit checklists of the camera view. After a login it fetches the user's checklists and turns their marker
/// images into targets that open them; a checklist row of a marker's contents binds its button to its checklist.
/// Opening one shows its form in <see cref="objScrollView"/> and tells the server; sending it sends the answers.
/// Found by the name of its scene object; it drains the dispatcher that brings marker images to the main loop.
/// </summary>
public sealed partial class AuditManager : Component
{
    public const string ObjectName = "AuditManager";
    public static string AlreadySent => UiText.Current.AuditAlreadySent;
    public static string Sent => UiText.Current.AuditSent;
    public static string NotSentOffline => UiText.Current.CheckConnection;
    public static string NotSentRefused => UiText.Current.UnexpectedError;

    /// <summary>The server's answer to the answers of a checklist it already holds.</summary>
    const int AlreadyFilledStatus = 409;

    /// <summary>The panel whose scrolling content carries the form renderer.</summary>
    public SceneObject? objScrollView;

    /// <summary>Shows the open checklist's title over its form; optional.</summary>
    public Text? TitleText;

    /// <summary>Offers to switch to the checklist whose page came into view while the open form had answers.</summary>
    public Button? SwitchPrompt;

    readonly ActionDispatcher m_dispatcher = new();
    readonly List<int> m_documentsDone = [];
    readonly AuditTargets _targets;
    Document? m_document;
    string m_email = "";
    int m_id;
    string m_title = "";
    bool _sending;

    public AuditManager() => _targets = new AuditTargets(DocumentTracked);

    /// <summary>The decoding budgets of the deployment, for the checklists' marker pages.</summary>
    public ImageLimits Images
    {
        get => _targets.Images;
        set => _targets.Images = value;
    }

    /// <summary>A checklist's marker became a target: its name and the image it was made from (the virtual camera prints it).</summary>
    public event Action<string, Texture2D>? TargetMade
    {
        add => _targets.TargetMade += value;
        remove => _targets.TargetMade -= value;
    }

    /// <summary>The checklist whose form is open, or null.</summary>
    public Document? OpenDocument => m_document;

    /// <summary>Ids of the checklists that count as sent: marked done by the server, or sent in this run.</summary>
    public IReadOnlyList<int> DocumentsDone => m_documentsDone;

    // The audit calls go out with the signed-in user's token, so the server serves and accepts only that user's checklists.
    static string Session => LoginController.Instance?.person.Session ?? "";

    protected override void OnUpdate()
    {
        m_dispatcher.RunIfAny();
        _targets.MakeWaiting();
    }

    /// <summary>Fetches every checklist of the user and makes targets of their marker images; returns at once.</summary>
    public void GetAuditDocs(string serverUri, string email)
    {
        Log.Info("Getting audit docs for " + email + " from " + serverUri);
        m_email = email;
        Connect(serverUri);
        _ = AuditCommManager.Instance.DownloadDocumentsAsync(m_email, Session, GotDocuments, AsyncException);
    }

    /// <summary>Fetches the one checklist of a content row and binds it to the row's checklist button; returns at once.</summary>
    public void GetAuditDoc(string serverUri, int id, string title, SceneObject button)
    {
        Log.Info(string.Format("Getting audit doc for {0} and {1} from {2}", id, title, serverUri));
        m_id = id;
        m_title = title;
        Connect(serverUri);
        _ = AuditCommManager.Instance.DownloadDocumentAsync(m_id, m_title, Session, button, GotDocument, AsyncException);
    }

    /// <summary>
    /// Opens the checklist's form and tells the server, unless it was sent already. While another checklist's form
    /// has answers, that form stays and a prompt offers the switch.
    /// </summary>
    public void DocumentTracked(Document document)
    {
        if (m_documentsDone.Contains(document.id))
        {
            Tell(AlreadySent);
            AppEvent.Raise(AppEvent.ChecklistDone, "already-sent");
            return;
        }
        // Found again while its form is open (the page was lost for a moment): the answers chosen so far stay.
        if (m_document?.id == document.id && objScrollView is { ActiveSelf: true }) return;
        if (objScrollView == null)
        {
            Log.Error($"{nameof(AuditManager)}: no panel to show the checklist {document.id} in");
            return;
        }
        if (m_document != null && objScrollView.ActiveSelf && Renderer is { HasChosenAnswers: true })
        {
            OfferSwitch(document);
            return;
        }
        Open(document);
    }

    /// <summary>Sends the open checklist's answers; it counts as sent once the server has taken them.</summary>
    public void OnSendPressed(string result)
    {
        if (m_document is not { } document)
        {
            Log.Warning($"{nameof(AuditManager)}: send pressed with no checklist open");
            return;
        }
        if (_sending) return;
        if (m_documentsDone.Contains(document.id))
        {
            Tell(AlreadySent);
            AppEvent.Raise(AppEvent.ChecklistDone, "already-sent");
            return;
        }
        _ = Send(document, result);
    }

    /// <summary>Send pressed with required questions unanswered: they are named, and nothing goes out.</summary>
    public void OnAnswersMissing(IReadOnlyList<string> questions)
    {
        Log.Info($"{nameof(AuditManager)}: checklist {m_document?.id} not sent, {questions.Count} questions unanswered");
        Tell(UiText.Format(t => t.AuditAnswersMissing, string.Join("; ", questions)));
        AppEvent.Raise(AppEvent.ChecklistDone, "unanswered");
    }

    /// <summary>Closes the form without sending it; its answers wait for the checklist to be opened again.</summary>
    public void Close() => Hide(keepAnswers: true);

    async Task Send(Document document, string result)
    {
        _sending = true;
        var answered = Answered();
        try
        {
            await AuditCommManager.Instance.SendStop(m_email, document.id, result, Session);
        }
        catch (MireboltAPIException e) when (e.StatusCode == AlreadyFilledStatus)
        {
            // Filled in elsewhere (or by an earlier send whose answer was lost): the server keeps that one. The form
            // and its answers stay on screen until the auditor closes it, so nothing they wrote vanishes unseen.
            CountAsSent(document, closeForm: false);
            Tell(AlreadySent);
            AppEvent.Raise(AppEvent.ChecklistDone, "already-sent");
            return;
        }
        catch (Exception e)
        {
            // Already logged by the call; the form stays open so that the answers can be sent again.
            Tell(e is MireboltNetworkException ? NotSentOffline : NotSentRefused);
            return;
        }
        finally
        {
            _sending = false;
        }
        Log.Info($"{nameof(AuditManager)}: checklist {document.id} \"{document.title}\" sent with {answered}");
        CountAsSent(document);
        Tell(Sent);
        AppEvent.Raise(AppEvent.ChecklistDone, "sent");
    }

    /// <summary>The checklist counts as sent: it is not opened again, and its kept answers go (its form too, unless asked).</summary>
    void CountAsSent(Document document, bool closeForm = true)
    {
        if (!m_documentsDone.Contains(document.id)) m_documentsDone.Add(document.id);
        _drafts.Remove(document.id);
        if (closeForm && ReferenceEquals(m_document, document)) Hide(keepAnswers: false);
    }

    void Connect(string serverUri)
    {
        var configuration = ConfigurationManager.Instance?.configuration;
        API.Instance.SetCredentials(serverUri, configuration?.PublicKey ?? "", configuration?.SecretKey ?? "");
        AuditCommManager.Instance.SetActionDispatcher(m_dispatcher);
    }

    void GotDocuments(List<Document> documents)
    {
        Log.Info(string.Format("Got {0} documents", documents.Count));
        foreach (var document in documents)
        {
            if (!document.done) continue;
            Log.Info($"{nameof(AuditManager)}: checklist {document.id} \"{document.title}\" already sent");
            if (!m_documentsDone.Contains(document.id)) m_documentsDone.Add(document.id);
        }
        _ = AuditCommManager.Instance.DownloadAllMarkers(documents, _targets.Make, GotAllData, AsyncException);
    }

    static void GotAllData()
    {
        Log.Info("Got all audit data");
        AppEvent.Raise(AppEvent.ChecklistsLoaded);
    }

    void GotDocument(AuditCommManager.SchedaDocument scheda)
    {
        Log.Info(string.Format("Got {0} documents", scheda.document.items.Count));
        if (scheda.go.IsDestroyed || scheda.go.GetComponent<PulsanteScheda>() is not { } button)
        {
            Log.Error($"{nameof(AuditManager)}: no checklist button left for \"{scheda.document.title}\"");
            return;
        }
        button.Clicking ??= new UIEvent();
        button.Clicking.AddListener(() => DocumentTracked(scheda.document));
    }

    /// <summary>A failed fetch: logged; the user sees nothing and nothing is tried again.</summary>
    static void AsyncException(Exception error) => Log.Error("Got async exception: " + error.Message);

    void Tell(string message)
    {
        Log.Info($"{nameof(AuditManager)}: {message}");
        if (ErrorManager.Instance is { } messages) messages.Message(message, false);
        else Log.Warning($"{nameof(AuditManager)}: no message service to show \"{message}\"");
    }
}
