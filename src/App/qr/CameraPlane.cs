using Mirebolt.Platform;

namespace Mirebolt.App;

/// <summary>Shows the target camera's picture on its object's image, so the QR view shows what the camera sees.</summary>
public sealed class CameraPlane : Component
{
    Texture2D? _shown;

    public Camera? TargetCamera;

    protected override void OnUpdate()
    {
        if (TargetCamera?.BackgroundTexture is not { } picture || GetComponent<Image>() is not { } image) return;
        if (ReferenceEquals(picture, _shown) && image.Sprite != null) return;
        _shown = picture;
        image.Sprite = Sprite.Create(picture);
        image.PreserveAspect = true;
        image.Color = Color.White;
    }
}
