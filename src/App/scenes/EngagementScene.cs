using System.Numerics;
using Mirebolt.App.engagement;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Rendering;
using Mirebolt.Platform.UI;

namespace Mirebolt.App.scenes;

/// <summary>The engagement part of the main scene: the statistics and like managers, and the like button of the camera view.</summary>
static class EngagementScene
{
    static readonly Color Liked = Color.FromHex("#FF4D6D");

    /// <summary>Adds the managers to <paramref name="managers"/> and the like button, hidden, to the camera view.</summary>
    public static void Build(SceneObject managers, Transform arView)
    {
        managers.AddComponent<StatisticsManager>();
        // the managers' object carries no button, so retired like models have nothing of the like button to clear
        managers.AddComponent<LikeManager>().btnLike = LikeButtonOf(arView);
    }

    static LikeButton LikeButtonOf(Transform arView)
    {
        var o = SceneKit.IconButton(arView, "LikeButton", Icons.Get("heart-outline"), SceneKit.HudButton, 150);
        // the right edge's middle stays clear of the back button and of the fan menu's arc
        SceneKit.Place(o, new Vector2(1, 0.5f), new Vector2(-45, 0), new Vector2(150, 150));
        var like = o.AddComponent<LikeButton>();
        like.off = Icons.Get("heart-outline");
        like.on = Icons.Get("heart");
        like.picture = o.Transform.Find("Icon")!.Object.GetComponent<Image>();
        like.onColor = Liked;
        o.SetActive(false);
        return like;
    }
}
