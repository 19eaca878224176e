using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Rendering;
using Mirebolt.Platform.UI;
using MireboltLib.Audit;
using MireboltLib.Texts;
using static MireboltLib.AuditData;

namespace Mirebolt.App.audit;

/// <summary>The open form: answers are kept per checklist until it is sent, and a new page never replaces answers unasked.</summary>
public sealed partial class AuditManager
{
    /// <summary>The answers of forms left before sending, by checklist id; they come back when it opens again.</summary>
    readonly Dictionary<int, int[]> _drafts = [];

    /// <summary>The checklist the switch prompt offers, or null.</summary>
    Document? _waiting;

    AuditJsonRenderer? Renderer => objScrollView?.GetComponentInChildren<AuditJsonRenderer>(includeInactive: true);

    /// <summary>The checklist whose page came into view while the open form had answers, or null.</summary>
    public Document? WaitingDocument => _waiting;

    /// <summary>Switches to the checklist the prompt offers; the open form's answers are kept.</summary>
    public void SwitchToWaiting()
    {
        if (_waiting is not { } next) return;
        if (m_documentsDone.Contains(next.id))
        {
            HidePrompt();
            Tell(AlreadySent);
            return;
        }
        Open(next);
    }

    void OfferSwitch(Document document)
    {
        if (_waiting?.id == document.id) return;
        _waiting = document;
        Log.Info($"{nameof(AuditManager)}: checklist {document.id} \"{document.title}\" waits; the open form keeps its answers");
        if (SwitchPrompt == null) return;
        if (SwitchPrompt.Object.GetComponentInChildren<Text>(includeInactive: true) is { } label) label.Value = UiText.Format(t => t.AuditSwitchTo, document.title);
        SwitchPrompt.Object.SetActive(true);
    }

    void Open(Document document)
    {
        KeepAnswers();
        HidePrompt();
        m_document = document;
        objScrollView!.SetActive(true);
        if (TitleText != null) TitleText.Value = document.title;
        if (Renderer is { } renderer)
        {
            renderer.RenderDocument(document);
            if (_drafts.TryGetValue(document.id, out var answers)) renderer.ChooseAnswers(answers);
        }
        else
        {
            Log.Error($"{nameof(AuditManager)}: the panel has no form renderer");
        }
        Log.Info($"{nameof(AuditManager)}: checklist {document.id} \"{document.title}\" opened");
        _ = AuditCommManager.Instance.SendStart(m_email, document.id, Session);
    }

    void Hide(bool keepAnswers)
    {
        if (keepAnswers) KeepAnswers();
        HidePrompt();
        m_document = null;
        objScrollView?.SetActive(false);
    }

    void KeepAnswers()
    {
        if (m_document is { } open && !m_documentsDone.Contains(open.id) && Renderer is { HasChosenAnswers: true } renderer) _drafts[open.id] = renderer.ChosenAnswers();
    }

    void HidePrompt()
    {
        _waiting = null;
        SwitchPrompt?.Object.SetActive(false);
    }

    /// <summary>"n of m answers" of the open form, for the log.</summary>
    string Answered()
    {
        var chosen = Renderer?.ChosenAnswers() ?? [];
        return $"{chosen.Count(a => a >= 0)} of {chosen.Length} answers";
    }
}
