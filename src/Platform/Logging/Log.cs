using System.Text.RegularExpressions;
using Mirebolt.Platform.Hosting;
using Mirebolt.Platform.UI;

namespace Mirebolt.Platform.Logging;

/// <summary>Debug, information and error lines, to the log of the running code's host.</summary>
public static partial class Log
{
    /// <summary>How much of a server's answer a line keeps.</summary>
    public const int ExcerptChars = 2048;

    static Logger Current => HostScope.Current.Get<Logger>();

    /// <summary>Raised for every line of the running code's host; tests and the automation script watch it.</summary>
    public static event Action<LogLevel, string>? LineWritten
    {
        add => Current.LineWritten += value;
        remove => Current.LineWritten -= value;
    }

    public static string? FilePath => Current.FilePath;

    /// <summary>Lines below it are dropped, for the file, the console and the listeners alike; debug ones by default.</summary>
    public static LogLevel MinimumLevel
    {
        get => Current.MinimumLevel;
        set => Current.MinimumLevel = value;
    }

    /// <summary>False keeps lines off the console (the fuzzer runs millions of inputs); the file and listeners still get them.</summary>
    public static bool WritesToConsole
    {
        get => Current.WritesToConsole;
        set => Current.WritesToConsole = value;
    }

    /// <summary>Also writes every later line to the given file (appending).</summary>
    public static void OpenFile(string path) => Current.OpenFile(path);

    public static void CloseFile() => Current.CloseFile();

    /// <summary>Detail for whoever follows a fault; written only with <see cref="MinimumLevel"/> at debug.</summary>
    public static void Debug(string message) => Write(LogLevel.Debug, message);

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>
    /// A server's answer fit for a line: encoded data (Base64 pictures) replaced by its size, the rest cut after
    /// <see cref="ExcerptChars"/> characters, with the whole answer's size when it was cut.
    /// </summary>
    public static string Excerpt(string answer)
    {
        var text = Base64Run().Replace(answer, m => $"<{m.Length} chars of base64>");
        return text.Length <= ExcerptChars ? text : $"{text[..ExcerptChars]}... ({answer.Length} chars in all)";
    }

    // 200 Base64 characters in a row, with no space or punctuation, are encoded data (a picture), not words.
    [GeneratedRegex("[A-Za-z0-9+/]{200,}={0,2}")]
    private static partial Regex Base64Run();

    static void Write(LogLevel level, string message) => Current.Write(level, message);
}

public enum LogLevel
{
    Debug,
    Info,
    Warning,
    Error,
}
