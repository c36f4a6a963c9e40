namespace Vexel.Content.Maths;

/// <summary>Smooth closed curve over an angle: Catmull-Rom through values at evenly spaced angles.</summary>
public sealed class PeriodicCurve
{
    private readonly double[] _values;

    /// <param name="values">Values at angles 0, 2 pi / n, ... (the last joins the first).</param>
    public PeriodicCurve(params double[] values) => _values = values;

    public double Evaluate(double angle)
    {
        int n = _values.Length;
        double u = angle / (2 * Math.PI) * n;
        u -= n * Math.Floor(u / n);
        int i = (int)Math.Floor(u);
        double t = u - i;
        double p0 = _values[(i - 1 + n) % n], p1 = _values[i % n], p2 = _values[(i + 1) % n], p3 = _values[(i + 2) % n];
        return 0.5 * (2 * p1 + (-p0 + p2) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t * t + (-p0 + 3 * p1 - 3 * p2 + p3) * t * t * t);
    }
}
