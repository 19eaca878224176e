/*
 * Lays out one A4 page from top to bottom, with y as the next free position in points; title,
 * picture and paragraphs have to fit that page.
 */
using Mirebolt.ContentServer.Publishing;
using PdfSharp.Drawing;
using PdfSharp.Drawing.Layout;
using PdfSharp.Pdf;

namespace Mirebolt.ContentServer.Demo;

/// <summary>The demo's "testo" documents: short PDFs with a title, paragraphs and, where given, a picture.</summary>
public static class DemoDocuments
{
    const double Margin = 56;

    public static void Write(string file, string title, IReadOnlyList<string> paragraphs, string? pictureFile = null)
    {
        // Comes before the fonts are created, because they are looked up by the resolver's family
        // name.
        DejaVuFontResolver.Install();
        using var document = new PdfDocument();
        document.Info.Title = title;
        var page = document.AddPage();
        page.Size = PdfSharp.PageSize.A4;
        using (var graphics = XGraphics.FromPdfPage(page))
        {
            var width = page.Width.Point - 2 * Margin;
            var heading = new XFont(DejaVuFontResolver.Family, 22, XFontStyleEx.Bold);
            var body = new XFont(DejaVuFontResolver.Family, 11, XFontStyleEx.Regular);
            graphics.DrawString(title, heading, XBrushes.DarkSlateBlue, new XRect(Margin, Margin, width, 30), XStringFormats.TopLeft);
            // Leaves the 30 points of the title's box and a gap of 20.
            var y = Margin + 50;
            if (pictureFile is not null)
            {
                using var picture = XImage.FromFile(pictureFile);
                // Fills the text width and keeps the proportions: a picture twice as wide as high
                // takes half the width as its height.
                var height = width * picture.PixelHeight / picture.PixelWidth;
                graphics.DrawImage(picture, Margin, y, width, height);
                y += height + 20;
            }
            var text = new XTextFormatter(graphics);
            foreach (var paragraph in paragraphs)
            {
                // Estimates the wrapped height from the paragraph's length on a single line. A
                // text 2.3 widths long rounds up to 3 lines, plus one spare for the room lost by
                // breaking at words, so 4.
                var lines = Math.Ceiling(graphics.MeasureString(paragraph, body).Width / width) + 1;
                var height = lines * body.GetHeight();
                text.DrawString(paragraph, body, XBrushes.Black, new XRect(Margin, y, width, height), XStringFormats.TopLeft);
                y += height + 8;
            }
        }
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        document.Save(file);
    }
}
