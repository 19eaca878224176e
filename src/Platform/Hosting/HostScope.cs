namespace Mirebolt.Platform.Hosting;

/// <summary>
/// The parts of the running code's host, for the folders below the host itself (the log, the folders, the stores):
/// those of the host whose world runs the code, else of the host its flow entered, else new ones the flow keeps.
/// </summary>
static class HostScope
{
    static readonly AsyncLocal<Parts?> Running = new();
    static readonly AsyncLocal<Parts?> Entered = new();

    public static Parts Current => Ambient ?? (Entered.Value = new Parts());

    /// <summary>The parts of the running world's host or of the entered one, without making any.</summary>
    public static Parts? Ambient => Running.Value ?? Entered.Value;

    /// <summary>The calling flow's host, where no world runs it.</summary>
    public static void Enter(Parts host) => Entered.Value = host;

    /// <summary>The host of the world the calling flow now runs.</summary>
    public static void Run(Parts host) => Running.Value = host;
}
