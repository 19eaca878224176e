using Mirebolt.Tracking;
using ZXing;
using ZXing.Common;

namespace Mirebolt.App.qr;

/// <summary>Finds and decodes a QR code in an 8-bit luminance image.</summary>
public sealed class QrDecoder
{
    readonly BarcodeReaderGeneric _reader = new()
    {
        // only QR codes are links here; other formats only cost time per frame
        Options = new DecodingOptions { PossibleFormats = [BarcodeFormat.QR_CODE] },
    };

    /// <summary>The decoded text, or null when the image holds no readable code.</summary>
    public string? Decode(byte[] luminance, int width, int height)
    {
        var source = new PlanarYUVLuminanceSource(luminance, width, height, 0, 0, width, height, false);
        return _reader.Decode(source)?.Text;
    }

    public string? Decode(CameraImage frame) => Decode(frame.Pixels, frame.BufferWidth, frame.BufferHeight);
}
