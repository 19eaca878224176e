using Mirebolt.App.qr;
using Mirebolt.Tracking;
using ZXing;
using ZXing.QrCode;

namespace Mirebolt.App.Tests.Qr;

/// <summary>A camera for the QR readers whose frames the test sets: blank, or showing a QR code.</summary>
sealed class FakeGrayCamera : IGrayscaleCamera
{
    public bool HasStarted { get; set; }

    public int FormatRequests { get; private set; }

    public bool GrantsGrayscale { get; set; } = true;

    public CameraImage? Current { get; set; }

    public bool SetGrayscale()
    {
        FormatRequests++;
        return GrantsGrayscale;
    }

    /// <summary>A new frame (a new object, as the camera delivers) showing the code of <paramref name="text"/>.</summary>
    public void Show(string text) => Current = QrPicture(text);

    public void ShowBlank() => Current = new CameraImage(Enumerable.Repeat((byte)200, 320 * 240).ToArray(), 320, 240, FrameFormat.Grayscale);

    static CameraImage QrPicture(string text)
    {
        const int Width = 320, Height = 240, Side = 200;
        var matrix = new QRCodeWriter().encode(text, BarcodeFormat.QR_CODE, Side, Side);
        var pixels = Enumerable.Repeat((byte)255, Width * Height).ToArray();
        for (var y = 0; y < Side; y++)
            for (var x = 0; x < Side; x++)
                if (matrix[x, y]) pixels[(y + 20) * Width + x + 60] = 0;
        return new CameraImage(pixels, Width, Height, FrameFormat.Grayscale);
    }
}

/// <summary>A link handler that keeps what it was asked to open.</summary>
sealed class RecordingLinks : Mirebolt.Platform.Links.ILinkHandler
{
    public List<string> Opened { get; } = [];

    public bool Open(Uri url)
    {
        Opened.Add(url.AbsoluteUri);
        return true;
    }
}
