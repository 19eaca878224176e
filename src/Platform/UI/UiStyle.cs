namespace Mirebolt.Platform;

/// <summary>The default look of the widgets that <see cref="Ui"/> builds: light surfaces, one accent, rounded corners.</summary>
public static class UiStyle
{
    public static Color Accent { get; set; } = Color.FromHex("#3D5AFE");
    public static Color AccentText { get; set; } = Color.White;
    public static Color Surface { get; set; } = Color.White;
    public static Color Background { get; set; } = Color.FromHex("#F3F4F8");
    public static Color TextPrimary { get; set; } = Color.FromHex("#1C1F2A");
    public static Color TextSecondary { get; set; } = Color.FromHex("#6B7080");
    public static Color Border { get; set; } = Color.FromHex("#D5D8E2");
    public static Color Track { get; set; } = Color.FromHex("#E1E4EE");
    /// <summary>Validation messages and the fields or questions they point at, on every screen.</summary>
    public static Color Error { get; set; } = Color.FromHex("#C62828");

    public static float CornerRadius { get; set; } = 28;
    public static float ControlHeight { get; set; } = 120;
    public static float FontSize { get; set; } = 44;
    public static float TitleSize { get; set; } = 64;
    public static float Shadow { get; set; } = 10;

    /// <summary>How much larger every text is drawn and measured than its font size asks: 1, 1.25 or 1.5 as the user chose.</summary>
    public static float TextScale { get; set; } = 1;

    /// <summary>The largest text scale every screen is laid out for: neither the user's choice nor the window's shape go past it.</summary>
    public const float MaxTextScale = 1.5f;
}
