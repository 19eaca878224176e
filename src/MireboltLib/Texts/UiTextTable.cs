namespace MireboltLib.Texts;

/// <summary>
/// Every word the app shows, keyed by meaning: one instance per language (<see cref="UiText"/>). A new text is one
/// property here and one line in each language's file; the compiler refuses a language that lacks it. Texts with
/// {0} take arguments through <see cref="string.Format(string, object?[])"/>.
/// </summary>
public sealed class UiTextTable
{
    /// <summary>The language's code, as <c>--ui-language</c> takes it.</summary>
    public required string Code { get; init; }

    /// <summary>The language's name in itself, on the button that switches to it.</summary>
    public required string LanguageName { get; init; }

    // Shared words
    public required string AppName { get; init; }
    public required string Close { get; init; }
    public required string Send { get; init; }
    public required string Retry { get; init; }
    public required string Cancel { get; init; }
    public required string CheckConnection { get; init; }
    public required string UnexpectedError { get; init; }
    public required string ServerAnsweredBadly { get; init; }
    /// <summary>The network is there, the server does not answer (or stops answering).</summary>
    public required string ServerNotAnswering { get; init; }

    // Choosing a catalogue
    public required string ChooseCatalogue { get; init; }
    public required string Categories { get; init; }
    public required string ChooseWhatToSee { get; init; }
    public required string ChooseRoom { get; init; }
    /// <summary>The caption of the button that steps through the text sizes.</summary>
    public required string TextSizeButton { get; init; }
    /// <summary>The mark of a catalogue opened from the copy on this device.</summary>
    public required string OfflineMark { get; init; }
    /// <summary>After a catalogue's name in the list, when it opens from the copy on this device.</summary>
    public required string OfflineCaption { get; init; }

    // Loading
    public required string LoadingTitle { get; init; }
    /// <summary>{0}: the percent done.</summary>
    public required string LoadingPercent { get; init; }
    /// <summary>{0}: components ready; {1}: components in all.</summary>
    public required string LoadingCount { get; init; }
    /// <summary>After the count: {0} megabytes received of {1} announced.</summary>
    public required string LoadingBytes { get; init; }
    /// <summary>After the bytes: {0}, the seconds left at the rate of the last seconds.</summary>
    public required string LoadingTimeLeft { get; init; }
    /// <summary>{0}: the percent received.</summary>
    public required string DownloadPercent { get; init; }
    public required string SomeContentsNotLoaded { get; init; }

    // Credits, exit, start
    public required string CreditsText { get; init; }
    public required string TapToClose { get; init; }
    public required string TapToContinue { get; init; }
    public required string ExitQuestion { get; init; }
    public required string Exit { get; init; }

    // Accounts
    public required string ReservedArea { get; init; }
    public required string SignInWithAccount { get; init; }
    public required string StaySignedIn { get; init; }
    public required string SignIn { get; init; }
    public required string Register { get; init; }
    public required string ForgotPassword { get; init; }
    public required string SignOut { get; init; }
    public required string SwitchAccount { get; init; }
    public required string Registration { get; init; }
    public required string CreateAccount { get; init; }
    public required string PasswordRecovery { get; init; }
    public required string RecoveryHint { get; init; }
    public required string EmailField { get; init; }
    public required string PasswordField { get; init; }
    public required string UsernameField { get; init; }
    public required string RepeatPasswordField { get; init; }
    public required string SurnameField { get; init; }
    public required string FirstNameField { get; init; }
    public required string CityField { get; init; }
    public required string PhoneField { get; init; }
    /// <summary>{0}: a field's placeholder; marks the fields a form cannot be sent without.</summary>
    public required string RequiredField { get; init; }
    /// <summary>{0}: the empty field's name.</summary>
    public required string FieldEmpty { get; init; }
    /// <summary>{0}: the empty fields' names.</summary>
    public required string FieldsEmpty { get; init; }
    public required string PasswordsDiffer { get; init; }
    public required string CheckingSettings { get; init; }
    public required string CheckingLogin { get; init; }

    // Camera view
    public required string ContentLanguage { get; init; }
    public required string DocumentButton { get; init; }
    public required string Models3dComing { get; init; }
    public required string Models3dMissing { get; init; }
    public required string FrameQrCode { get; init; }
    public required string QrNotALink { get; init; }
    public required string VideoUnavailable { get; init; }

    // Quiz
    public required string QuizTitle { get; init; }
    /// <summary>{0}: the score.</summary>
    public required string QuizScore { get; init; }
    public required string QuizLost { get; init; }
    public required string QuizRestart { get; init; }

    // Photos and recordings
    /// <summary>{0}: the album.</summary>
    public required string PhotoSaved { get; init; }
    /// <summary>{0}: the album.</summary>
    public required string TagSaved { get; init; }
    public required string VideoSaved { get; init; }
    public required string RecordingSilent { get; init; }
    public required string RecordingNoMemory { get; init; }
    public required string RecordingUnavailable { get; init; }
    public required string RecordingFailed { get; init; }

    // Checklists
    public required string AuditAlreadySent { get; init; }
    public required string AuditSent { get; init; }
    /// <summary>{0}: the unanswered questions.</summary>
    public required string AuditAnswersMissing { get; init; }
    /// <summary>{0}: the other checklist's title.</summary>
    public required string AuditSwitchTo { get; init; }
}
