using PdfSharp.Fonts;

namespace Mirebolt.ContentServer.Publishing;

/// <summary>PDFsharp finds no fonts on Linux by itself; this gives it the DejaVu Sans family.</summary>
public sealed class DejaVuFontResolver : IFontResolver
{
    public const string Family = "DejaVu Sans";
    const string FontFolder = "/usr/share/fonts/truetype/dejavu";
    static readonly Lock InstallLock = new();

    /// <summary>Installs the resolver once per process; PDFsharp refuses a second one.</summary>
    public static void Install()
    {
        lock (InstallLock)
        {
            if (GlobalFontSettings.FontResolver is not DejaVuFontResolver)
            {
                GlobalFontSettings.FontResolver = new DejaVuFontResolver();
            }
        }
    }

    public FontResolverInfo? ResolveTypeface(string familyName, bool bold, bool italic) =>
        new((bold, italic) switch
        {
            (true, true) => "DejaVuSans-BoldOblique",
            (true, false) => "DejaVuSans-Bold",
            (false, true) => "DejaVuSans-Oblique",
            _ => "DejaVuSans",
        });

    public byte[]? GetFont(string faceName)
    {
        var file = Path.Combine(FontFolder, faceName + ".ttf");
        return File.Exists(file)
            ? File.ReadAllBytes(file)
            : throw new FileNotFoundException($"Font {faceName} not found; install the fonts-dejavu-core package", file);
    }
}
