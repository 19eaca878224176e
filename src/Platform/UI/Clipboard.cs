namespace Mirebolt.Platform;

/// <summary>The system clipboard's text; held in memory until a backend connects the real one.</summary>
public static class Clipboard
{
    static string _memory = "";

    public static Func<string>? ReadBackend { get; set; }

    public static Action<string>? WriteBackend { get; set; }

    public static string GetText() => ReadBackend?.Invoke() ?? _memory;

    public static void SetText(string text)
    {
        if (WriteBackend != null) WriteBackend(text);
        else _memory = text;
    }
}
