namespace Mirebolt.Platform.Logging;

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

    /// <summary>The server answered a login (or a kept session's check); subject the path, "api/login" or "api/session".</summary>
    public const string LoginDone = "login-done";

    /// <summary>The server answered a form (registration, recovery, a name's check); subject the path.</summary>
    public const string FormAnswered = "form-answered";

    /// <summary>A catalogue's contents have arrived; subject "online", or "offline" from the copy on this device.</summary>
    public const string ContentsLoaded = "contents-loaded";

    /// <summary>Every marker of the catalogue has been tried as a tracking target; subject "N of M", how many became one.</summary>
    public const string TargetsReady = "targets-ready";

    /// <summary>The virtual camera shows a page; subject the page's marker name.</summary>
    public const string PageShown = "page-shown";

    /// <summary>The tracker found a page; subject its marker name.</summary>
    public const string PageFound = "page-found";

    /// <summary>The tracker lost a page; subject its marker name.</summary>
    public const string PageLost = "page-lost";

    /// <summary>A content's video was chosen and plays; subject the object holding it.</summary>
    public const string VideoPlaying = "video-playing";

    /// <summary>A link went to the browser (or, under a script, to the log); subject the address.</summary>
    public const string LinkOpened = "link-opened";

    /// <summary>A content's like state is shown; subject "liked" or "not-liked".</summary>
    public const string LikeShown = "like-shown";

    /// <summary>A file landed in the gallery; subject its file name.</summary>
    public const string GallerySaved = "gallery-saved";

    /// <summary>The screen recorder started.</summary>
    public const string RecordingStarted = "recording-started";

    /// <summary>The auditor's checklists have all arrived.</summary>
    public const string ChecklistsLoaded = "checklists-loaded";

    /// <summary>Send was pressed on a checklist, or its page shown once it was done; subject "sent", "already-sent" or "unanswered".</summary>
    public const string ChecklistDone = "checklist-done";

    /// <summary>The fan menu has rolled to its end; subject "open" or "closed".</summary>
    public const string MenuRolled = "menu-rolled";

    /// <summary>The quiz shows a question.</summary>
    public const string QuizQuestionShown = "quiz-question-shown";

    /// <summary>The app's own language changed; subject the language's code.</summary>
    public const string UiLanguageChanged = "ui-language-changed";

    /// <summary>The contents' language changed; subject the language's code.</summary>
    public const string ContentLanguageChanged = "content-language-changed";

    /// <summary>Every event a script can wait for.</summary>
    public static readonly IReadOnlySet<string> Names = new HashSet<string>
    {
        ConfigurationListShown, HostAnswered, LoginDone, FormAnswered, ContentsLoaded, TargetsReady, PageShown,
        PageFound, PageLost, VideoPlaying, LinkOpened, LikeShown, GallerySaved, RecordingStarted,
        ChecklistsLoaded, ChecklistDone, MenuRolled, QuizQuestionShown, UiLanguageChanged, ContentLanguageChanged,
    };

    public static void Raise(string name, string? subject = null) =>
        Log.Info(string.IsNullOrEmpty(subject) ? Prefix + name : $"{Prefix}{name} {subject}");
}
