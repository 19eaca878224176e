using System.Numerics;
using Mirebolt.App.shell;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Rendering;
using Mirebolt.Platform.UI;

namespace Mirebolt.App.scenes;

/// <summary>The camera view's controls: the back button and the fan menu of feature buttons with its toggle.</summary>
sealed class ArHud
{
    public required SceneObject Root { get; init; }
    public required Button Back { get; init; }
    public required RollManager Roll { get; init; }
    public required SceneObject Photo { get; init; }
    public required SceneObject Video { get; init; }
    public required SceneObject QrCode { get; init; }
    public required SceneObject Language { get; init; }

    /// <summary>The fan and its toggle: shown once the contents are loaded.</summary>
    public required SceneObject ContentsMenu { get; init; }

    public static ArHud Build(Transform canvas)
    {
        var root = Ui.Rect(canvas, "ArView");
        SceneKit.RectOf(root).Stretch();

        var back = SceneKit.IconButton(root.Transform, "BackButton", Icons.Back, SceneKit.HudButton, 140);
        SceneKit.Place(back, new Vector2(0, 1), new Vector2(40, -40), new Vector2(140, 140));
        back.SetActive(false);

        var contents = Ui.Rect(root.Transform, "ContentsMenu");
        SceneKit.RectOf(contents).Stretch();

        // the fan turns about the bottom-right corner, where the menu button sits
        var fan = Ui.Rect(contents.Transform, "FanMenu", 10, 10);
        SceneKit.Place(fan, new Vector2(1, 0), new Vector2(-130, 130), new Vector2(10, 10), new Vector2(0.5f, 0.5f));
        var photo = FeatureButton(fan.Transform, "Photo", Icons.Camera);
        var video = FeatureButton(fan.Transform, "Video", Icons.Video);
        var qr = FeatureButton(fan.Transform, "QRCode", Icons.Qr);
        var language = FeatureButton(fan.Transform, "Multilingua", Icons.Language);
        var roll = fan.AddComponent<RollManager>();
        // a quarter circle above and left of the menu button: four buttons a little apart, clear of the window's
        // edges and of the tag row at the bottom left, in the 1080-unit-wide canvas of every window
        roll.Size = 150;
        roll.radius = 400;
        roll.maxArc = 92;
        roll.velocity = 420;

        var menu = SceneKit.IconButton(contents.Transform, "Menu", Icons.MenuFrames()[0], UiStyle.Accent, 170);
        SceneKit.Place(menu, new Vector2(1, 0), new Vector2(-45, 45), new Vector2(170, 170));
        // the frames play on the menu's icon, not on its round background
        var frames = menu.Transform.Find("Icon")!.Object.AddComponent<AnimationButton>();
        frames.rollManager = roll;
        frames.OpenSprites = Icons.MenuFrames();
        menu.GetComponent<Button>()!.OnClick.AddListener(frames.Toggle);

        return new ArHud
        {
            Root = root,
            Back = back.GetComponent<Button>()!,
            Roll = roll,
            Photo = photo,
            Video = video,
            QrCode = qr,
            Language = language,
            ContentsMenu = contents,
        };
    }

    static SceneObject FeatureButton(Transform fan, string name, Sprite icon)
    {
        var o = SceneKit.IconButton(fan, name, icon, UiStyle.Accent, 150);
        o.SetActive(false);
        return o;
    }
}
