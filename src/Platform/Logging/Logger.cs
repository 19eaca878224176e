using System.Globalization;

namespace Mirebolt.Platform.Logging;

/// <summary>One host's log: lines with time stamps, to the console and to a file, and to whoever listens.</summary>
public sealed class Logger
{
    readonly object _gate = new();
    StreamWriter? _file;

    /// <summary>Raised for every line written; tests and the automation script watch it.</summary>
    public event Action<LogLevel, string>? LineWritten;

    public string? FilePath { get; private set; }

    /// <summary>Lines below it are dropped, for the file, the console and the listeners alike; debug ones by default.</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <summary>False keeps lines off the console (the fuzzer runs millions of inputs); the file and listeners still get them.</summary>
    public bool WritesToConsole { get; set; } = true;

    /// <summary>Also writes every later line to the given file (appending).</summary>
    public void OpenFile(string path)
    {
        lock (_gate)
        {
            _file?.Dispose();
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            FilePath = path;
        }
    }

    public void CloseFile()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
            FilePath = null;
        }
    }

    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        var stamp = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        var line = $"{stamp} [{Tag(level)}] {message}";
        lock (_gate)
        {
            if (WritesToConsole) (level == LogLevel.Error ? Console.Error : Console.Out).WriteLine(line);
            _file?.WriteLine(line);
        }
        LineWritten?.Invoke(level, message);
    }

    static string Tag(LogLevel level) => level switch
    {
        LogLevel.Debug => "DEBUG",
        LogLevel.Info => "INFO",
        LogLevel.Warning => "WARN",
        _ => "ERROR",
    };
}
