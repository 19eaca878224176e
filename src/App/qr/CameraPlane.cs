using Mirebolt.Platform.Core;
using Mirebolt.Platform.Imaging;
using Mirebolt.Platform.Rendering;
using Mirebolt.Platform.UI;
using Mirebolt.Tracking;

namespace Mirebolt.App.qr;

/// <summary>
/// Shows what the camera sees on its object's image: the target camera's picture while that camera runs, and
/// otherwise (the QR scene switches the AR camera off) the camera device's grayscale frames.
/// </summary>
public sealed class CameraPlane : Component
{
    Texture2D? _shown;
    Texture2D? _gray;
    CameraImage? _lastFrame;
    Color32[] _pixels = [];

    public Camera? TargetCamera;

    protected override void OnUpdate()
    {
        if (GetComponent<Image>() is not { } image) return;
        var picture = TargetCamera is { IsActiveAndEnabled: true, BackgroundTexture: { } live } ? live : GrayFrame();
        if (picture == null) return;
        if (ReferenceEquals(picture, _shown) && image.Sprite != null) return;
        _shown = picture;
        image.Sprite = Sprite.Create(picture);
        image.PreserveAspect = true;
        image.Color = Color.White;
    }

    /// <summary>The device's latest grayscale frame as a picture, refreshed in place.</summary>
    Texture2D? GrayFrame()
    {
        if (CameraDevice.Instance?.GetCameraImage(FrameFormat.Grayscale) is not { } frame) return _gray;
        if (ReferenceEquals(frame, _lastFrame)) return _gray;
        _lastFrame = frame;
        if (_gray == null || _gray.Width != frame.BufferWidth || _gray.Height != frame.BufferHeight)
        {
            _gray = new Texture2D(frame.BufferWidth, frame.BufferHeight);
            _pixels = new Color32[frame.BufferWidth * frame.BufferHeight];
        }
        var luminance = frame.Pixels;
        for (var i = 0; i < _pixels.Length; i++) _pixels[i] = new Color32(luminance[i], luminance[i], luminance[i], 255);
        _gray.SetPixels32(_pixels);
        return _gray;
    }
}
