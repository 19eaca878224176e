/*
 * Creates the account's views under one canvas and connects them to the code that runs them. Build
 * makes the camera view's account entry first, then the login, registration and recovery panels,
 * and returns their controls in one object. Wire then gives the login controls and the account
 * entry to a LoginController. The registration and recovery screens carry their own managers,
 * filled in and connected while Build runs, and both get the login panel as a reference. Login
 * operations therefore need Wire after Build, whereas the other two forms are connected as soon as
 * Build returns.
 */
using System.Numerics;
using Mirebolt.App.accounts;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Services;
using Mirebolt.Platform.UI;
using MireboltLib.Texts;

namespace Mirebolt.App.scenes;

/// <summary>
/// The account's views: the login, registration and recovery panels, and the account entry of the camera view with
/// its drop-down. Built under the configuration list, so the login panel (open from the start) shows only once a
/// configuration is chosen.
/// </summary>
sealed class AccountPanels
{
    /// <summary>
    /// Distance from the top of one form row to the next. Row n starts at 50 + n * 140 inside its
    /// card, so rows 0, 1 and 2 start at 50, 190 and 330. Status lines and buttons placed from this
    /// constant move with it, but the login buttons and the card heights are plain numbers and must
    /// be adapted by hand.
    /// </summary>
    const float FieldStep = 140;
    const float CardMargin = 60;

    public required SceneObject Account { get; init; }
    /// <summary>
    /// The drop-down card itself, which the controller gets to open and close. It lies inside
    /// AccountMenu, so it can be seen only while that root is active too.
    /// </summary>
    public required SceneObject AccountButtons { get; init; }
    /// <summary>The drop-down's own root: a menu the user opens draws over the message line beneath it.</summary>
    public required SceneObject AccountMenu { get; init; }
    public required Button AccountButton { get; init; }
    public required Button LogoutButton { get; init; }
    public required Button SwitchButton { get; init; }
    public required SceneObject LoginPanel { get; init; }
    public required InputField Email { get; init; }
    public required InputField Password { get; init; }
    public required Toggle Persistent { get; init; }
    public required Text Message { get; init; }
    public required Button LoginButton { get; init; }
    public required Button RegistrazioneLink { get; init; }
    public required Button RecuperaLink { get; init; }
    public required SceneObject RegistrazionePanel { get; init; }
    public required SceneObject RecuperaPanel { get; init; }

    /// <summary>
    /// Also the first entry of BackButtons. Neither Build nor Wire adds a listener to it.
    /// </summary>
    public required Button LoginBack { get; init; }

    /// <summary>The back controls of the login, registration and recovery panels, in drawing order.</summary>
    public required List<Button> BackButtons { get; init; }

    public static AccountPanels Build(Transform canvas)
    {
        var (account, accountButton, accountButtons, logout, switchUser, menuRoot) = AccountEntry(canvas);

        var login = SceneKit.Screen(canvas, "LoginPanel", UiStyle.Background);
        var loginBack = SceneKit.BackButton(login.Transform, "LoginIndietro");
        SceneKit.Header(login.Transform, UiText.Current.ReservedArea, UiText.Current.SignInWithAccount, 200);
        var card = Ui.Card(login.Transform, "LoginCard");
        SceneKit.Band(card, 420, 1040, CardMargin);
        ReadableWidth.On(card);
        var email = Field(card.Transform, "LoginEmail", UiText.Current.EmailField, 0);
        var password = Field(card.Transform, "LoginPassword", UiText.Current.PasswordField, 1, ContentType.Password);
        var persistent = Ui.Toggle(card.Transform, UiText.Current.StaySignedIn, name: "LoginPersistent");
        // The toggle takes the place of a third row, at 330 with a height of 90. The message line
        // follows at 440 and ends at 550, just above the sign-in button at 570.
        SceneKit.Band(persistent, 50 + 2 * FieldStep, 90, 50);
        var message = StatusLine(card.Transform, "LoginMessage", 50 + 2 * FieldStep + 110, 110);
        var send = Action(card.Transform, "LoginButton", UiText.Current.SignIn, true, 570);
        var register = Action(card.Transform, "RegistratiButton", UiText.Current.Register, false, 720);
        var recover = Action(card.Transform, "RecuperaLink", UiText.Current.ForgotPassword, false, 870);
        // Wire has not run yet, so the button has no login listener at this point. That does no
        // harm, because Enter invokes the button's click event when it is pressed and so reaches
        // listeners added later.
        SubmitsWith(send, email, password);

        // The login panel must exist before these two calls, since both managers keep a reference
        // to it.
        var (registration, registrationBack) = Registration(canvas, login);
        var (recovery, recoveryBack) = Recovery(canvas, login);
        return new AccountPanels
        {
            Account = account,
            AccountButtons = accountButtons,
            AccountMenu = menuRoot,
            AccountButton = accountButton,
            LogoutButton = logout,
            SwitchButton = switchUser,
            LoginPanel = login,
            Email = email,
            Password = password,
            Persistent = persistent.GetComponent<Toggle>()!,
            Message = message,
            LoginButton = send,
            RegistrazioneLink = register,
            RecuperaLink = recover,
            RegistrazionePanel = registration,
            RecuperaPanel = recovery,
            LoginBack = loginBack,
            BackButtons = [loginBack, registrationBack, recoveryBack],
        };
    }

    /// <summary>Hands the views to the login controller and its buttons to its operations.</summary>
    public void Wire(LoginController controller)
    {
        // The controller receives its views before any button is connected to it, so no click can
        // reach it without them. Wire adds listeners and removes none, so call it once for a set
        // of panels.
        controller.Email = Email;
        controller.Password = Password;
        controller.Persistent = Persistent;
        controller.Message = Message;
        controller.LoginPanel = LoginPanel;
        controller.RegistrazionePanel = RegistrazionePanel;
        controller.RecuperaPanel = RecuperaPanel;
        controller.LoginButton = LoginButton;
        controller.Account = Account;
        controller.AccountButtons = AccountButtons;
        LoginButton.OnClick.AddListener(controller.Login);
        RegistrazioneLink.OnClick.AddListener(controller.Registrazione);
        RecuperaLink.OnClick.AddListener(controller.Recupera);
        AccountButton.OnClick.AddListener(controller.AccountToggleButton);
        LogoutButton.OnClick.AddListener(controller.AccountLogout);
        // Switching account runs the controller's AccountExit, while signing out runs
        // AccountLogout. The two buttons are separate operations, not two ways to the same one.
        SwitchButton.OnClick.AddListener(controller.AccountExit);
    }

    /// <summary>
    /// The round account button at the top right of the camera view, with its drop-down under it. The drop-down has
    /// a root of its own, shown and hidden with the entry, so that it can draw over the HUD's message line.
    /// </summary>
    static (SceneObject, Button, SceneObject, Button, Button, SceneObject) AccountEntry(Transform canvas)
    {
        var account = Ui.Rect(canvas, "Account");
        SceneKit.RectOf(account).Stretch();
        var button = SceneKit.IconButton(account.Transform, "AccountButton", Icons.User, SceneKit.HudButton, 140);
        SceneKit.Place(button, new Vector2(1, 1), new Vector2(-40, -40), new Vector2(140, 140));

        var menuRoot = Ui.Rect(canvas, "AccountMenu");
        SceneKit.RectOf(menuRoot).Stretch();
        // The drop-down's root is a sibling of the entry, not its child, so hiding the entry would
        // not hide it by itself. This component ties the two together.
        account.AddComponent<ShowsAlong>().Other = menuRoot;
        var menu = Ui.Card(menuRoot.Transform, "AccountButtons");
        // The offset of 200 is the button's own offset of 40, plus its height of 140, plus a gap
        // of 20. Change it together with the button's placement.
        SceneKit.Place(menu, new Vector2(1, 1), new Vector2(-40, -200), new Vector2(680, 440));
        var who = Ui.Text(menu.Transform, "", UiStyle.FontSize * 0.8f, UiStyle.TextSecondary, TextAnchor.MiddleCenter, "AccountEmail");
        SceneKit.Band(who, 30, 80, 30);
        // The line has a band of 80 that ends at 110, and the first button starts at 130. Without
        // wrapping, a long address cannot run on to further lines over that button.
        who.GetComponent<Text>()!.Wrap = false;
        menu.AddComponent<AccountLabel>().Line = who.GetComponent<Text>();
        var logout = Action(menu.Transform, "LogoutButton", UiText.Current.SignOut, true, 130, 40);
        var switchUser = Action(menu.Transform, "CambiaAccountButton", UiText.Current.SwitchAccount, false, 280, 40);
        // The card has its own inactive state besides that of its root. When the entry appears and
        // brings the root with it, the menu therefore stays closed until the account button opens
        // it.
        menu.SetActive(false);
        account.SetActive(false);
        menuRoot.SetActive(false);
        return (account, button.GetComponent<Button>()!, menu, logout, switchUser, menuRoot);
    }

    /// <summary>
    /// Makes the registration form, its manager and their connections, and returns the screen with
    /// its back button. The manager sits on the screen object itself, so it shares the screen's
    /// active state.
    /// </summary>
    static (SceneObject, Button) Registration(Transform canvas, SceneObject login)
    {
        var screen = SceneKit.Screen(canvas, "RegistrazionePanel", UiStyle.Background);
        screen.SetActive(false); // its manager is created when the panel first opens, once a configuration is current
        SceneKit.Header(screen.Transform, UiText.Current.Registration, UiText.Current.CreateAccount, 200);
        var back = SceneKit.BackButton(screen.Transform, "RegistrazioneIndietro");
        var card = Ui.Card(screen.Transform, "RegistrazioneCard");
        SceneKit.Band(card, 400, 1480, CardMargin);
        ReadableWidth.On(card);
        // Added while the screen is inactive, so the fields, message line and panels assigned
        // below are in place before the manager starts. Activating the screen earlier would start
        // it with these still unset.
        var manager = screen.AddComponent<RegistrazioneManager>();
        manager.Username = Field(card.Transform, "RegUsername", UiText.Current.UsernameField, 0);
        manager.Password = Field(card.Transform, "RegPassword", UiText.Current.PasswordField, 1, ContentType.Password);
        manager.Match = Field(card.Transform, "RegMatch", UiText.Current.RepeatPasswordField, 2, ContentType.Password);
        manager.Cognome = Field(card.Transform, "RegCognome", UiText.Current.SurnameField, 3);
        manager.Nome = Field(card.Transform, "RegNome", UiText.Current.FirstNameField, 4);
        manager.Citta = Field(card.Transform, "RegCitta", UiText.Current.CityField, 5);
        manager.Email = Field(card.Transform, "RegEmail", UiText.Current.EmailField, 6);
        manager.Telefono = Field(card.Transform, "RegTelefono", UiText.Current.PhoneField, 7);
        // Eight fields fill rows 0 to 7, so the message line takes the place of row 8: 50 + 8 *
        // 140 = 1170. It is 130 high and ends at 1300, and the button follows at 1320. A ninth
        // field needs both multipliers raised and a taller card.
        manager.Message = StatusLine(card.Transform, "RegMessage", 50 + 8 * FieldStep, 130);
        manager.RegistrazioneButton = Action(card.Transform, "RegistrazioneButton", UiText.Current.Register, true, 50 + 8 * FieldStep + 150);
        manager.LoginPanel = login;
        manager.RegistrazionePanel = screen;
        // The manager gets the back button's object, and no click listener is added here. The
        // recovery screen differs: there the back button calls its manager's Close directly.
        manager.Indietro = back.Object;
        manager.RegistrazioneButton.OnClick.AddListener(manager.Registrazione);
        SubmitsWith(manager.RegistrazioneButton, manager.Username, manager.Password, manager.Match, manager.Cognome, manager.Nome,
            manager.Citta, manager.Email, manager.Telefono);
        // These two checks run when the user leaves the field, ahead of sending. The edited text
        // passed to the listener is ignored, because the manager holds the fields themselves; they
        // must be assigned before this point.
        manager.Username.OnEndEdit.AddListener(_ => manager.CheckUsername());
        manager.Email.OnEndEdit.AddListener(_ => manager.CheckEmail());
        return (screen, back);
    }

    /// <summary>
    /// Makes the password recovery form in the same way as the registration form, with a single
    /// field. The manager's Close is the action of the back button.
    /// </summary>
    static (SceneObject, Button) Recovery(Transform canvas, SceneObject login)
    {
        var screen = SceneKit.Screen(canvas, "RecuperaPanel", UiStyle.Background);
        screen.SetActive(false); // its manager is created when the panel first opens, once a configuration is current
        SceneKit.Header(screen.Transform, UiText.Current.PasswordRecovery, UiText.Current.RecoveryHint, 200);
        var back = SceneKit.BackButton(screen.Transform, "RecuperaIndietro");
        var card = Ui.Card(screen.Transform, "RecuperaCard");
        SceneKit.Band(card, 420, 600, CardMargin);
        ReadableWidth.On(card);
        var manager = screen.AddComponent<RecuperoManager>();
        manager.Email = Field(card.Transform, "RecEmail", UiText.Current.EmailField, 0);
        // With one field, the message line starts at 50 + 140 = 190 and is 220 high, which leaves
        // room for a longer answer. The button follows at 430, 20 below the end of the line.
        manager.Message = StatusLine(card.Transform, "RecMessage", 50 + FieldStep, 220);
        manager.RecuperaButton = Action(card.Transform, "RecuperaButton", UiText.Current.Send, true, 50 + FieldStep + 240);
        manager.LoginPanel = login;
        manager.RecuperaPanel = screen;
        manager.RecuperaButton.OnClick.AddListener(manager.RecuperaPassword);
        SubmitsWith(manager.RecuperaButton, manager.Email);
        back.OnClick.AddListener(manager.Close);
        return (screen, back);
    }

    /// <summary>A field of a form; every field of these forms is needed, and its placeholder says so.</summary>
    static InputField Field(Transform card, string name, string placeholder, int row, ContentType type = ContentType.Standard)
    {
        var field = Ui.InputField(card, AccountLook.Required(placeholder), type, name);
        // Row counts from 0: row 7, the last of the registration form, starts at 50 + 7 * 140 =
        // 1030. Two fields given the same row would cover each other.
        SceneKit.Band(field, 50 + row * FieldStep, UiStyle.ControlHeight, 50);
        return field.GetComponent<InputField>()!;
    }

    /// <summary>Enter in any of the form's fields sends the form, as its button would.</summary>
    static void SubmitsWith(Button send, params InputField[] fields)
    {
        foreach (var field in fields)
            field.OnSubmit.AddListener(_ =>
            {
                // Invoking the event directly does not go through the button's own handling of
                // clicks, so its state is tested here. While the button is disabled or hidden,
                // Enter does nothing, which keeps a form from being sent when its button could not
                // be pressed.
                if (send.Interactable && send.IsActiveAndEnabled) send.OnClick.Invoke();
            });
    }

    /// <summary>
    /// Makes an empty message line in a band of fixed height, so the controls below it stay where
    /// they are when a text appears or goes. The returned Text is what the controller or manager
    /// writes to.
    /// </summary>
    static Text StatusLine(Transform card, string name, float top, float height)
    {
        var line = Ui.Text(card, "", UiStyle.FontSize * 0.8f, AccountLook.Status, TextAnchor.MiddleCenter, name);
        SceneKit.Band(line, top, height, 50);
        return line.GetComponent<Text>()!;
    }

    /// <summary>
    /// Places a full-width button at a given distance from the card's top and returns it without a
    /// listener, which the caller adds. The drop-down passes a margin of 40 in place of the forms'
    /// 50.
    /// </summary>
    static Button Action(Transform card, string name, string label, bool primary, float top, float margin = 50)
    {
        var button = Ui.Button(card, label, primary, name);
        SceneKit.Band(button, top, UiStyle.ControlHeight, margin);
        return button.GetComponent<Button>()!;
    }
}
