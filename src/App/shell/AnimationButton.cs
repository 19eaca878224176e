/*
 * Steps a sprite index by one per update towards the end opposite to isOpen, and flips isOpen only
 * on the update after that end is reached.
 */
using Mirebolt.Platform.Core;
using Mirebolt.Platform.UI;

namespace Mirebolt.App.shell;

/// <summary>The menu button: plays its sprite frames from closed to open (or back) while the fan rolls.</summary>
public sealed class AnimationButton : Component
{
    public RollManager? rollManager;
    public List<Sprite> OpenSprites = [];
    public int CurrentOpenPosition;
    public bool changingStatus;
    public bool isOpen;

    public void Toggle()
    {
        changingStatus = true;
        rollManager?.Toggle();
    }

    public void doTheActualToggle() => isOpen = !isOpen;

    protected override void OnUpdate()
    {
        if (!changingStatus || OpenSprites.Count == 0) return;
        // isOpen holds the state being left, so true counts down. With five sprites, opening from
        // 0 takes four updates to reach 4, and a fifth ends it.
        if (isOpen)
        {
            if (CurrentOpenPosition > 0) CurrentOpenPosition--;
            else changingStatus = isOpen = false;
        }
        else
        {
            if (CurrentOpenPosition < OpenSprites.Count - 1) CurrentOpenPosition++;
            else
            {
                changingStatus = false;
                isOpen = true;
            }
        }
        if (GetComponent<Image>() is { } image) image.Sprite = OpenSprites[CurrentOpenPosition];
    }
}
