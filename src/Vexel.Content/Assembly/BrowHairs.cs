using Vexel.Content.Maths;

namespace Vexel.Content.Assembly;

/// <summary>
/// Seeded hair strokes of one brow, laid out in the face's front plane (|x| and y in mm) inside the brow's outline:
/// at the head of the brow they rise steeply, along the body the lower hairs slope up and out while the upper ones
/// lie over them sloping down and out, and toward the tail they all turn down. Each hair is a slightly bent stroke
/// that tapers from root to tip; coverage is that stroke filtered to the picture's texel size.
/// </summary>
public sealed class BrowHairs
{
    private readonly struct Hair
    {
        public readonly double X0, Y0, X1, Y1, X2, Y2, Width, Opacity;
        public readonly double MinX, MaxX, MinY, MaxY;

        public Hair(double x0, double y0, double x1, double y1, double x2, double y2, double width, double opacity)
        {
            X0 = x0; Y0 = y0; X1 = x1; Y1 = y1; X2 = x2; Y2 = y2; Width = width; Opacity = opacity;
            MinX = Math.Min(x0, Math.Min(x1, x2)); MaxX = Math.Max(x0, Math.Max(x1, x2));
            MinY = Math.Min(y0, Math.Min(y1, y2)); MaxY = Math.Max(y0, Math.Max(y1, y2));
        }
    }

    private readonly List<Hair> _hairs = new();
    private readonly double _footprint;
    private readonly double _cell;
    private readonly Dictionary<(int, int), List<int>> _grid = new();

    public KeyframeCurve Centre { get; }
    public KeyframeCurve Half { get; }
    public double X0 { get; }
    public double X1 { get; }
    public int Count => _hairs.Count;

    /// <summary>Lays out <paramref name="count"/> hairs from <paramref name="seed"/>; <paramref name="footprint"/> is the picture's texel size on the face in mm, over which finer strokes are spread.</summary>
    public BrowHairs(KeyframeCurve centre, KeyframeCurve half, double x0, double x1, int seed, int count = 460, double footprint = 0.34)
    {
        Centre = centre; Half = half; X0 = x0; X1 = x1;
        _footprint = footprint;
        var random = new Random(seed);
        double length = x1 - x0;
        while (_hairs.Count < count)
        {
            double t = random.NextDouble();
            // Fewer roots at the thin head and the tail, most along the body.
            double keep = 0.35 + 0.65 * Kernels.SmoothStep(0.0, 0.25, t) * (1 - 0.45 * Kernels.SmoothStep(0.7, 1.0, t));
            if (random.NextDouble() > keep) continue;
            double x = x0 + t * length;
            double across = (random.NextDouble() * 2 - 1) * 0.85;
            double y = centre.Evaluate(x) + across * half.Evaluate(x);
            double slope = Math.Atan2(centre.Evaluate(x + 0.5) - centre.Evaluate(x - 0.5), 1.0) * 180 / Math.PI;
            // Growth angle from the outward horizontal, degrees: steep at the head, a herringbone along the body
            // (lower hairs up and out, upper hairs down and out), down and out at the tail.
            double body = (across < 0 ? 24 : -10) + slope;
            double angle = Kernels.Lerp(78, body, Kernels.SmoothStep(0.04, 0.26, t));
            angle = Kernels.Lerp(angle, -24 + 0.5 * slope, Kernels.SmoothStep(0.62, 0.98, t));
            angle += (random.NextDouble() - 0.5) * 16;
            double hairLength = Kernels.Lerp(3.6, 6.2, Kernels.SmoothStep(0.0, 0.3, t)) * (1 - 0.3 * Kernels.SmoothStep(0.7, 1.0, t));
            hairLength *= 0.8 + 0.4 * random.NextDouble();
            // Hairs curve a little toward the tail's direction as they grow.
            double bend = (-10 - 6 * random.NextDouble()) * Math.PI / 180;
            double a0 = angle * Math.PI / 180, a1 = a0 + bend;
            double hx = x + Math.Cos(a0) * hairLength * 0.5, hy = y + Math.Sin(a0) * hairLength * 0.5;
            double tx = hx + Math.Cos(a1) * hairLength * 0.5, ty = hy + Math.Sin(a1) * hairLength * 0.5;
            double width = 0.09 + 0.05 * random.NextDouble();
            // Finer and fainter at the head of the brow, full in the body.
            double opacity = (0.45 + 0.4 * random.NextDouble()) * Kernels.Lerp(0.6, 1.0, Kernels.SmoothStep(0.02, 0.3, t));
            _hairs.Add(new Hair(x, y, hx, hy, tx, ty, width, opacity));
        }
        _cell = 2.0;
        for (int i = 0; i < _hairs.Count; i++)
        {
            var h = _hairs[i];
            double pad = 3 * Math.Max(h.Width, footprint * 0.5);
            for (int cx = Cell(h.MinX - pad); cx <= Cell(h.MaxX + pad); cx++)
                for (int cy = Cell(h.MinY - pad); cy <= Cell(h.MaxY + pad); cy++)
                {
                    if (!_grid.TryGetValue((cx, cy), out var list)) _grid[(cx, cy)] = list = new List<int>();
                    list.Add(i);
                }
        }
    }

    private int Cell(double v) => (int)Math.Floor(v / _cell);

    /// <summary>Coverage 0..1 of the hair strokes at a front-plane point (|x|, y).</summary>
    public double Coverage(double x, double y)
    {
        if (!_grid.TryGetValue((Cell(x), Cell(y)), out var list)) return 0;
        double clear = 1;
        foreach (int i in list)
        {
            var h = _hairs[i];
            double c = h.Opacity * Stroke(x, y, h.X0, h.Y0, h.X1, h.Y1, h.Width, 0.0, 0.5);
            c = Math.Max(c, h.Opacity * Stroke(x, y, h.X1, h.Y1, h.X2, h.Y2, h.Width, 0.5, 1.0));
            clear *= 1 - c;
        }
        return 1 - clear;
    }

    /// <summary>A tapered stroke segment whose half-width shrinks from the root (s = 0) to nothing at the tip (s = 1).</summary>
    private double Stroke(double px, double py, double ax, double ay, double bx, double by, double width, double s0, double s1)
    {
        double dx = bx - ax, dy = by - ay;
        double len2 = dx * dx + dy * dy;
        double u = len2 > 0 ? Math.Clamp(((px - ax) * dx + (py - ay) * dy) / len2, 0, 1) : 0;
        double ex = ax + u * dx - px, ey = ay + u * dy - py;
        double d2 = ex * ex + ey * ey;
        double s = s0 + (s1 - s0) * u;
        double w = width * Math.Pow(1 - s, 0.7);
        if (w <= 0) return 0;
        // A stroke narrower than a texel keeps its ink but spreads over the texel, so it neither vanishes nor aliases.
        double sigma = Math.Max(w, _footprint * 0.45);
        double peak = Math.Min(1, 2 * w / (sigma * 2.2));
        return peak * Math.Exp(-d2 / (2 * sigma * sigma));
    }
}
