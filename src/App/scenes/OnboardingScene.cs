/*
 * Builds the start-up slideshow from the deployment's slides and leaves two components to run it.
 * Build lays out a picture, a title, words and a hint on one full-screen panel, then hands the
 * pictures to OnBoarding and the slide list to OnBoardingCaptions. The captions read OnBoarding's
 * index on each update, so pictures and slides must keep the same order and length. SlidePicture
 * supplies the sprites while the scene is being built.
 */
using System.Numerics;
using Mirebolt.App.shell;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Imaging;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Services;
using Mirebolt.Platform.UI;
using MireboltLib.Texts;

namespace Mirebolt.App.scenes;

/// <summary>The start-up slideshow: a picture per slide with its title and words; a tap moves on.</summary>
static class OnboardingScene
{
    public static void Build(Deployment deployment)
    {
        var canvas = Ui.Canvas("OnboardingCanvas");
        var screen = SceneKit.Screen(canvas.Transform, "Slideshow", UiStyle.Background);

        var picture = Ui.Image(screen.Transform, null, true, "SlideImage");
        SceneKit.Place(picture, new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(720, 720), new Vector2(0.5f, 0.5f));

        var title = Ui.Text(screen.Transform, "", UiStyle.TitleSize, UiStyle.TextPrimary, TextAnchor.MiddleCenter, "SlideTitle");
        title.GetComponent<Text>()!.Style = FontStyle.Bold;
        SceneKit.Place(title, new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(960, 100), new Vector2(0.5f, 0.5f));
        var words = Ui.Text(screen.Transform, "", UiStyle.FontSize, UiStyle.TextSecondary, TextAnchor.UpperCenter, "SlideText");
        SceneKit.Place(words, new Vector2(0.5f, 0.24f), Vector2.Zero, new Vector2(900, 240), new Vector2(0.5f, 1));

        var hint = Ui.Text(screen.Transform, UiText.Current.TapToContinue, UiStyle.FontSize * 0.8f, UiStyle.TextSecondary, TextAnchor.MiddleCenter, "Hint");
        SceneKit.Place(hint, new Vector2(0.5f, 0), new Vector2(0, 90), new Vector2(900, 70), new Vector2(0.5f, 0));

        var slides = deployment.Slides;
        var show = screen.AddComponent<OnBoarding>();
        // ToArray runs the query here, so the slides' picture files are read and decoded during
        // the build. The first slide gets order 0, matching the index the captions use.
        show.Images = slides.Select((s, i) => new OnBoardingItem { order = i, Image = SlidePicture(deployment, s) }).ToArray();
        show.ImagePanel = picture.GetComponent<Image>();
        show.PanelToHide = screen;
        show.SecondChange = deployment.SecondsPerSlide;

        var captions = screen.AddComponent<OnBoardingCaptions>();
        captions.Show = show;
        captions.Slides = slides;
        captions.Title = title.GetComponent<Text>();
        captions.Words = words.GetComponent<Text>();
    }

    /// <summary>A picture file of the deployment, or a built-in illustration named like an icon.</summary>
    static Sprite SlidePicture(Deployment deployment, DeploymentSlide slide)
    {
        if (slide.Picture.Length > 0 && !Illustrations.Has(slide.Picture))
        {
            // File.Exists is tested first because ReadAllBytes throws on a missing file. A missing
            // file and one that does not decode both reach the log line, then the illustration
            // lookup below, which also serves an empty picture name.
            var path = deployment.Resolve(slide.Picture);
            var texture = new Texture2D(1, 1);
            if (File.Exists(path) && texture.LoadImage(File.ReadAllBytes(path), deployment.Images)) return Sprite.Create(texture);
            Log.Error($"The slide picture {path} cannot be read.");
        }
        return Illustrations.Get(slide.Picture);
    }
}
