using System.Numerics;
using Mirebolt.App.contents;
using Mirebolt.App.shell;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Rendering;
using Mirebolt.Platform.Services;
using Mirebolt.Platform.UI;
using MireboltLib.Texts;

namespace Mirebolt.App.scenes;

/// <summary>
/// The contents side of the main scene: the content loader with its button template and materials, the video and
/// link registries, the in-scene button picker and the language choice.
/// </summary>
static class ContentViews
{
    public static void Build(SceneObject managers, Transform canvas, ArHud hud, ConfigurationManager configuration)
    {
        var loader = managers.AddComponent<LoadContentManager>();
        loader.Images = configuration.Images;
        loader.Menu = hud.ContentsMenu;
        loader.TempMaterial = new Material();
        loader.Buttons = new TemplateButtons
        {
            // a plane is 10 units wide: buttons of 3.2 units in a row just below the content surface (its half extent is 12.5)
            DistanceX = 3.8f,
            DistanceY = 14.5f,
            SizeX = 0.32f,
            SizeY = 0.32f,
            Video = Illustrations.Badge("play"),
            Scheda = Illustrations.Badge("checklist"),
            Pdf = new Material { MainTexture = Illustrations.Badge("document") },
        };
        configuration.Shader = Material.CreateChromaKey(new Color(0, 1, 0), threshold: 0.32f, smoothness: 0.12f);

        managers.AddComponent<VideoManager>();
        managers.AddComponent<LinkToUrl>();
        managers.AddComponent<TouchRaycastResponse>();
        managers.AddComponent<MouseRaycastResponse>();
        managers.AddComponent<PulsantiManager>();

        var languages = LanguagePanel(canvas, managers);
        hud.Language.GetComponent<Button>()!.OnClick.AddListener(languages.Toggle);
    }

    static LanguageMenu LanguagePanel(Transform canvas, SceneObject managers)
    {
        var panel = SceneKit.Screen(canvas, "LanguagePanel", SceneKit.Dim);
        var sheet = Ui.Card(panel.Transform, "LanguageSheet");
        SceneKit.Place(sheet, new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(960, 760), new Vector2(0.5f, 0));
        var title = Ui.Text(sheet.Transform, UiText.Current.ContentLanguage, UiStyle.TitleSize * 0.75f, UiStyle.TextPrimary, TextAnchor.MiddleLeft, "LanguageTitle");
        title.GetComponent<Text>()!.Style = FontStyle.Bold;
        SceneKit.Band(title, 50, 90, 60);
        var (_, list) = SceneKit.List(sheet.Transform, "LanguageList", 160, 24);
        // the template is active under a hidden holder, so its copies come out active
        var holder = Ui.Rect(panel.Transform, "LanguageTemplates");
        holder.SetActive(false);
        var templateButton = Ui.Button(holder.Transform, "", primary: false, "LanguageButton").WithHeight(UiStyle.ControlHeight).GetComponent<Button>()!;
        panel.SetActive(false);

        var menu = managers.AddComponent<LanguageMenu>();
        menu.Panel = panel;
        menu.List = list;
        menu.Template = templateButton;
        var close = SceneKit.IconButton(sheet.Transform, "ChiudiLingua", Icons.Close, UiStyle.TextSecondary, 100);
        close.AddComponent<ClosesWithEscape>();
        SceneKit.Place(close, new Vector2(1, 1), new Vector2(-40, -45), new Vector2(100, 100));
        close.GetComponent<Button>()!.OnClick.AddListener(menu.Toggle);
        return menu;
    }
}
