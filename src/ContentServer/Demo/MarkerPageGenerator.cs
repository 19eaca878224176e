/*
 * Paints a marker page in layers and saves it as an image. Write seeds one random source from
 * title and subtitle and passes it through the noise, shapes, words and header, so the sequence of
 * draws decides the look: an extra or moved draw changes what comes after it. Layers are painted
 * over each other, so the noise goes first, while the header and the QR code go last to stay
 * readable. Positions come from the constants for page and header size.
 */
using OpenCvSharp;
using QRCoder;

namespace Mirebolt.ContentServer.Demo;

/// <summary>
/// Draws a printable catalogue page that tracks well: a title, and shapes, words and noise at several scales
/// spread over the whole page, different for every page.
/// </summary>
public static class MarkerPageGenerator
{
    public const int Width = 1000;
    /// <summary>
    /// Height to width is 1.414, the proportion of A4 paper.
    /// </summary>
    public const int Height = 1414;

    const int LargeShapes = 40;
    const int SmallShapes = 420;
    const int Words = 90;
    const int QrSize = 260;
    const int HeaderHeight = 150;

    static readonly string[] Vocabulary =
    [
        "design", "qualità", "legno", "acciaio", "colore", "offerta", "nuovo", "stile", "comfort", "garanzia",
        "catalogo", "misure", "luce", "tessuto", "modello", "serie", "linea", "prezzo", "casa", "natura",
    ];

    /// <summary>Writes the page as PNG; a QR code of <paramref name="qrLink"/> goes into its lower right corner when given.</summary>
    public static void Write(string file, string title, string subtitle, string? qrLink = null)
    {
        var random = StableRandom.For(title + "|" + subtitle);
        using var page = new Mat(Height, Width, MatType.CV_8UC3, new Scalar(238, 242, 244));
        DrawNoiseField(page, random);
        for (var i = 0; i < LargeShapes; i++)
        {
            DrawShape(page, random, 60, 220);
        }
        for (var i = 0; i < SmallShapes; i++)
        {
            DrawShape(page, random, 8, 50);
        }
        for (var i = 0; i < Words; i++)
        {
            DrawWord(page, random);
        }
        DrawHeader(page, random, title, subtitle);
        if (qrLink is not null)
        {
            // The QR code takes nothing from the random source, so adding one leaves the rest of
            // the page unchanged.
            DrawQr(page, qrLink);
        }
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        Cv2.ImWrite(file, page);
    }

    /// <summary>Coarse blotches and fine grain, so there is texture at every scale the tracker looks at.</summary>
    static void DrawNoiseField(Mat page, Random random)
    {
        // A grid of 20 by 28 random pixels, enlarged with cubic smoothing into soft blotches about
        // 50 pixels across.
        using var coarse = RandomMat(random, Height / 50, Width / 50, 150, 255);
        using var coarseUp = new Mat();
        Cv2.Resize(coarse, coarseUp, new Size(Width, Height), interpolation: InterpolationFlags.Cubic);
        Cv2.AddWeighted(page, 0.55, coarseUp, 0.45, 0, page);
        // The grain runs from 0 to 39 and 20 is taken off afterwards, a shift of -20 to +19. It
        // takes two steps because 8-bit unsigned pixels cannot hold negative values.
        using var grain = RandomMat(random, Height, Width, 0, 40);
        Cv2.Add(page, grain, page);
        Cv2.Subtract(page, new Scalar(20, 20, 20), page);
    }

    /// <summary>
    /// Fills a three-channel image with values from low up to but not including high; both must
    /// suit a byte. The caller disposes the result.
    /// </summary>
    static Mat RandomMat(Random random, int rows, int columns, int low, int high)
    {
        var bytes = new byte[rows * columns * 3];
        for (var i = 0; i < bytes.Length; i++)
        {
            bytes[i] = (byte)random.Next(low, high);
        }
        var mat = new Mat(rows, columns, MatType.CV_8UC3);
        // One copy for the whole image works because a newly allocated Mat stores its rows without
        // gaps.
        System.Runtime.InteropServices.Marshal.Copy(bytes, 0, mat.Data, bytes.Length);
        return mat;
    }

    static void DrawShape(Mat page, Random random, int minSize, int maxSize)
    {
        // Centres lie below the header, but shapes may reach into it or past the page edge; the
        // header is painted over them later.
        var center = new Point(random.Next(Width), random.Next(HeaderHeight, Height));
        var size = random.Next(minSize, maxSize);
        var color = new Scalar(random.Next(256), random.Next(256), random.Next(256));
        // One shape in four is filled, marked by -1; the others get an outline 2 to 6 pixels
        // thick.
        var thickness = random.Next(4) == 0 ? -1 : random.Next(2, 7);
        switch (random.Next(4))
        {
            case 0:
                Cv2.Circle(page, center, size / 2, color, thickness, LineTypes.AntiAlias);
                break;
            case 1:
                Cv2.Rectangle(page, new Rect(center.X - size / 2, center.Y - size / 3, size, size * 2 / 3), color, thickness, LineTypes.AntiAlias);
                break;
            case 2:
                var points = Enumerable.Range(0, random.Next(3, 7))
                    .Select(_ => new Point(center.X + random.Next(-size, size), center.Y + random.Next(-size, size))).ToArray();
                // Polylines cannot fill, so a negative thickness is sent to FillPoly here, whereas
                // the other shapes take it directly.
                if (thickness < 0)
                {
                    Cv2.FillPoly(page, [points], color, LineTypes.AntiAlias);
                }
                else
                {
                    Cv2.Polylines(page, [points], true, color, thickness, LineTypes.AntiAlias);
                }
                break;
            default:
                Cv2.Ellipse(page, center, new Size(size / 2, size / 4), random.Next(180), 0, 360, color, thickness, LineTypes.AntiAlias);
                break;
        }
    }

    static void DrawWord(Mat page, Random random)
    {
        var word = Vocabulary[random.Next(Vocabulary.Length)];
        var scale = 0.5 + random.NextDouble() * 1.6;
        var color = new Scalar(random.Next(120), random.Next(120), random.Next(120));
        // Words may start left of the page or run off its right side, so texture reaches the
        // edges.
        var origin = new Point(random.Next(-40, Width - 60), random.Next(HeaderHeight + 30, Height));
        Cv2.PutText(page, Ascii(word), origin, HersheyFonts.HersheySimplex, scale, color, random.Next(1, 4), LineTypes.AntiAlias);
    }

    static void DrawHeader(Mat page, Random random, string title, string subtitle)
    {
        var band = new Scalar(random.Next(40, 120), random.Next(40, 120), random.Next(40, 120));
        Cv2.Rectangle(page, new Rect(0, 0, Width, HeaderHeight), band, -1);
        Cv2.PutText(page, Ascii(title), new Point(40, 85), HersheyFonts.HersheyDuplex, 2.2, Scalar.White, 4, LineTypes.AntiAlias);
        Cv2.PutText(page, Ascii(subtitle), new Point(42, 130), HersheyFonts.HersheySimplex, 0.9, new Scalar(230, 230, 230), 2, LineTypes.AntiAlias);
        // The frame surrounds the whole page, not just the header, and must come after the shapes
        // and words to remain unbroken.
        Cv2.Rectangle(page, new Rect(8, 8, Width - 16, Height - 16), Scalar.Black, 6);
    }

    static void DrawQr(Mat page, string link)
    {
        using var generator = new QRCodeGenerator();
        using var data = generator.CreateQrCode(link, QRCodeGenerator.ECCLevel.M);
        var png = new PngByteQRCode(data).GetGraphic(8);
        using var qr = Cv2.ImDecode(png, ImreadModes.Color);
        using var sized = new Mat();
        // Nearest-neighbour scaling keeps the modules purely black or white, where smoothing would
        // blur their edges.
        Cv2.Resize(qr, sized, new Size(QrSize, QrSize), interpolation: InterpolationFlags.Nearest);
        // The code occupies x 700 to 960 and y 1114 to 1374; with its 16-pixel margin it stays
        // inside the frame.
        var area = new Rect(Width - QrSize - 40, Height - QrSize - 40, QrSize, QrSize);
        // A white quiet zone around the code, as scanners need.
        Cv2.Rectangle(page, new Rect(area.X - 16, area.Y - 16, QrSize + 32, QrSize + 32), Scalar.White, -1);
        // This Mat is a view of the page's own pixels, so copying into it draws on the page. Size
        // and type must match, or CopyTo would allocate a new image and leave the page untouched.
        using var target = new Mat(page, area);
        sized.CopyTo(target);
    }

    /// <summary>The Hershey fonts draw ASCII only.</summary>
    static string Ascii(string text) => new(text.Normalize(System.Text.NormalizationForm.FormD)
        .Where(c => c < 128).ToArray());
}
