using System.Globalization;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Rendering;
using MireboltLib.Texts;

namespace Mirebolt.App.shell;

/// <summary>The command line of the app.</summary>
public sealed record AppOptions
{
    public const string Usage =
        "Usage: Mirebolt [--version] [--settings FILE] [--camera virtual|N|FILE] [--quit-after SECONDS] [--screenshot FILE] [--log FILE] [--script FILE] [--window WxH] [--text-scale 100|125|150] [--ui-language it|en] [--log-level debug|info|warning|error] [--write-marker-map FILE]";

    /// <summary>Deployment data: configuration servers, slides, album name, pictures.</summary>
    public string? SettingsFile { get; init; }

    /// <summary>"virtual", a webcam index, or a video file; null picks a webcam when one exists.</summary>
    public string? Camera { get; init; }

    public double? QuitAfterSeconds { get; init; }

    public string? ScreenshotFile { get; init; }

    public string? LogFile { get; init; }

    public string? ScriptFile { get; init; }

    /// <summary>The least important lines the log keeps; info unless asked.</summary>
    public LogLevel? LogLevel { get; init; }

    /// <summary>"it" or "en": the language of the app's own words; null follows the app's setting and the locale.</summary>
    public string? UiLanguage { get; init; }

    /// <summary>The window's first size in pixels; null opens a portrait window that fits the screen.</summary>
    public (int Width, int Height)? Window { get; init; }

    /// <summary>Text size in percent for this run; null keeps the one chosen in the app.</summary>
    public int? TextScale { get; init; }

    /// <summary>Writes a new printable marker map to this PNG file and ends, without a window.</summary>
    public string? MarkerMapFile { get; init; }

    /// <summary>Prints the version and ends.</summary>
    public bool ShowVersion { get; init; }

    /// <summary>Reads the arguments; throws <see cref="FormatException"/> with a readable message on bad input.</summary>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var options = new AppOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            string Value() => i + 1 < args.Count ? args[++i] : throw new FormatException($"{name} needs a value.");
            options = name switch
            {
                "--version" => options with { ShowVersion = true },
                "--settings" => options with { SettingsFile = Value() },
                "--camera" => options with { Camera = Value() },
                "--quit-after" => options with { QuitAfterSeconds = Seconds(Value()) },
                "--screenshot" => options with { ScreenshotFile = Value() },
                "--log" => options with { LogFile = Value() },
                "--script" => options with { ScriptFile = Value() },
                "--write-marker-map" => options with { MarkerMapFile = Value() },
                "--ui-language" => options with { UiLanguage = Language(Value()) },
                "--log-level" => options with { LogLevel = Level(Value()) },
                "--window" => options with { Window = WindowSize(Value()) },
                "--text-scale" => options with { TextScale = TextScaleOf(Value()) },
                _ => throw new FormatException($"Unknown option {name}."),
            };
        }
        return options;
    }

    static LogLevel Level(string name) =>
        Enum.TryParse<LogLevel>(name, ignoreCase: true, out var level) && Enum.IsDefined(level) && !int.TryParse(name, out _)
            ? level
            : throw new FormatException($"--log-level takes debug, info, warning or error, not \"{name}\".");

    static string Language(string code) =>
        UiText.Of(code)?.Code ?? throw new FormatException($"--ui-language takes {string.Join(" or ", UiText.Languages.Select(t => t.Code))}, not \"{code}\".");

    static (int, int) WindowSize(string text)
    {
        var parts = text.ToLowerInvariant().Split('x');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w >= MinWindowSide && h >= MinWindowSide && w <= 16384 && h <= 16384)
            return (w, h);
        throw new FormatException($"--window takes a size such as 489x870, each side at least {MinWindowSide}, not \"{text}\".");
    }

    const int MinWindowSide = 240;

    static int TextScaleOf(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var p) && TextSize.Choices.Contains(p)
            ? p
            : throw new FormatException($"--text-scale takes 100, 125 or 150, not \"{text}\".");

    static double Seconds(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0
            ? s
            : throw new FormatException($"--quit-after takes a positive number of seconds, not \"{text}\".");
}
