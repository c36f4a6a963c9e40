using System.Numerics;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Rendering;
using Vexel.Engine.UI;

namespace Vexel.Measure;

/// <summary>
/// Keeps the labels of the measurement lines and of the proportion guides from covering one another in the main view.
/// Lines of one region share their reference heights and a guide's planes stand close together, so their labels can
/// land on the same spot of the screen: taken from the top of the screen down, a label that would cover one already
/// placed moves down below it (by its pixel offset; the line or plane itself stays). Runs from each manager's late
/// update (the result does not depend on the offsets already set, so running twice a frame changes nothing);
/// allocates nothing once warm. Main thread.
/// </summary>
internal static class MeasureLabels
{
    /// <summary>Gap in screen pixels kept between two labels.</summary>
    public const float Gap = 3f;

    private static readonly List<WorldTextLabel> Labels = [];
    private static readonly List<(WorldTextLabel Label, Rect Box)> Boxes = [];
    private static readonly List<Rect> Placed = [];
    /// <summary>Spreads the labels of both managers as the main camera sees them.</summary>
    public static void SpreadAll()
    {
        if (Camera.Main is not { } camera) return;
        Labels.Clear();
        if (MeasureLineMgr.Instance is { } lines && lines.SceneObject.ActiveInHierarchy) lines.CollectLabels(Labels);
        if (MeasurePlaneMgr.Instance is { } planes && planes.SceneObject.ActiveInHierarchy) planes.CollectLabels(Labels);
        Spread(camera, Labels);
    }

    /// <summary>Moves labels of <paramref name="labels"/> down (pixel offsets) until none covers another as <paramref name="camera"/> sees them.</summary>
    public static void Spread(Camera camera, List<WorldTextLabel> labels)
    {
        Boxes.Clear();
        foreach (var label in labels)
        {
            if (!label.IsActiveAndEnabled) continue;
            var p = camera.WorldToScreenPoint(label.Transform.Position);
            if (p.Z <= camera.NearClipPlane) continue;
            var layout = label.Layout;
            var rows = layout.Lines;
            if (rows.Count == 0) continue;
            float x0 = float.MaxValue, x1 = float.MinValue;
            for (int l = 0; l < rows.Count; l++) { x0 = MathF.Min(x0, rows[l].X); x1 = MathF.Max(x1, rows[l].X + rows[l].Width); }
            // The plate ends at the last line with text (a trailing line break adds an empty one).
            int last = rows.Count - 1;
            while (last > 0 && rows[last].Width <= 0) last--;
            float top = rows[0].Top, bottom = rows[last].Top - layout.LineHeight, pad = label.ScaledPadding;
            Boxes.Add((label, Rect.MinMaxRect(p.X + x0 - pad, p.Y + bottom - pad, p.X + x1 + pad, p.Y + top + pad)));
        }
        // Highest first; an insertion sort, the list is a few dozen long at most.
        for (int i = 1; i < Boxes.Count; i++)
        {
            var e = Boxes[i];
            int j = i;
            while (j > 0 && Boxes[j - 1].Box.YMax < e.Box.YMax) { Boxes[j] = Boxes[j - 1]; j--; }
            Boxes[j] = e;
        }
        Placed.Clear();
        foreach (var (label, box) in Boxes)
        {
            var b = box;
            // Each move goes strictly down past one placed box, so this ends.
            for (bool moved = true; moved;)
            {
                moved = false;
                foreach (var other in Placed)
                {
                    if (b.XMin >= other.XMax + Gap || b.XMax <= other.XMin - Gap || b.YMin >= other.YMax + Gap || b.YMax <= other.YMin - Gap) continue;
                    b = new Rect(b.X, other.YMin - Gap - b.Height, b.Width, b.Height);
                    moved = true;
                }
            }
            label.PixelOffset = new Vector2(0, b.Y - box.Y);
            Placed.Add(b);
        }
    }
}
