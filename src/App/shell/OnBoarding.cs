/*
 * Shows the slides in turn, then loads the main scene. Showing a slide starts a timer; the timer
 * or a new touch advances the index and raises a flag, which the per-frame update turns into the
 * next picture. The same update starts the load once a timer finds no slides left.
 */
using System.Collections;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.UI;

namespace Mirebolt.App.shell;

/// <summary>The start-up slideshow; when it ends it loads the main scene in place of this one.</summary>
public sealed class OnBoarding : Component
{
    public OnBoardingItem[] Images = [];
    public SceneObject? PanelToHide;
    public Image? ImagePanel;
    public float SecondChange = 3;
    public int index;
    public bool changed;
    public bool finished;
    public bool loaded;
    public SceneLoadOperation? op;
    public bool touched;

    protected override void OnStart() => ViewImage();

    void ViewImage()
    {
        if (Images.Length == 0) finished = true;
        if (ImagePanel != null)
        {
            ImagePanel.PreserveAspect = true;
            // Touches can push the index past the last slide; the picture then stays as it is.
            if (index >= 0 && index < Images.Length) ImagePanel.Sprite = Images[index].Image;
        }
        StartRoutine(ChangeView());
    }

    IEnumerator ChangeView()
    {
        yield return new WaitSeconds(SecondChange);
        index += 1;
        // Untouched, three slides at 3 seconds each finish after about 9 seconds, when the index
        // reaches 3.
        if (index >= Images.Length) finished = true;
        changed = true;
    }

    protected override void OnUpdate()
    {
        if (changed)
        {
            ViewImage();
            changed = false;
        }
        if (finished && !loaded)
        {
            op = Scenes.LoadSceneAsync((int)SceneIndexes.MANAGER, LoadSceneMode.Single);
            // Stays true after finished is cleared below, so the scene is requested only once.
            loaded = true;
        }
        if (op is { IsDone: true })
        {
            PanelToHide?.SetActive(false);
            StopAllRoutines();
            op = null;
            finished = false;
        }
        if (Input.TouchCount > 0)
        {
            if (!touched)
            {
                // A held finger advances one slide; it must lift before the next.
                index += 1;
                changed = true;
                touched = true;
            }
        }
        else
        {
            touched = false;
        }
    }
}

/// <summary>One slide of the start-up slideshow.</summary>
public sealed class OnBoardingItem
{
    public int order;
    public Sprite? Image;
}
