using System.Globalization;
using Vexel.Engine.Animation;
using Vexel.Engine.Logging;
using Vexel.Engine.Scene;

namespace Vexel.Rig;

/// <summary>
/// Debugging aid for falloff curves: a closed-form cubic of a curve's first two keys (the form a shader can
/// evaluate), and a per-frame log comparing it with the engine's curve evaluation. Main thread only.
/// </summary>
public sealed class CurveShaderHelper : Behaviour
{
    private static readonly float[] DebugTimes = [0.1f, 0.2f, 0.3f, 0.4f, 0.5f, 0.6f, 0.76f, 0.88f, 0.98f];

    public AnimationCurve mCurve = new();

    /// <summary>The closed form of this component's curve at <paramref name="t"/>.</summary>
    public float Evaluate(float t) => EvaluateCurve(mCurve, t);

    /// <summary>
    /// The cubic Hermite through the first key (time, value, out-tangent) and the second key (time, value,
    /// in-tangent), as a polynomial in <paramref name="t"/>, not clamped to the keys' times. Later keys are ignored.
    /// Logs the six key numbers.
    /// </summary>
    /// <exception cref="ArgumentException">The curve has fewer than two keys.</exception>
    public static float EvaluateCurve(AnimationCurve anim, float t)
    {
        ArgumentNullException.ThrowIfNull(anim);
        if (anim.Length < 2) throw new ArgumentException("EvaluateCurve needs a curve with at least two keys.", nameof(anim));
        var k0 = anim[0];
        var k1 = anim[1];
        float t0 = k0.Time, y0 = k0.Value, s0 = k0.OutTangent;
        float t1 = k1.Time, y1 = k1.Value, s1 = k1.InTangent;
        Log.Info(string.Join(", ", F(t0), F(y0), F(s0), F(t1), F(y1), F(s1)));

        // Double inside: the expanded coefficients cancel heavily, and the result should hit the keys' values.
        double T0 = t0, T1 = t1, Y0 = y0, Y1 = y1, S0 = s0, S1 = s1;
        double t0s = T0 * T0, t1s = T1 * T1, t0c = t0s * T0, t1c = t1s * T1;
        double a = -S0 * t0s * t1s + S0 * T0 * t1c - S1 * t0c * T1 + S1 * t0s * t1s
                   + t0c * Y1 - 3 * t0s * T1 * Y1 + 3 * T0 * t1s * Y0 - t1c * Y0;
        double b = 2 * S0 * t0s * T1 - S0 * T0 * t1s - S0 * t1c + S1 * t0c + S1 * t0s * T1 - 2 * S1 * T0 * t1s
                   - 6 * T0 * T1 * Y0 + 6 * T0 * T1 * Y1;
        double c = -S0 * t0s - S0 * T0 * T1 + 2 * S0 * t1s - 2 * S1 * t0s + S1 * T0 * T1 + S1 * t1s
                   + 3 * T0 * Y0 - 3 * T0 * Y1 + 3 * T1 * Y0 - 3 * T1 * Y1;
        double d = 2 * Y1 - 2 * Y0 + (T0 - T1) * (S0 + S1);
        double dt = T0 - T1, denominator = dt * dt * dt;
        double x = t;
        return (float)((a + b * x + c * x * x + d * x * x * x) / denominator);
    }

    /// <summary>Logs the engine's evaluation and the closed form of <paramref name="anim"/> at nine times in [0, 1).</summary>
    public static void DebugCurve(AnimationCurve anim)
    {
        var engine = new string[DebugTimes.Length];
        var cubic = new string[DebugTimes.Length];
        for (int i = 0; i < DebugTimes.Length; i++) engine[i] = F(anim.Evaluate(DebugTimes[i]));
        for (int i = 0; i < DebugTimes.Length; i++) cubic[i] = F(EvaluateCurve(anim, DebugTimes[i]));
        Log.Info("Evaluate Vexel: " + string.Join(", ", engine));
        Log.Info("Evaluate Cubic: " + string.Join(", ", cubic));
    }

    /// <summary>Once a frame: compares the two evaluations of this component's curve (when it has two keys).</summary>
    protected override void Update()
    {
        if (mCurve is { Length: >= 2 }) DebugCurve(mCurve);
    }

    private static string F(float v) => v.ToString(CultureInfo.InvariantCulture);
}
