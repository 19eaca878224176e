using Mirebolt.Platform.Hosting;
using Mirebolt.Platform.Rendering;

namespace Mirebolt.Platform.UI;

/// <summary>The default look of the widgets that <see cref="Ui"/> builds: light surfaces, one accent, rounded corners.</summary>
public static class UiStyle
{
    public static Color Accent { get; } = Color.FromHex("#3D5AFE");
    public static Color AccentText { get; } = Color.White;
    public static Color Surface { get; } = Color.White;
    public static Color Background { get; } = Color.FromHex("#F3F4F8");
    public static Color TextPrimary { get; } = Color.FromHex("#1C1F2A");
    public static Color TextSecondary { get; } = Color.FromHex("#6B7080");
    public static Color Border { get; } = Color.FromHex("#D5D8E2");
    public static Color Track { get; } = Color.FromHex("#E1E4EE");
    /// <summary>Validation messages and the fields or questions they point at, on every screen.</summary>
    public static Color Error { get; } = Color.FromHex("#C62828");

    public static float CornerRadius { get; } = 28;
    public static float ControlHeight { get; } = 120;
    public static float FontSize { get; } = 44;
    public static float TitleSize { get; } = 64;
    public static float Shadow { get; } = 10;

    /// <summary>
    /// How much larger every text is drawn and measured than its font size asks: 1, 1.25 or 1.5 as the user chose.
    /// The running code's host keeps it.
    /// </summary>
    public static float TextScale
    {
        get => HostScope.Current.Get<ChosenScale>().Value;
        set => HostScope.Current.Get<ChosenScale>().Value = value;
    }

    /// <summary>The largest text scale every screen is laid out for: neither the user's choice nor the window's shape go past it.</summary>
    public const float MaxTextScale = 1.5f;

    sealed class ChosenScale
    {
        public float Value = 1;
    }
}
