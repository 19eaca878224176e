using Mirebolt.App.accounts;
using Mirebolt.Platform.Core;

namespace Mirebolt.App.engagement;

/// <summary>
/// Shows the like button while a content's target is in view and binds it to a fresh like model for that content.
/// </summary>
public sealed class LikeManager : Component
{

    public LikeButton? btnLike;
    public ILikeModel? model;

    public static LikeManager? Instance => Singleton.Of<LikeManager>();

    protected override void OnCreate() => Singleton.Make(this);

    /// <summary>
    /// Found (<paramref name="active"/> true) or lost: retires the previous model, asks the server about the
    /// content with a new one, and shows or hides the button.
    /// </summary>
    public void ButtonActive(bool active, int id)
    {
        foreach (var old in GetComponents<LikeModel>())
        {
            // disabled at once, not at the end of the frame, so its request cannot answer over the new model's
            old.Enabled = false;
            Engine.Destroy(old);
        }
        var fresh = Object.AddComponent<LikeModel>();
        model = fresh;
        fresh.Content = id;
        if (btnLike == null) return;
        btnLike.Object.SetActive(active);
        if (active) btnLike.Show(fresh.Like == "1", fresh);
    }
}
