using Vexel.Engine.Mathematics;

namespace Vexel.Engine.UI;

/// <summary>
/// The look of the toolkit in one place: light panels with soft grey borders, one calm teal accent, dark slate text,
/// Chinese text at 14-18 px and controls at least 36 px tall. <see cref="UiFactory"/> builds controls with these
/// values; change them before building. Main thread.
/// </summary>
public static class UiTheme
{
    private static Color Rgb(int r, int g, int b, float a = 1f) => new(r / 255f, g / 255f, b / 255f, a);

    /// <summary>Panels and sheets.</summary>
    public static Color Panel { get; set; } = Rgb(248, 249, 251);
    /// <summary>Cards, fields and buttons on a panel.</summary>
    public static Color Surface { get; set; } = Rgb(255, 255, 255);
    /// <summary>Slider tracks, hovered rows, secondary fills.</summary>
    public static Color SurfaceAlt { get; set; } = Rgb(236, 239, 243);
    public static Color Border { get; set; } = Rgb(217, 222, 228);
    public static Color Divider { get; set; } = Rgb(231, 234, 238);

    public static Color TextPrimary { get; set; } = Rgb(31, 42, 55);
    public static Color TextSecondary { get; set; } = Rgb(95, 107, 122);
    public static Color TextDisabled { get; set; } = Rgb(167, 176, 186);
    public static Color TextOnAccent { get; set; } = Rgb(255, 255, 255);
    public static Color Placeholder { get; set; } = Rgb(150, 159, 170);

    /// <summary>The one accent: selected toggles, slider fills, primary buttons (white text on it reads at 4.6:1).</summary>
    public static Color Accent { get; set; } = Rgb(31, 127, 134);
    public static Color AccentSoft { get; set; } = Rgb(221, 238, 239);
    public static Color Danger { get; set; } = Rgb(192, 57, 43);

    /// <summary>Dims what lies under a modal dialog.</summary>
    public static Color Scrim { get; set; } = new(0f, 0f, 0f, 0.4f);
    public static Color Selection { get; set; } = Rgb(31, 127, 134, 0.28f);
    public static Color Caret { get; set; } = Rgb(31, 42, 55);

    public static int FontSizeSmall { get; set; } = 14;
    public static int FontSize { get; set; } = 16;
    public static int FontSizeTitle { get; set; } = 18;
    public static int FontSizeHeading { get; set; } = 22;

    /// <summary>Height of buttons, fields and toggles: a generous hit area.</summary>
    public static float ControlHeight { get; set; } = 40f;
    public static float RowHeight { get; set; } = 44f;
    public static float CornerRadius { get; set; } = 6f;
    public static float PanelCornerRadius { get; set; } = 10f;
    public static float BorderWidth { get; set; } = 1f;
    public static float SliderTrackHeight { get; set; } = 6f;
    public static float SliderHandleSize { get; set; } = 22f;
    public static float ToggleBoxSize { get; set; } = 20f;
    public static float Padding { get; set; } = 12f;
    public static float Spacing { get; set; } = 8f;

    /// <summary>Tints of selectable states, multiplied on the control's own colour.</summary>
    public static ColorBlock Colors { get; set; } = ColorBlock.Default;
}

/// <summary>Tints a selectable multiplies on its target graphic in each state.</summary>
public struct ColorBlock : IEquatable<ColorBlock>
{
    public Color Normal, Highlighted, Pressed, Selected, Disabled;
    /// <summary>Seconds a tint change takes (0: instant).</summary>
    public float FadeDuration;

    public static ColorBlock Default => new()
    {
        Normal = Color.White,
        Highlighted = new Color(0.95f, 0.96f, 0.97f, 1f),
        Pressed = new Color(0.86f, 0.88f, 0.9f, 1f),
        Selected = Color.White,
        Disabled = new Color(0.92f, 0.92f, 0.92f, 0.55f),
        FadeDuration = 0.08f,
    };

    public readonly bool Equals(ColorBlock o) =>
        Normal == o.Normal && Highlighted == o.Highlighted && Pressed == o.Pressed && Selected == o.Selected && Disabled == o.Disabled && FadeDuration == o.FadeDuration;
    public override readonly bool Equals(object? obj) => obj is ColorBlock c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(Normal, Highlighted, Pressed, Disabled, FadeDuration);
}
