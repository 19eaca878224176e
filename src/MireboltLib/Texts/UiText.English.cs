/*
 * Supplies the English wording as one shared table, built when the static fields of UiText are
 * initialised and fixed afterwards because its properties are init-only. Languages exposes it to
 * Of and OfLocale, which compare its Code: "en_GB.UTF-8" is cut to "en" and finds this table. It
 * comes into use only once Use stores it for the host; until then Current falls back to Italian.
 * Translations pairs its texts with the Italian ones by property, so a text can be reworded but
 * has to stay under the property that carries its meaning.
 */
namespace MireboltLib.Texts;

public static partial class UiText
{
    /// <summary>
    /// Placeholders are filled by position, so each number has to match the arguments callers pass:
    /// LoadingCount with 3 and 8 gives "Components: 3 / 8", and an index beyond the arguments makes
    /// string.Format throw. A literal brace in a formatted text has to be doubled. Code also picks
    /// the culture in UiText.Format, so 2.5 put into QuizScore reads "Score: 2.5". Translations
    /// applies RequiredField to the other texts, which adds "Email *" as a key beside "Email".
    /// </summary>
    public static readonly UiTextTable English = new()
    {
        Code = "en",
        LanguageName = "English",

        AppName = "Mirebolt",
        Close = "Close",
        Send = "Send",
        Retry = "Try again",
        Cancel = "Cancel",
        CheckConnection = "Check your internet connection",
        UnexpectedError = "Unexpected error. Please contact the administrator",
        ServerAnsweredBadly = "The server did not answer correctly",

        ChooseCatalogue = "Choose your catalogue",
        Categories = "Categories",
        ChooseWhatToSee = "Choose what you want to see",
        ChooseRoom = "Choose a room",

        LoadingTitle = "Loading",
        LoadingPercent = "{0}%",
        LoadingCount = "Components: {0} / {1}",
        DownloadPercent = "Download: {0}%",
        SomeContentsNotLoaded = "Some contents could not be loaded",

        CreditsText = "Catalogues in augmented reality.\nPoint the camera at the catalogue's printed pages: videos, pictures, 3D models and documents appear on the page.",
        TapToClose = "Tap to close",
        TapToContinue = "Tap to continue",
        ExitQuestion = "Do you want to leave Mirebolt?",
        Exit = "Leave",

        ReservedArea = "Reserved area",
        SignInWithAccount = "Sign in with your account",
        StaySignedIn = "Stay signed in",
        SignIn = "Sign in",
        Register = "Register",
        ForgotPassword = "Forgot your password?",
        SignOut = "Sign out",
        SwitchAccount = "Switch account",
        Registration = "Registration",
        CreateAccount = "Create your account",
        PasswordRecovery = "Password recovery",
        RecoveryHint = "We will write to you how to choose a new one",
        EmailField = "Email",
        PasswordField = "Password",
        UsernameField = "Username",
        RepeatPasswordField = "Repeat the password",
        SurnameField = "Surname",
        FirstNameField = "First name",
        CityField = "City",
        PhoneField = "Phone",
        RequiredField = "{0} *",
        FieldEmpty = "The {0} field is empty",
        FieldsEmpty = "One or more fields are empty: {0}",
        PasswordsDiffer = "The passwords do not match",
        CheckingSettings = "Checking the settings...",
        CheckingLogin = "Signing in...",

        ContentLanguage = "Language of the contents",
        DocumentButton = "PDF",
        Models3dComing = "3D contents on their way...",
        Models3dMissing = "3D contents not available",
        FrameQrCode = "Frame a QR code",
        QrNotALink = "This QR code cannot be opened as a link",

        QuizTitle = "Quiz",
        QuizScore = "Score: {0}",
        QuizLost = "You lost!",
        QuizRestart = "Play again!",

        PhotoSaved = "Photo saved in {0}",
        TagSaved = "Tag saved in {0}",
        VideoSaved = "Video saved",
        RecordingSilent = "Recording without sound: the microphone is not ready yet",
        RecordingNoMemory = "Not enough memory on the device for this operation",
        RecordingUnavailable = "Video recording is not available on this device",
        RecordingFailed = "An error occurred during the recording",

        AuditAlreadySent = "Checklist already filled in.",
        AuditSent = "Answers sent.",
        AuditAnswersMissing = "Answer first: {0}",
        AuditSwitchTo = "Switch to “{0}”",
    };
}
