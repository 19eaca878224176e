using Mirebolt.Platform.Services;

namespace Mirebolt.Platform.UI;

/// <summary>Breaks text into lines: at new lines, and at spaces (or inside a long word) where wrapping is on.</summary>
static class TextLayout
{
    public static List<string> Lines(string text, float fontSize, FontStyle style, float maxWidth, bool wrap)
    {
        var measurer = PlatformServices.Current.TextMetrics;
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!wrap || measurer.Width(paragraph, fontSize, style) <= maxWidth)
            {
                lines.Add(paragraph);
                continue;
            }
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (measurer.Width(candidate, fontSize, style) <= maxWidth)
                {
                    line = candidate;
                    continue;
                }
                if (line.Length > 0) lines.Add(line);
                line = word;
                // a word wider than the line is cut where it overflows
                while (line.Length > 1 && measurer.Width(line, fontSize, style) > maxWidth)
                {
                    var cut = line.Length - 1;
                    while (cut > 1 && measurer.Width(line[..cut], fontSize, style) > maxWidth) cut--;
                    lines.Add(line[..cut]);
                    line = line[cut..];
                }
            }
            lines.Add(line);
        }
        return lines;
    }
}
