using OpenCvSharp;
using PdfSharp.Drawing;
using PdfSharp.Pdf;

namespace Mirebolt.ContentServer.Publishing;

public sealed record PrintablePage(string ImageFile, string Caption);

/// <summary>The printable PDF of a catalogue: one A4 page per marker, the marker as large as the margins allow.</summary>
public static class PrintableCatalogue
{
    private const double MarginPoints = 36;
    private const double CaptionPoints = 22;
    // JPEG keeps the PDF small; at this quality the printed texture keeps the detail the tracker needs.
    private const int JpegQuality = 92;

    public static byte[] Write(string title, IReadOnlyList<PrintablePage> pages)
    {
        DejaVuFontResolver.Install();
        using var document = new PdfDocument();
        document.Info.Title = title;
        var font = new XFont(DejaVuFontResolver.Family, 11, XFontStyleEx.Regular);
        foreach (var page in pages)
        {
            var pdfPage = document.AddPage();
            pdfPage.Size = PdfSharp.PageSize.A4;
            using var graphics = XGraphics.FromPdfPage(pdfPage);
            using var image = XImage.FromStream(new MemoryStream(AsJpeg(page.ImageFile)));
            var width = pdfPage.Width.Point - 2 * MarginPoints;
            var height = pdfPage.Height.Point - 2 * MarginPoints - CaptionPoints;
            var scale = Math.Min(width / image.PixelWidth, height / image.PixelHeight);
            var drawn = new XSize(image.PixelWidth * scale, image.PixelHeight * scale);
            var left = (pdfPage.Width.Point - drawn.Width) / 2;
            graphics.DrawImage(image, left, MarginPoints, drawn.Width, drawn.Height);
            graphics.DrawString($"{title} · {page.Caption}", font, XBrushes.Black,
                new XRect(MarginPoints, MarginPoints + drawn.Height + 4, width, CaptionPoints), XStringFormats.TopCenter);
        }
        using var pdf = new MemoryStream();
        document.Save(pdf);
        return pdf.ToArray();
    }

    private static byte[] AsJpeg(string imageFile)
    {
        using var image = Cv2.ImRead(imageFile, ImreadModes.Color);
        if (image.Empty())
        {
            throw new InvalidDataException($"cannot read image {imageFile}");
        }
        return image.ImEncode(".jpg", new ImageEncodingParam(ImwriteFlags.JpegQuality, JpegQuality));
    }
}
