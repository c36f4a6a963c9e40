using Vexel.Content.Maths;

namespace Vexel.Content.Head;

/// <summary>
/// Rows and columns of the skin grid. Columns are azimuths from the front midline (0) to the back
/// midline (pi), fine across the face and coarse behind it; rows are values of s, fine on the face
/// and pinned to the heights of the midline landmarks so those fall exactly on grid nodes.
/// </summary>
public sealed class SkinLayout
{
    public double[] Columns { get; }
    public double[] Rows { get; }

    /// <summary>Coarse row index of each pinned height, by name, at the coarse level.</summary>
    public IReadOnlyDictionary<string, int> PinnedRows { get; }

    private SkinLayout(double[] columns, double[] rows, IReadOnlyDictionary<string, int> pinned)
    {
        Columns = columns;
        Rows = rows;
        PinnedRows = pinned;
    }

    /// <summary>Column spacing in radians at azimuth theta.</summary>
    public static double ColumnSpacing(double theta)
    {
        double deg = theta * 180 / Math.PI;
        double sp = deg < 32 ? 1.9
            : deg < 62 ? Kernels.Lerp(1.9, 3.6, Kernels.SmoothStep(32, 62, deg))
            : deg < 105 ? Kernels.Lerp(3.6, 12.0, Kernels.SmoothStep(62, 105, deg))
            : 12.0;
        return sp * Math.PI / 180;
    }

    /// <summary>Row spacing in millimetres of front profile at front height y.</summary>
    public static double RowSpacing(double y) =>
        y > 112 ? 9.5
        : y > 58 ? Kernels.Lerp(3.6, 9.5, Kernels.SmoothStep(58, 112, y))
        : y > -90 ? 3.3
        : y > -115 ? Kernels.Lerp(8.5, 3.3, Kernels.SmoothStep(-115, -90, y))
        : 8.5;

    public static SkinLayout Create(HeadDomain domain, IReadOnlyList<(string name, double y)> pins)
    {
        var cols = Distribute(0, Math.PI, ColumnSpacing);

        // Pins in order down the face, then the intervals between them filled by the row spacing.
        var anchors = new List<(string? name, double s)> { (null, 0) };
        foreach (var (name, y) in pins.OrderByDescending(p => p.y)) anchors.Add((name, domain.SOfFrontHeight(y)));
        anchors.Add((null, 1));
        var rows = new List<double> { 0 };
        var pinned = new SortedDictionary<string, int>(StringComparer.Ordinal);
        double L = domain.FrontProfileLength;
        for (int k = 0; k + 1 < anchors.Count; k++)
        {
            double s0 = anchors[k].s, s1 = anchors[k + 1].s;
            var inner = Distribute(s0, s1, s => RowSpacing(domain.BasePoint(0, s).Y) / L);
            for (int i = 1; i < inner.Length; i++) rows.Add(inner[i]);
            if (anchors[k + 1].name is { } n) pinned[n] = rows.Count - 1;
        }

        return new SkinLayout(cols, rows.ToArray(), pinned);
    }

    /// <summary>Points from a to b (both included) whose gaps follow a spacing function.</summary>
    private static double[] Distribute(double a, double b, Func<double, double> spacing)
    {
        const int samples = 400;
        var cum = new double[samples + 1];
        for (int i = 0; i < samples; i++)
        {
            double x = a + (b - a) * (i + 0.5) / samples;
            cum[i + 1] = cum[i] + (b - a) / samples / spacing(x);
        }
        int count = Math.Max(1, (int)Math.Round(cum[samples]));
        var result = new double[count + 1];
        result[0] = a;
        result[count] = b;
        int j = 0;
        for (int k = 1; k < count; k++)
        {
            double target = cum[samples] * k / count;
            while (cum[j + 1] < target) j++;
            double t = (target - cum[j]) / (cum[j + 1] - cum[j]);
            result[k] = a + (b - a) * (j + t) / samples;
        }
        return result;
    }
}
