/*
 * Supplies the Italian wording, which is also the fallback: Current returns this table whenever
 * the host's stored choice is null. The table is a static field of UiText, and its initialiser
 * reads nothing from the English part; that independence matters because C# does not define the
 * order in which static fields in different parts of a partial class are initialised. Languages
 * lists it first, and Of finds it by Code after trimming and ignoring case, so " IT " matches as
 * well as "it".
 */
namespace MireboltLib.Texts;

public static partial class UiText
{
    /// <summary>
    /// Word order is free, but a placeholder number keeps its meaning across languages: in
    /// LoadingCount {0} is the ready count and {1} the total. Code selects the Italian culture in
    /// UiText.Format, so 2.5 put into QuizScore reads "Punteggio: 2,5". Translations uses these
    /// texts as keys when it maps from Italian, giving "Cognome" to "Surname" and "Cognome *" to
    /// "Surname *". Two meanings with equal wording share one key, so changing Exit to "Chiudi"
    /// would leave a single translation for both Exit and Close.
    /// </summary>
    public static readonly UiTextTable Italian = new()
    {
        Code = "it",
        LanguageName = "Italiano",

        AppName = "Mirebolt",
        Close = "Chiudi",
        Send = "Invia",
        Retry = "Riprova",
        Cancel = "Annulla",
        CheckConnection = "Controlla la tua connessione internet",
        UnexpectedError = "Errore imprevisto. Contattare l'amministratore",
        ServerAnsweredBadly = "Il server non ha risposto correttamente",

        ChooseCatalogue = "Scegli il tuo catalogo",
        Categories = "Categorie",
        ChooseWhatToSee = "Scegli cosa vuoi vedere",
        ChooseRoom = "Scegli una stanza",

        LoadingTitle = "Caricamento in corso",
        LoadingPercent = "{0}%",
        LoadingCount = "Componenti: {0} / {1}",
        DownloadPercent = "Download: {0}%",
        SomeContentsNotLoaded = "Alcuni contenuti non sono stati caricati",

        CreditsText = "Cataloghi in realtà aumentata.\nInquadra le pagine stampate del catalogo: video, immagini, modelli 3D e documenti appaiono sulla pagina.",
        TapToClose = "Tocca per chiudere",
        TapToContinue = "Tocca per continuare",
        ExitQuestion = "Vuoi uscire da Mirebolt?",
        Exit = "Esci",

        ReservedArea = "Area riservata",
        SignInWithAccount = "Accedi con il tuo account",
        StaySignedIn = "Resta collegato",
        SignIn = "Accedi",
        Register = "Registrati",
        ForgotPassword = "Password dimenticata?",
        SignOut = "Disconnetti",
        SwitchAccount = "Cambia account",
        Registration = "Registrazione",
        CreateAccount = "Crea il tuo account",
        PasswordRecovery = "Recupero password",
        RecoveryHint = "Ti scriveremo come sceglierne una nuova",
        EmailField = "Email",
        PasswordField = "Password",
        UsernameField = "Username",
        RepeatPasswordField = "Ripeti la password",
        SurnameField = "Cognome",
        FirstNameField = "Nome",
        CityField = "Città",
        PhoneField = "Telefono",
        RequiredField = "{0} *",
        FieldEmpty = "Campo {0} vuoto",
        FieldsEmpty = "Uno o più campi sono vuoti: {0}",
        PasswordsDiffer = "Le password non coincidono",
        CheckingSettings = "Controllando le impostazioni...",
        CheckingLogin = "Controllando il login...",

        ContentLanguage = "Lingua dei contenuti",
        DocumentButton = "PDF",
        Models3dComing = "Contenuti 3D in arrivo...",
        Models3dMissing = "Contenuti 3D non disponibili",
        FrameQrCode = "Inquadra un codice QR",
        QrNotALink = "Questo codice QR non si può aprire come link",

        QuizTitle = "Quiz",
        QuizScore = "Punteggio: {0}",
        QuizLost = "Hai perso!",
        QuizRestart = "Reinizia!",

        PhotoSaved = "Foto salvata in {0}",
        TagSaved = "Tag salvato in {0}",
        VideoSaved = "Video salvato",
        RecordingSilent = "Registrazione senza audio: il microfono non è ancora pronto",
        RecordingNoMemory = "Non abbastanza memoria sul dispositivo per questa operazione",
        RecordingUnavailable = "Video recording non disponibile su questo dispositivo",
        RecordingFailed = "È stato riscontrato un errore durante la registrazione",

        AuditAlreadySent = "Documento già compilato.",
        AuditSent = "Dati inviati.",
        AuditAnswersMissing = "Rispondi prima a: {0}",
        AuditSwitchTo = "Passa a «{0}»",
    };
}
