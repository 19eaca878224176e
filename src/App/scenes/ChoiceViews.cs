/*
 * Builds the screens on which the user picks what to see: the configuration list with its menu
 * bar, the generic categories, and one panel for each project panel of the deployment. Build
 * creates them in that order under one canvas and returns the objects and buttons that other code
 * fills or connects. The categories and project panels start hidden, while the configuration list
 * is left showing. Two lists, of sections and of back buttons, are passed through the project
 * panels and grow as these are built.
 */
using System.Numerics;
using Mirebolt.App.shell;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Rendering;
using Mirebolt.Platform.Services;
using Mirebolt.Platform.UI;
using MireboltLib.Texts;

namespace Mirebolt.App.scenes;

/// <summary>The views where the user chooses: configurations, generic categories and prepared project panels.</summary>
sealed class ChoiceViews
{
    // panels with a back arrow at the top left, and the list under its row of menu buttons, start their header below them
    const float PanelHeaderTop = 200;
    /// <summary>
    /// Leaves 210 between the top of the header and the top of the list. Both the lists and the
    /// project panels' scrolling area start here, so a taller header needs a larger value.
    /// </summary>
    const float PanelListTop = 410;

    public required SceneObject MainPrincipale { get; init; }
    public required SceneObject ConfigurationButtons { get; init; }
    public required SceneObject CategoriesPanel { get; init; }
    public required SceneObject CategoryButtons { get; init; }
    public required List<ConfEvent> Projects { get; init; }
    /// <summary>
    /// The sections of all project panels in one flat list, in the deployment's order. Each entry
    /// pairs a section's title with the object that holds its category buttons.
    /// </summary>
    public required List<ProgettoItem> Sections { get; init; }
    public required Button CreditsButton { get; init; }
    public required Button ExitButton { get; init; }

    /// <summary>The back controls of the categories and project panels, leading to the configuration list.</summary>
    public required List<Button> BackButtons { get; init; }

    public static ChoiceViews Build(Transform canvas, Deployment deployment)
    {
        // the configuration list: hidden by the manager once a configuration is chosen, shown again with none
        var main = SceneKit.Screen(canvas, "MainPrincipale", UiStyle.Background);
        SceneKit.Header(main.Transform, UiText.Current.AppName, UiText.Current.ChooseCatalogue, PanelHeaderTop, ReadableWidth.TwoColumns);
        var (configurationList, configurationButtons) = SceneKit.List(main.Transform, "ConfigurationButtons", PanelListTop, columnsWhenWide: true);
        // The view component gets the list itself, while the object that holds the buttons is
        // handed out separately as ConfigurationButtons.
        main.AddComponent<ConfigurationListView>().List = configurationList;
        var (credits, exit) = MenuActions(main.Transform);

        var categories = SceneKit.Screen(canvas, "CategoriesPanel", UiStyle.Background);
        // The categories' back button comes first, and each project panel then adds its own. A
        // deployment without project panels leaves this one entry, with Projects and Sections
        // empty.
        var backs = new List<Button> { SceneKit.BackButton(categories.Transform, "CategorieIndietro") };
        SceneKit.Header(categories.Transform, UiText.Current.Categories, UiText.Current.ChooseWhatToSee, PanelHeaderTop);
        var (_, categoryButtons) = SceneKit.List(categories.Transform, "CategorieBottoni", PanelListTop);
        categories.AddComponent<CategoriesManager>().CategorieBottoni = categoryButtons;
        categories.SetActive(false);

        var projects = new List<ConfEvent>();
        var sections = new List<ProgettoItem>();
        foreach (var panel in deployment.ProjectPanels)
            projects.Add(new ConfEvent { Name = panel.Name, Panel = ProjectPanel(canvas, panel, sections, backs) });

        return new ChoiceViews
        {
            MainPrincipale = main,
            ConfigurationButtons = configurationButtons,
            CategoriesPanel = categories,
            CategoryButtons = categoryButtons,
            Projects = projects,
            Sections = sections,
            CreditsButton = credits,
            ExitButton = exit,
            BackButtons = backs,
        };
    }

    /// <summary>A prepared panel: one titled section after another, each with a button per category.</summary>
    static SceneObject ProjectPanel(Transform canvas, DeploymentProjectPanel project, List<ProgettoItem> sections, List<Button> backs)
    {
        var screen = SceneKit.Screen(canvas, "Progetto " + project.Name, UiStyle.Background);
        backs.Add(SceneKit.BackButton(screen.Transform, "Indietro " + project.Name));
        SceneKit.Header(screen.Transform, project.Name, UiText.Current.ChooseRoom, PanelHeaderTop);
        var viewport = Ui.Rect(screen.Transform, "SezioniView");
        SceneKit.RectOf(viewport).Stretch(48, 48, PanelListTop, 0);
        // The image is fully transparent and there for the pointer: it gives the gaps between the
        // buttons something to hit, so that a drag begun there can scroll too.
        viewport.AddComponent<Image>().Color = Color.Clear;
        var body = Ui.Rect(viewport.Transform, "Sezioni");
        var bodyRect = SceneKit.RectOf(body);
        // Anchored along the viewport's top edge with its pivot at the top, the body takes the
        // viewport's full width and grows downwards. With a centred pivot, added height would push
        // the first section up out of view.
        bodyRect.AnchorMin = new Vector2(0, 1);
        bodyRect.AnchorMax = new Vector2(1, 1);
        bodyRect.Pivot = new Vector2(0.5f, 1);
        bodyRect.SizeDelta = Vector2.Zero;
        var layout = body.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 30;
        layout.ChildForceExpandHeight = false;
        // Sets the body's height from its contents: titles, section panels, spacing and padding.
        // The scroll view needs that height to know how far it can move.
        body.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        layout.Padding = new RectOffset(12, 12, 12, 60);
        viewport.AddComponent<ScrollView>().Content = bodyRect;

        foreach (var section in project.Sections)
        {
            Ui.Text(body.Transform, section.Title, UiStyle.FontSize, UiStyle.TextSecondary, TextAnchor.MiddleLeft, "Sezione " + section.Title)
                .WithHeight(80).GetComponent<Text>()!.Style = FontStyle.Bold;
            var panel = Ui.Rect(body.Transform, "Panel " + section.Title);
            var grid = panel.AddComponent<VerticalLayoutGroup>();
            grid.Spacing = 24;
            grid.ChildForceExpandHeight = false;
            // Each section's panel also takes its height from its buttons, so the body's own
            // layout can stack sections of different lengths without overlap.
            panel.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
            // usable once the server's categories are bound to them
            foreach (var category in section.Categories)
                SceneKit.CardButton(panel.Transform, category, Caption(category), 200).GetComponent<Button>()!.Interactable = false;
            sections.Add(new ProgettoItem { Nome = section.Title, Panel = panel });
        }
        screen.SetActive(false);
        return screen;
    }

    /// <summary>
    /// Raises the first letter and keeps the rest: "sala rossa" becomes "Sala rossa". An empty name
    /// is returned as it is, since it has no first character to read. The button is still created
    /// with the unchanged category beside this caption.
    /// </summary>
    static string Caption(string category) =>
        category.Length == 0 ? category : char.ToUpperInvariant(category[0]) + category[1..];

    /// <summary>The language switch, credits and exit, top right of the configuration list.</summary>
    static (Button Credits, Button Exit) MenuActions(Transform parent)
    {
        var bar = Ui.Rect(parent, "MainMenu", 800, 150);
        // The four buttons need 280 + 3 * 130 = 670, and the three gaps of 30 bring that to 760,
        // which fits the bar's 800. Another button of 130 would not fit.
        SceneKit.Place(bar, new Vector2(1, 1), new Vector2(-40, -40), new Vector2(800, 150));
        var row = bar.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 30;
        row.ChildAlignment = TextAnchor.MiddleRight;
        row.ChildForceExpandWidth = false;
        // The row positions its children but leaves their sizes alone, so the sizes set on the
        // buttons below hold.
        row.ChildControlWidth = false;
        row.ChildControlHeight = false;
        // named in the language it offers, so that a reader of that language finds it
        var language = Ui.Button(bar.Transform, UiLanguage.Next().LanguageName, false, "UiLanguageButton");
        SceneKit.RectOf(language).SizeDelta = new Vector2(280, 130);
        var languageLabel = language.GetComponentInChildren<Text>()!;
        language.GetComponent<Button>()!.OnClick.AddListener(() =>
        {
            // The switch comes before the label is set, because Next is then asked from the new
            // language. With two languages, A and B, a press on "B" switches to B and the button
            // then offers A. In the other order it would name the language just chosen.
            UiLanguage.SwitchTo(UiLanguage.Next());
            languageLabel.Value = UiLanguage.Next().LanguageName;
        });
        // the text size, 100 %, 125 % or 150 %, one press to the next
        var textSize = Extras.RoundTextButton(bar.Transform, "TextSizeButton", UiText.Current.TextSizeButton, 130, UiStyle.Accent);
        textSize.GetComponent<Button>()!.OnClick.AddListener(TextSize.Next);
        var credits = SceneKit.IconButton(bar.Transform, "CreditsButton", Icons.Info, UiStyle.Accent, 130);
        var exit = SceneKit.IconButton(bar.Transform, "EsciButton", Icons.Power, UiStyle.Accent, 130);
        bar.AddComponent<MainMenu>();
        // The language and text size buttons already have their listeners, so only credits and
        // exit are returned for connecting elsewhere.
        return (credits.GetComponent<Button>()!, exit.GetComponent<Button>()!);
    }
}
