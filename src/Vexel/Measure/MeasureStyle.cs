using Vexel.Engine.Mathematics;
using Vexel.Engine.UI;

namespace Vexel.Measure;

/// <summary>
/// The look of the measurement overlays: thin lines in the accent colour (a muted teal that stays readable on every
/// skin tone), faint guide planes and small labels on a light plate. Sizes are millimetres on the head.
/// </summary>
internal static class MeasureStyle
{
    public static Color Line => UiTheme.Accent;
    public static Color Rod => WithAlpha(UiTheme.Accent, 0.75f);
    public static Color PlaneFill => WithAlpha(UiTheme.Accent, 0.12f);
    public static Color PlaneEdge => WithAlpha(UiTheme.Accent, 0.55f);
    public static Color LabelText => new(0.07f, 0.33f, 0.36f, 1f);
    public static Color LabelPlate => new(1f, 1f, 1f, 0.62f);

    public const int LabelFontSize = 12;
    public const int PlaneCaptionFontSize = 13;

    public const float RodThickness = 0.6f;
    public const float LineThickness = 1.0f;
    public const float DotRadius = 1.3f;
    public const float FootRadius = 0.8f;
    public const float ArrowLength = 4.5f;
    public const float ArrowHalfWidth = 1.5f;
    public const float PlaneSize = 180f;
    public const float PlaneEdgeThickness = 0.6f;

    private static Color WithAlpha(Color c, float a) => new(c.r, c.g, c.b, a);
}
