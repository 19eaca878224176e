/*
 * Escapes and shortens text from outside so that it stays on one log line.
 */
using System.Text;

namespace Mirebolt.ContentServer.Hosting;

/// <summary>Outside text made safe for one log line: control characters escaped, length bounded.</summary>
public static class LogText
{
    public static string OneLine(string? text, int maxChars = 512)
    {
        if (string.IsNullOrEmpty(text))
        {
            return "";
        }
        var line = new StringBuilder(Math.Min(text.Length, maxChars) + 16);
        // The cut comes before escaping, so maxChars bounds the source characters, not the result:
        // 512 line feeds become 1,024 characters. Backslashes are doubled so that a typed "\n"
        // differs from a real one.
        foreach (var c in text.Length > maxChars ? text[..maxChars] : text)
        {
            line.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                '\\' => "\\\\",
                _ when char.IsControl(c) || c is '\u2028' or '\u2029' => $"\\u{(int)c:x4}",
                _ => c.ToString(),
            });
        }
        if (text.Length > maxChars)
        {
            line.Append($"... ({text.Length} characters)");
        }
        return line.ToString();
    }
}
