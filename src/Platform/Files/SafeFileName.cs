using System.Text;
using Mirebolt.Platform.UI;

namespace Mirebolt.Platform.Files;

/// <summary>
/// Turns a name that comes from outside (a URL's last segment, a server text) into a plain file name that stays
/// inside the folder it is joined to: letters, digits, '-', '_' and single dots only, no leading dot, never empty,
/// never a Windows device name ("NUL.asset" opens the null device there), at most <see cref="MaxLength"/>
/// characters with the extension kept.
/// </summary>
public static class SafeFileName
{
    public const int MaxLength = 120;
    const int MaxExtensionLength = 16;
    const string Fallback = "file";

    static readonly HashSet<string> DeviceNames = new(
        ["CON", "PRN", "AUX", "NUL", .. Enumerable.Range(0, 10).SelectMany(i => new[] { $"COM{i}", $"LPT{i}" })],
        StringComparer.OrdinalIgnoreCase);

    public static string Make(string? name)
    {
        var text = Clean(name ?? "");
        if (text.Length == 0) return Fallback;
        if (DeviceNames.Contains(text.Split('.')[0])) text = "_" + text;
        return text.Length <= MaxLength ? text : Shorten(text);
    }

    /// <summary>The file name of a URL's path (without query or fragment), decoded, then made safe.</summary>
    public static string FromUrl(string? url)
    {
        if (string.IsNullOrEmpty(url)) return Fallback;
        var path = Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.AbsolutePath : url.Split('?', '#')[0];
        var last = Uri.UnescapeDataString(path).TrimEnd('/');
        return Make(last[(last.LastIndexOf('/') + 1)..]);
    }

    static string Clean(string name)
    {
        var builder = new StringBuilder(name.Length);
        foreach (var c in name)
        {
            var safe = char.IsLetterOrDigit(c) || c is '-' or '_' ? c : c == '.' ? '.' : '_';
            // A run of dots collapses to one, so ".." never survives.
            if (safe == '.' && builder.Length > 0 && builder[^1] == '.') continue;
            builder.Append(safe);
        }
        return builder.ToString().Trim('.');
    }

    static string Shorten(string text)
    {
        var dot = text.LastIndexOf('.');
        var extension = dot > 0 && text.Length - dot <= MaxExtensionLength ? text[dot..] : "";
        return text[..(MaxLength - extension.Length)].TrimEnd('.') + extension;
    }
}
