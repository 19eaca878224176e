namespace Mirebolt.Platform;

/// <summary>
/// The moments an automation script waits for, raised where they happen. Each is a log line "Event: name" or
/// "Event: name subject", so a run's log shows them and a script waits on what the app did, never on the wording
/// of a message.
/// </summary>
public static class AppEvent
{
    public const string Prefix = "Event: ";

    /// <summary>The configuration list is on screen; subject "online", or "offline" when only copies on this device are offered.</summary>
    public const string ConfigurationListShown = "configuration-list-shown";

    /// <summary>The chosen configuration's server answered (categories, a room's check); subject the path and "ok" or "failed".</summary>
    public const string HostAnswered = "host-answered";

    /// <summary>A login answer has been taken in; subject "signed-in" or "refused".</summary>
    public const string LoginDone = "login-done";

    /// <summary>A form's answer (registration, recovery, name check) has been taken in; subject the form.</summary>
    public const string FormAnswered = "form-answered";

    /// <summary>A catalogue's contents have arrived; subject "online", or "offline" from the copy on this device.</summary>
    public const string ContentsLoaded = "contents-loaded";

    /// <summary>Every marker of the catalogue is a tracking target; subject how many.</summary>
    public const string TargetsReady = "targets-ready";

    /// <summary>The virtual camera shows a page; subject the page's marker name.</summary>
    public const string PageShown = "page-shown";

    /// <summary>The tracker found a page; subject its marker name.</summary>
    public const string PageFound = "page-found";

    /// <summary>The tracker lost a page; subject its marker name.</summary>
    public const string PageLost = "page-lost";

    /// <summary>A page's views were counted by the server; subject the page's marker name.</summary>
    public const string ViewCounted = "view-counted";

    /// <summary>A content's video plays; subject the page's marker name.</summary>
    public const string VideoPlaying = "video-playing";

    /// <summary>A link went to the browser (or, under a script, to the log); subject the address.</summary>
    public const string LinkOpened = "link-opened";

    /// <summary>A like answer has been taken in; subject "0" or "1".</summary>
    public const string LikeShown = "like-shown";

    /// <summary>A file landed in the gallery; subject its file name.</summary>
    public const string GallerySaved = "gallery-saved";

    /// <summary>The screen recorder started.</summary>
    public const string RecordingStarted = "recording-started";

    /// <summary>The auditor's checklists have all arrived.</summary>
    public const string ChecklistsLoaded = "checklists-loaded";

    /// <summary>A checklist was sent, or refused; subject "sent", "already-sent" or "unanswered".</summary>
    public const string ChecklistDone = "checklist-done";

    /// <summary>The fan menu has rolled to its end; subject "open" or "closed".</summary>
    public const string MenuRolled = "menu-rolled";

    /// <summary>The quiz shows a question.</summary>
    public const string QuizQuestionShown = "quiz-question-shown";

    /// <summary>The app's own language changed; subject the language's code.</summary>
    public const string UiLanguageChanged = "ui-language-changed";

    /// <summary>The contents' language changed; subject the language's code.</summary>
    public const string ContentLanguageChanged = "content-language-changed";

    /// <summary>A download finished; subject the address.</summary>
    public const string DownloadDone = "download-done";

    /// <summary>Every event a script can wait for.</summary>
    public static readonly IReadOnlySet<string> Names = new HashSet<string>
    {
        ConfigurationListShown, HostAnswered, LoginDone, FormAnswered, ContentsLoaded, TargetsReady, PageShown,
        PageFound, PageLost, ViewCounted, VideoPlaying, LinkOpened, LikeShown, GallerySaved, RecordingStarted,
        ChecklistsLoaded, ChecklistDone, MenuRolled, QuizQuestionShown, UiLanguageChanged, ContentLanguageChanged, DownloadDone,
    };

    public static void Raise(string name, string? subject = null) =>
        Log.Info(string.IsNullOrEmpty(subject) ? Prefix + name : $"{Prefix}{name} {subject}");
}
