/*
 * Fills the current world with the demo content; Program calls Build once, after the host is open
 * and before the first frame. The 3D half places a camera, a page carrying a print and a video,
 * and a separate model. The UI half lays an app bar and a bottom sheet over it, with the sample
 * widgets inside the sheet's scroll view. Afterwards the components run by themselves, and the
 * button listeners update the status line.
 */
using System.Numerics;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Rendering;
using Mirebolt.Platform.UI;
using Mirebolt.Platform.Video;

namespace Mirebolt.Showcase;

/// <summary>One scene with every widget, a textured page, an animated model and a chroma-keyed video over a camera image.</summary>
static class ShowcaseScene
{
    /// <summary>
    /// Based on the program's own folder, so the files are found whatever the working directory is.
    /// </summary>
    static readonly string Assets = Path.Combine(AppContext.BaseDirectory, "Assets");

    public static void Build()
    {
        BuildWorld();
        BuildUi();
    }

    static void BuildWorld()
    {
        var camera = new SceneObject("ARCamera").AddComponent<Camera>();
        // The last two numbers equal the size of the background picture below, and 320, 240 is its
        // middle; change them together.
        camera.Intrinsics = new CameraIntrinsics(620, 620, 320, 240, 640, 480);
        camera.BackgroundTexture = Pictures.CameraImage(640, 480);

        // a printed page held up to the camera, tilted back a little
        // a printed page held up to the camera, tilted back a little; its +Y faces the camera, its top is at -Z
        var page = new SceneObject("Page");
        page.Transform.LocalPosition = new Vector3(-3, 4, -60);
        // The right-hand factor applies first: the page turns about its own Y by 0.25, then tips
        // about X by roughly 70 degrees, which swings +Y toward the camera.
        page.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2 - 0.35f)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.25f);
        // The ratio 1.2 to 1.6 equals that of the 300 x 400 picture; the scale also applies to
        // both children.
        page.Transform.LocalScale = new Vector3(1.2f, 1, 1.6f);

        // contents are half turned about +Y, so their pictures read upright on the page
        var print = Primitives.CreatePlane("Print", page.Transform);
        print.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        print.GetComponent<MeshRenderer>()!.Material = new Material { MainTexture = Pictures.Page(300, 400) };

        var video = Primitives.CreatePlane("Video", page.Transform);
        // The 0.2 along the page's +Y lifts the video off the print, so the two surfaces do not
        // share a plane; +Z moves it toward the page's lower edge.
        video.Transform.LocalPosition = new Vector3(0, 0.2f, 1.2f);
        video.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        // Multiplied by the page's scale this gives 0.96 by 0.72, a 4:3 shape.
        video.Transform.LocalScale = new Vector3(0.8f, 1, 0.45f);
        // Must be on the renderer before the first video frame, because the player clones the
        // material it finds there and puts the frames on the clone.
        video.GetComponent<MeshRenderer>()!.Material = Material.CreateChromaKey(Color.Green);
        var player = video.AddComponent<VideoPlayer>();
        player.Url = Path.Combine(Assets, "greenscreen.mp4");
        player.IsLooping = true;
        // The player reads this in OnStart and then opens Url, so both are set before the first
        // frame runs.
        player.PlayOnStart = true;

        var model = Primitives.CreateModel(Model.Load(Path.Combine(Assets, "totem.glb")));
        model.Transform.LocalPosition = new Vector3(5.5f, 1, -55);
        model.Transform.LocalScale = new Vector3(1.8f);
        model.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        var animation = model.GetComponent<Animation>()!;
        animation.PlayOnStart = true;
    }

    static void BuildUi()
    {
        var canvas = Ui.Canvas("Canvas").Transform;

        var bar = Ui.Panel(canvas, UiStyle.Surface.WithAlpha(0.92f), 0, "AppBar");
        var barRect = bar.GetComponent<RectTransform>()!;
        // Anchored to both ends of the top edge: a width delta of 0 means full width, and the bar
        // hangs 170 down from its top pivot.
        barRect.AnchorMin = new Vector2(0, 1);
        barRect.AnchorMax = new Vector2(1, 1);
        barRect.Pivot = new Vector2(0.5f, 1);
        barRect.SizeDelta = new Vector2(0, 170);
        bar.GetComponent<Image>()!.ShadowSize = 12;
        var title = Ui.Text(bar.Transform, "Mirebolt", UiStyle.TitleSize, UiStyle.TextPrimary, TextAnchor.MiddleLeft, "Title");
        title.GetComponent<RectTransform>()!.Stretch(60, 300);
        title.GetComponent<Text>()!.Style = FontStyle.Bold;
        var badge = Ui.Image(bar.Transform, Sprite.Create(Pictures.Badge(96)), name: "Avatar");
        var badgeRect = badge.GetComponent<RectTransform>()!;
        badgeRect.AnchorMin = badgeRect.AnchorMax = new Vector2(1, 0.5f);
        badgeRect.Pivot = new Vector2(1, 0.5f);
        badgeRect.AnchoredPosition = new Vector2(-50, 0);
        badgeRect.SizeDelta = new Vector2(96, 96);

        var sheet = Ui.Card(canvas, "Sheet");
        var sheetRect = sheet.GetComponent<RectTransform>()!;
        sheetRect.AnchorMin = Vector2.Zero;
        sheetRect.AnchorMax = new Vector2(1, 0);
        sheetRect.Pivot = new Vector2(0.5f, 0);
        sheetRect.SizeDelta = new Vector2(0, 1000);
        // Pushes the lower 40 of the sheet's 1000 units off the screen, leaving 960 in view.
        sheetRect.AnchoredPosition = new Vector2(0, -40);
        sheet.GetComponent<Image>()!.CornerRadius = 56;

        // Program's --scroll option looks up a ScrollView by type, so a second one in the scene
        // could be picked instead.
        var scroll = Ui.ScrollView(sheet.Transform, 30);
        scroll.GetComponent<RectTransform>()!.Stretch(30, 30, 40, 60);
        var content = scroll.GetComponent<ScrollView>()!.Content!.Transform;

        Line(content, "Catalogo primavera", UiStyle.TitleSize * 0.8f, UiStyle.TextPrimary, FontStyle.Bold);
        Line(content, "È già perso? Più novità, città e caffè: àèéìòù ÀÈÌÒÙ ç ñ ü ß €", UiStyle.FontSize, UiStyle.TextSecondary);

        var email = Ui.InputField(content, "E-mail", ContentType.EmailAddress).WithHeight(UiStyle.ControlHeight);
        email.GetComponent<InputField>()!.Text = "anna.rossi@example.com";
        Ui.InputField(content, "Password", ContentType.Password).WithHeight(UiStyle.ControlHeight)
            .GetComponent<InputField>()!.Text = "segreto";

        Ui.Toggle(content, "Resta collegato", isOn: true).WithHeight(90);

        var row = Ui.Rect(content, "Languages").WithHeight(90);
        var rowLayout = row.AddComponent<HorizontalLayoutGroup>();
        rowLayout.Spacing = 20;
        var group = row.AddComponent<ToggleGroup>();
        foreach (var (label, on) in new[] { ("Italiano", true), ("English", false), ("Deutsch", false) })
            Ui.Toggle(row.Transform, label, group, on);

        Line(content, "Volume", UiStyle.FontSize, UiStyle.TextPrimary);
        Ui.Slider(content, 0.65f).WithHeight(80);

        var buttons = Ui.Rect(content, "Buttons").WithHeight(UiStyle.ControlHeight);
        var buttonsLayout = buttons.AddComponent<HorizontalLayoutGroup>();
        buttonsLayout.Spacing = 30;
        // Made after the button row but before its buttons: it follows the row in the content, and
        // the listeners below need it assigned to capture it.
        var status = Line(content, "Tocca un pulsante", UiStyle.FontSize * 0.9f, UiStyle.TextSecondary);
        var clicks = 0;
        Ui.Button(buttons.Transform, "Accedi").GetComponent<Button>()!.OnClick.AddListener(() =>
            status.Value = $"Accedi premuto {++clicks} volte");
        Ui.Button(buttons.Transform, "Registrati", primary: false).GetComponent<Button>()!.OnClick.AddListener(() =>
            status.Value = "Registrazione aperta");
        Ui.Button(content, "Non disponibile").WithHeight(UiStyle.ControlHeight).GetComponent<Button>()!.Interactable = false;

        // The cards add 900 to the 740 of fixed heights above, so the content is taller than the
        // sheet and has something to scroll.
        for (var i = 1; i <= 6; i++)
        {
            var item = Ui.Card(content, $"Item{i}").WithHeight(150);
            item.GetComponent<Image>()!.ShadowSize = 6;
            var label = Ui.Text(item.Transform, $"Pagina {i} · video, modelli e documenti", UiStyle.FontSize * 0.9f, UiStyle.TextPrimary);
            label.GetComponent<RectTransform>()!.Stretch(40, 40);
        }
    }

    /// <summary>
    /// Adds a wrapping text whose height comes from its content rather than from WithHeight, so it
    /// can grow with more lines or a larger text scale. Returns the Text so that callers can change
    /// its Value later.
    /// </summary>
    static Text Line(Transform parent, string value, float size, Color color, FontStyle style = FontStyle.Normal)
    {
        var o = Ui.Text(parent, value, size, color);
        var text = o.GetComponent<Text>()!;
        text.Style = style;
        text.Wrap = true;
        o.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        return text;
    }
}
