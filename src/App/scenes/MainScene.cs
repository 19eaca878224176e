/*
 * Puts the main scene together and connects its parts before the managers are switched on. Build
 * makes the camera, then the views on one canvas, then adds the managers to a single inactive
 * object, handing them the views they work with and joining buttons to their methods. Activating
 * that object is the last step. The order matters: later views on the canvas can cover earlier
 * ones, and several builders take what earlier steps have made or set.
 */
using System.Numerics;
using Mirebolt.App.accounts;
using Mirebolt.App.cache;
using Mirebolt.App.markers;
using Mirebolt.App.net;
using Mirebolt.App.shell;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Rendering;
using Mirebolt.Platform.UI;

namespace Mirebolt.App.scenes;

/// <summary>
/// The main scene: the managers, the AR camera, and the views drawn over it — the configuration list, the
/// categories, the project panels, the camera view's controls, the loading screen, messages, credits and exit.
/// </summary>
static class MainScene
{
    public static void Build(Deployment deployment, AppOptions? options = null)
    {
        options ??= new AppOptions { Camera = "virtual" }; // built without options (tests): never a real webcam
        var managers = new SceneObject("Managers");
        managers.SetActive(false); // wired first, created together below

        var arCamera = ArView.Build(managers, options, deployment.Images);

        var canvas = Ui.Canvas("MainCanvas");
        var templates = Ui.Rect(canvas.Transform, "Templates");
        // The holder is switched off rather than the button, so that copies made from the template
        // come out active under an active parent.
        templates.SetActive(false);
        var buttonTemplate = SceneKit.CardButton(templates.Transform, "ButtonCategoryPref", "", 280).GetComponent<Button>()!;

        var hud = ArHud.Build(canvas.Transform);
        var accounts = AccountPanels.Build(canvas.Transform);
        var views = ChoiceViews.Build(canvas.Transform, deployment);
        // under the overlays, so that messages show over an open checklist
        AuditViews.Build(canvas.Transform, deployment.Images);
        // Takes the account menu, so the account panels have to be built first.
        var overlays = Overlays.Build(canvas.Transform, accounts.AccountMenu);

        var configuration = managers.AddComponent<ConfigurationManager>();
        // The links are spread into a collection of the manager's own, so later changes to the
        // deployment's collection don't reach it.
        configuration.link = [.. deployment.Link];
        configuration.Folder = deployment.Folder;
        configuration.MainPrincipale = views.MainPrincipale;
        configuration.ConfigurationButtons = views.ConfigurationButtons;
        configuration.CategoriesPanel = views.CategoriesPanel;
        configuration.CategoryButtons = views.CategoryButtons;
        configuration.ConfItems = views.Projects;
        configuration.ButtonCategoryPref = buttonTemplate;
        // Has to be set before ContentViews.Build, which reads it from the configuration to give
        // the content loader its images.
        configuration.Images = deployment.Images;
        configuration.rollManager = hud.Roll;
        configuration.Photo = hud.Photo;
        configuration.Video = hud.Video;
        configuration.QRCode = hud.QrCode;
        configuration.Multilingua = hud.Language;
        configuration.ButtonBack = hud.Back;

        var errors = managers.AddComponent<ErrorManager>();
        errors.Panel = overlays.MessagePanel;
        errors.output = overlays.MessageText;
        errors.RetryButton = overlays.RetryButton;
        overlays.CloseMessage.OnClick.AddListener(errors.Close);

        var loading = managers.AddComponent<GameManager>();
        loading.loadingScreen = overlays.LoadingScreen;
        loading.Componenti = overlays.Componenti;
        loading.ProgressText = overlays.ProgressText;
        loading.ProgressSlider = overlays.ProgressSlider;

        // This bar also goes to the ProgressBarManager, so both components work on the same
        // object.
        managers.AddComponent<Downloader>().progressBar = overlays.Downloads;
        managers.AddComponent<ProgressBarManager>().progressBar = overlays.Downloads;
        accounts.Wire(managers.AddComponent<LoginController>());
        managers.AddComponent<LoadMarkerManager>();
        managers.AddComponent<CustomTracker>();
        managers.AddComponent<CustomTrackerManager>();
        managers.AddComponent<DownloadManager>().Archives = deployment.Archives;
        // Also sets the configuration's Shader, which is one more reason to run it before the
        // managers are activated.
        ContentViews.Build(managers, canvas.Transform, hud, configuration);
        EngagementScene.Build(managers, hud.Root.Transform);
        var projects = managers.AddComponent<ProgettoManager>();
        projects.Sezioni = views.Sections;

        views.CreditsButton.OnClick.AddListener(overlays.Credits.Open);
        views.ExitButton.OnClick.AddListener(overlays.Exit.Toggle);

        // leaving a configuration's categories, project panel or login goes back to the configuration list
        foreach (var back in views.BackButtons.Append(accounts.LoginBack))
        {
            // Of the account panels' buttons only LoginBack gets these two listeners. The camera
            // view's back button is not in the loop; the configuration receives it as ButtonBack
            // instead.
            back.OnClick.AddListener(configuration.BackMainPanel);
            back.OnClick.AddListener(configuration.ResetButtons);
        }
        var navigation = managers.AddComponent<BackNavigation>();
        navigation.LoadingScreen = overlays.LoadingScreen;
        navigation.Credits = overlays.Credits;
        // This list is wider than the loop above: it adds the camera view's button, all the
        // account panels' back buttons and the loading screen's. A new back button must be added
        // here for BackNavigation to know of it.
        navigation.BackButtons = [hud.Back, .. accounts.BackButtons, .. views.BackButtons, overlays.LoadingBack];
        overlays.LoadingBack.OnClick.AddListener(navigation.LeaveLoading);

        // Made before Extras.Build, which passes it on to the CameraScanner.
        var qr = managers.AddComponent<QRScene>();
        qr.arcamera = arCamera;
        hud.QrCode.GetComponent<Button>()!.OnClick.AddListener(qr.LoadQRCodeScene);

        Extras.Build(canvas.Transform, hud, managers, deployment, qr);
        // All fields and listeners set above are in place when the managers become active. Keep
        // new wiring above this line, or a manager may start without what it needs.
        managers.SetActive(true);
    }
}
