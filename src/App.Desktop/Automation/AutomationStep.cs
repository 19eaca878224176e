using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.UI;
using MireboltLib.Texts;

namespace Mirebolt.App.Desktop.Automation;

/// <summary>
/// One line of an automation script: a verb and its words (double quotes group words). Its arguments are the words
/// with the app's texts put in, read when the step runs, so a step after a change of language reads the new one.
/// </summary>
public sealed record AutomationStep(int Line, string Verb, IReadOnlyList<string> Words, string Text)
{
    public static readonly IReadOnlySet<string> Verbs = new HashSet<string>
    {
        "press", "type", "wait", "wait-log", "wait-event", "wait-active", "wait-inactive", "wait-text", "wait-found", "expect-log-count", "expect-active", "expect-inactive", "expect-text", "expect-motion", "tap", "page-in", "page-out", "screenshot",
        "key", "type-text", "scroll-to", "tab-to", "expect-layout-clean", "report-layout", "window",
    };

    /// <summary>
    /// "{text:Key}": the app's text of that meaning (a key of the text table) in the language in use;
    /// "{text:Key|a|b}" puts a and b into its {0} and {1}.
    /// </summary>
    static readonly Regex TextReference = new(@"\{text:(\w+)((?:\|[^|}]*)*)\}", RegexOptions.CultureInvariant);

    /// <summary>Reads a whole script; blank lines and lines starting with '#' are skipped.</summary>
    public static List<AutomationStep> ParseScript(string text)
    {
        var steps = new List<AutomationStep>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var words = Split(line, i + 1);
            var step = new AutomationStep(i + 1, words[0].ToLowerInvariant(), words.Skip(1).ToList(), line);
            step.Validate();
            steps.Add(step);
        }
        return steps;
    }

    public IReadOnlyList<string> Args => [.. Words.Select(w => WithTexts(w, pattern: Verb is "wait-log" or "wait-event" or "expect-log-count", Line))];

    public double Seconds(int index) =>
        index < Args.Count && double.TryParse(Args[index], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0
            ? s
            : throw new FormatException($"line {Line}: \"{Text}\" needs a number of seconds");

    /// <summary>The "WxH" argument of a window step.</summary>
    public (int Width, int Height) WindowSize()
    {
        var parts = Args[0].Split('x');
        return parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) && w > 0 && h > 0
            ? (w, h)
            : throw new FormatException($"line {Line}: \"{Text}\" needs a size such as 1280x720");
    }

    void Validate()
    {
        if (!Verbs.Contains(Verb)) throw new FormatException($"line {Line}: unknown step \"{Verb}\"");
        var (min, max) = Verb switch
        {
            "type" or "expect-text" or "expect-motion" or "tap" or "expect-log-count" => (2, 2),
            "wait-log" or "wait-active" or "wait-inactive" or "wait-found" or "page-in" => (1, 2),
            "wait-text" => (2, 3),
            "wait-event" => (1, 3),
            "expect-layout-clean" or "report-layout" => (0, 0),
            _ => (1, 1),
        };
        if (Args.Count < min || Args.Count > max)
            throw new FormatException($"line {Line}: \"{Text}\" takes {(min == max ? min : $"{min} to {max}")} argument(s)");
        if (Verb == "wait") Seconds(0);
        if (Verb == "window") WindowSize();
        if (Verb == "expect-motion") Seconds(1);
        if (Verb == "page-in" && Args.Count == 2 && Args[1] != "near") throw new FormatException($"line {Line}: \"{Text}\" takes only \"near\" after the page");
        if (Verb == "expect-log-count" && !int.TryParse(Args[1], NumberStyles.None, CultureInfo.InvariantCulture, out _))
            throw new FormatException($"line {Line}: \"{Text}\" needs a number of lines");
        if (Verb is "wait-log" or "wait-active" or "wait-inactive" or "wait-found" && Args.Count == 2) Seconds(1);
        if (Verb == "wait-text" && Args.Count == 3) Seconds(2);
        if (Verb == "wait-event") ValidateEvent();
    }

    /// <summary>The seconds a wait-event step allows, or -1 for the default: its third word, or a second that is a number.</summary>
    public int EventSecondsIndex => Args.Count == 3 ? 2 : Args.Count == 2 && IsNumber(Args[1]) ? 1 : -1;

    /// <summary>The subject pattern of a wait-event step, or null when it waits for the event whatever its subject.</summary>
    public string? EventSubject => Args.Count == 3 || Args.Count == 2 && !IsNumber(Args[1]) ? Args[1] : null;

    static bool IsNumber(string word) => double.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out _);

    void ValidateEvent()
    {
        if (!AppEvent.Names.Contains(Args[0]))
            throw new FormatException($"line {Line}: no event \"{Args[0]}\" (the events: {string.Join(", ", AppEvent.Names.Order(StringComparer.Ordinal))})");
        if (EventSecondsIndex >= 0) Seconds(EventSecondsIndex);
    }

    /// <summary>Puts the texts in; in a log pattern they match as written.</summary>
    static string WithTexts(string word, bool pattern, int lineNumber) =>
        TextReference.Replace(word, m =>
        {
            var text = UiText.Named(m.Groups[1].Value)
                ?? throw new FormatException($"line {lineNumber}: no text \"{m.Groups[1].Value}\" in the text table");
            if (m.Groups[2].Length > 0) text = string.Format(CultureInfo.InvariantCulture, text, m.Groups[2].Value[1..].Split('|'));
            return pattern ? Regex.Escape(text) : text;
        });

    static List<string> Split(string line, int lineNumber)
    {
        var words = new List<string>();
        var current = new StringBuilder();
        var quoted = false;
        var any = false;
        for (var i = 0; i < line.Length; i++)
        {
            var c = line[i];
            if (c == '"')
            {
                quoted = !quoted;
                any = true;
            }
            else if (c == '\\' && quoted && i + 1 < line.Length && line[i + 1] is '"' or '\\')
            {
                current.Append(line[++i]);
            }
            else if (char.IsWhiteSpace(c) && !quoted)
            {
                if (any || current.Length > 0) words.Add(current.ToString());
                current.Clear();
                any = false;
            }
            else
            {
                current.Append(c);
            }
        }
        if (quoted) throw new FormatException($"line {lineNumber}: unclosed quote");
        if (any || current.Length > 0) words.Add(current.ToString());
        return words;
    }
}
