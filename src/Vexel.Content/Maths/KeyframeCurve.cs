/*
 * Computes one slope per key in the constructor and keeps keys and slopes fixed from then on, so
 * Evaluate only has to find the interval holding x and blend its two end values and slopes.
 */
namespace Vexel.Content.Maths;

/// <summary>
/// Monotone cubic Hermite curve through keyframes (Fritsch-Carlson tangents), so profiles
/// never overshoot between the values they were given. The curve is flat at its end keys and
/// constant beyond them, so clamping outside the range adds no kink.
/// </summary>
public sealed class KeyframeCurve
{
    private readonly double[] _x;
    private readonly double[] _y;
    private readonly double[] _m;

    public KeyframeCurve(params (double x, double y)[] keys)
    {
        if (keys.Length < 2) throw new ArgumentException("A curve needs at least two keys.", nameof(keys));
        _x = new double[keys.Length];
        _y = new double[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            _x[i] = keys[i].x;
            _y[i] = keys[i].y;
            // Strict order keeps the interval widths that Tangents and Evaluate divide by above
            // zero.
            if (i > 0 && _x[i] <= _x[i - 1]) throw new ArgumentException("Keys must be strictly increasing.", nameof(keys));
        }
        _m = Tangents(_x, _y);
    }

    public double MinX => _x[0];
    public double MaxX => _x[^1];

    private static double[] Tangents(double[] x, double[] y)
    {
        int n = x.Length;
        var d = new double[n - 1];
        for (int i = 0; i < n - 1; i++) d[i] = (y[i + 1] - y[i]) / (x[i + 1] - x[i]);
        var m = new double[n];
        m[0] = 0;
        m[n - 1] = 0;
        // An inner key starts with the mean of its neighbouring secants, or 0 where they change
        // sign or one is flat, so a peak stays at its key.
        for (int i = 1; i < n - 1; i++)
            m[i] = d[i - 1] * d[i] <= 0 ? 0 : (d[i - 1] + d[i]) / 2;
        for (int i = 0; i < n - 1; i++)
        {
            if (d[i] == 0) { m[i] = 0; m[i + 1] = 0; continue; }
            double a = m[i] / d[i], b = m[i + 1] / d[i];
            double s = a * a + b * b;
            // Limits steep slopes to stop overshoot. Secants 1 and 9 give the middle key slope 5;
            // in the first interval a = 0, b = 5 and s = 25, so t = 0.6 cuts it to 3.
            if (s > 9)
            {
                double t = 3 / Math.Sqrt(s);
                m[i] = t * a * d[i];
                m[i + 1] = t * b * d[i];
            }
        }
        return m;
    }

    public double Evaluate(double x)
    {
        if (x <= _x[0]) return _y[0];
        if (x >= _x[^1]) return _y[^1];
        int lo = 0, hi = _x.Length - 1;
        // Keeps _x[lo] <= x < _x[hi], which the two early returns establish.
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_x[mid] <= x) lo = mid; else hi = mid;
        }
        double h = _x[hi] - _x[lo];
        double t = (x - _x[lo]) / h;
        double t2 = t * t, t3 = t2 * t;
        return (2 * t3 - 3 * t2 + 1) * _y[lo] + (t3 - 2 * t2 + t) * h * _m[lo]
             + (-2 * t3 + 3 * t2) * _y[hi] + (t3 - t2) * h * _m[hi];
    }
}
