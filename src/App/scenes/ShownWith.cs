using Mirebolt.Platform.Core;

namespace Mirebolt.App.scenes;

/// <summary>Keeps <see cref="Follower"/> shown exactly while <see cref="Leader"/> is: the photo tags go with the photo button.</summary>
sealed class ShownWith : Component
{
    public SceneObject? Leader;
    public SceneObject? Follower;

    protected override void OnUpdate()
    {
        if (Leader == null || Follower == null || Follower.ActiveSelf == Leader.ActiveSelf) return;
        Follower.SetActive(Leader.ActiveSelf);
    }
}
