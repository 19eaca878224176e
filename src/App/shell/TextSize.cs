using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Storage;
using Mirebolt.Platform.UI;

namespace Mirebolt.App.shell;

/// <summary>The size of every text, in percent: 100, 125 or 150, kept in the settings; the command line may set it for a run.</summary>
public static class TextSize
{
    public const string SettingKey = "textScale";

    public static readonly int[] Choices = [100, 125, 150];

    /// <summary>The size of the running code's host.</summary>
    public static int Current => (int)MathF.Round(UiStyle.TextScale * 100);

    /// <summary>Applies the size given for this run, or else the one the user chose last.</summary>
    public static void Start(int? forThisRun)
    {
        var saved = Settings.GetInt(SettingKey, 100);
        Apply(forThisRun ?? (Choices.Contains(saved) ? saved : 100));
    }

    /// <summary>The next size of the choices, wrapping, kept for the next start.</summary>
    public static void Next()
    {
        var next = Choices[(Array.IndexOf(Choices, Current) + 1) % Choices.Length];
        Apply(next);
        Settings.SetInt(SettingKey, next);
        Settings.Save();
        Log.Info($"Text size: {next}%");
    }

    static void Apply(int percent) => UiStyle.TextScale = percent / 100f;
}
