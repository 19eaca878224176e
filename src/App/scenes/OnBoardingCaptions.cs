using Mirebolt.App.shell;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.UI;

namespace Mirebolt.App.scenes;

/// <summary>Shows the title and words of the slide the slideshow is on.</summary>
public sealed class OnBoardingCaptions : Component
{
    public OnBoarding? Show;
    public List<DeploymentSlide> Slides = [];
    public Text? Title;
    public Text? Words;

    protected override void OnUpdate()
    {
        if (Show == null || Slides.Count == 0) return;
        var slide = Slides[Math.Clamp(Show.index, 0, Slides.Count - 1)];
        if (Title != null) Title.Value = slide.Title;
        if (Words != null) Words.Value = slide.Text;
    }
}
