using System.Globalization;
using System.Text;
using OpenCvSharp;

namespace Mirebolt.ContentServer.Publishing;

public sealed record PrintablePage(string ImageFile, string Caption);

/// <summary>
/// The printable PDF of a catalogue: one A4 page per marker, the marker as large as the margins allow, its caption
/// below. Written straight to a file one page at a time, so a catalogue of thousands of pages costs the memory of one.
/// </summary>
public static class PrintableCatalogue
{
    const double PageWidth = 595.28;
    const double PageHeight = 841.89;
    const double MarginPoints = 36;
    const double CaptionPoints = 22;
    const double FontPoints = 11;
    // JPEG keeps the PDF small; at this quality the printed texture keeps the detail the tracker needs.
    const int JpegQuality = 92;
    // Objects 1 to 3: the catalogue, the page tree and the font; then three per page (image, drawing, page), then the title.
    const int FirstPageObject = 4;

    public static void Write(string title, IReadOnlyList<PrintablePage> pages, string pdfFile)
    {
        using var file = new FileStream(pdfFile, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
        var offsets = new SortedDictionary<int, long>();
        void Text(string text) => file.Write(Encoding.Latin1.GetBytes(text));
        void Begin(int number)
        {
            offsets[number] = file.Position;
            Text($"{number} 0 obj\n");
        }

        Text("%PDF-1.4\n%\u00e2\u00e3\u00cf\u00d3\n");
        Begin(3);
        Text("<< /Type /Font /Subtype /Type1 /BaseFont /Helvetica /Encoding /WinAnsiEncoding >>\nendobj\n");
        var kids = new StringBuilder();
        for (var i = 0; i < pages.Count; i++)
        {
            var (image, drawing, page) = (FirstPageObject + 3 * i, FirstPageObject + 3 * i + 1, FirstPageObject + 3 * i + 2);
            using var picture = Cv2.ImRead(pages[i].ImageFile, ImreadModes.Color);
            if (picture.Empty())
            {
                throw new InvalidDataException($"cannot read image {pages[i].ImageFile}");
            }
            var jpeg = picture.ImEncode(".jpg", new ImageEncodingParam(ImwriteFlags.JpegQuality, JpegQuality));
            Begin(image);
            Text($"<< /Type /XObject /Subtype /Image /Width {picture.Width} /Height {picture.Height} /ColorSpace /DeviceRGB " +
                 $"/BitsPerComponent 8 /Filter /DCTDecode /Length {jpeg.Length} >>\nstream\n");
            file.Write(jpeg);
            Text("\nendstream\nendobj\n");

            var width = PageWidth - 2 * MarginPoints;
            var height = PageHeight - 2 * MarginPoints - CaptionPoints;
            var scale = Math.Min(width / picture.Width, height / picture.Height);
            var (drawnWidth, drawnHeight) = (picture.Width * scale, picture.Height * scale);
            var left = (PageWidth - drawnWidth) / 2;
            var top = PageHeight - MarginPoints - drawnHeight;
            var caption = $"{title} · {pages[i].Caption}";
            // Helvetica's letters average about half their height in width: near enough to centre a caption.
            var captionLeft = Math.Max(MarginPoints, (PageWidth - caption.Length * FontPoints * 0.5) / 2);
            var stream = Encoding.Latin1.GetBytes(string.Create(CultureInfo.InvariantCulture,
                $"q {drawnWidth:0.##} 0 0 {drawnHeight:0.##} {left:0.##} {top:0.##} cm /Im0 Do Q\n" +
                $"BT /F1 {FontPoints} Tf {captionLeft:0.##} {top - 4 - FontPoints:0.##} Td ({Escape(caption)}) Tj ET\n"));
            Begin(drawing);
            Text($"<< /Length {stream.Length} >>\nstream\n");
            file.Write(stream);
            Text("\nendstream\nendobj\n");

            Begin(page);
            Text(string.Create(CultureInfo.InvariantCulture,
                $"<< /Type /Page /Parent 2 0 R /MediaBox [0 0 {PageWidth} {PageHeight}] /Resources << /Font << /F1 3 0 R >> " +
                $"/XObject << /Im0 {image} 0 R >> >> /Contents {drawing} 0 R >>\nendobj\n"));
            kids.Append(page).Append(" 0 R ");
        }
        Begin(2);
        Text($"<< /Type /Pages /Kids [{kids}] /Count {pages.Count} >>\nendobj\n");
        Begin(1);
        Text("<< /Type /Catalog /Pages 2 0 R >>\nendobj\n");
        var info = FirstPageObject + 3 * pages.Count;
        Begin(info);
        Text($"<< /Title ({Escape(title)}) /Producer (Mirebolt) >>\nendobj\n");

        var xref = file.Position;
        Text($"xref\n0 {info + 1}\n0000000000 65535 f \n");
        foreach (var offset in offsets.Values)
        {
            Text($"{offset:D10} 00000 n \n");
        }
        Text($"trailer\n<< /Size {info + 1} /Root 1 0 R /Info {info} 0 R >>\nstartxref\n{xref}\n%%EOF\n");
    }

    /// <summary>A PDF string in the font's Latin-1 encoding: what it lacks becomes "?", and the string's own delimiters are escaped.</summary>
    static string Escape(string text)
    {
        var escaped = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            escaped.Append(c switch
            {
                '(' or ')' or '\\' => "\\" + c,
                < ' ' => " ",
                > '\u00ff' => "?",
                _ => c.ToString(),
            });
        }
        return escaped.ToString();
    }
}
