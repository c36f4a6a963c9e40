/*
 * Checks a closed-form cubic for the first segment of an animation curve against an independent
 * Hermite calculation, and checks the component that logs this cubic next to the engine's own
 * evaluation each frame. The static method is tested directly; the component is tested by stepping
 * one frame and parsing its log lines.
 */
using Vexel.Engine.Animation;
using Vexel.Engine.Logging;
using Vexel.Engine.Scene;
using Vexel.Engine.Tests.Support;
using Vexel.Rig;

namespace Vexel.Tests.Rig;

public class CurveShaderHelperTests : EngineTest
{
    /// <summary>
    /// Keyframe takes time, value, in tangent and out tangent. The in tangent 9, the out tangent 5
    /// and the whole third key must not affect the result, so they are set to values that would
    /// show.
    /// </summary>
    private static readonly AnimationCurve Curve = new(
        new Keyframe(0.2f, 1.5f, 9f, -2f),
        new Keyframe(1.4f, -0.5f, 0.7f, 5f),
        new Keyframe(3f, 100f));

    // The Hermite basis on the first two keys, as a reference independent of the expanded polynomial.
    private static double Hermite(double t)
    {
        // With h = 1.2, time 0.5 gives u = 0.25, and time -1 gives u = -1, outside the segment.
        double t0 = 0.2, y0 = 1.5, s0 = -2, t1 = 1.4, y1 = -0.5, s1 = 0.7;
        double h = t1 - t0, u = (t - t0) / h;
        return (2 * u * u * u - 3 * u * u + 1) * y0 + (u * u * u - 2 * u * u + u) * h * s0
               + (-2 * u * u * u + 3 * u * u) * y1 + (u * u * u - u * u) * h * s1;
    }

    [Theory]
    [InlineData(0.2f)]
    [InlineData(1.4f)]
    [InlineData(0.5f)]
    [InlineData(1.1f)]
    [InlineData(-1f)]
    [InlineData(3f)]
    public void ClosedFormIsTheCubicThroughTheFirstTwoKeysUnclamped(float t)
    {
        Assert.Equal(Hermite(t), CurveShaderHelper.EvaluateCurve(Curve, t), 4);
    }

    [Fact]
    public void ClosedFormHitsTheKeysAndLogsTheirNumbers()
    {
        Assert.Equal(1.5f, CurveShaderHelper.EvaluateCurve(Curve, 0.2f), 5);
        Assert.Equal(-0.5f, CurveShaderHelper.EvaluateCurve(Curve, 1.4f), 5);
        Assert.True(LogCapture.Contains("0.2, 1.5, -2, 1.4, -0.5, 0.7", LogLevel.Info));
        // A single key spans no segment, so the call must refuse it.
        Assert.Throws<ArgumentException>(() => CurveShaderHelper.EvaluateCurve(new AnimationCurve(new Keyframe(0, 1)), 0));
    }

    [Fact]
    public void EachFrameTheComponentComparesBothEvaluations()
    {
        // Both inner tangents are 1, the slope from (0,0) to (1,1), which makes the cubic a
        // straight line.
        var curve = new AnimationCurve(new Keyframe(0, 0, 0, 1), new Keyframe(1, 1, 1, 0));
        var helper = new SceneObject("CurveShaderHelper").AddComponent<CurveShaderHelper>();
        helper.mCurve = curve;
        Assert.Equal(0.5f, helper.Evaluate(0.5f), 5);

        Player.Step();

        float[] times = [0.1f, 0.2f, 0.3f, 0.4f, 0.5f, 0.6f, 0.76f, 0.88f, 0.98f];
        var lines = LogCapture.Lines.Select(l => l.Message).ToList();
        var engine = lines.Single(l => l.StartsWith("Evaluate Vexel: "))["Evaluate Vexel: ".Length..].Split(", ");
        var cubic = lines.Single(l => l.StartsWith("Evaluate Cubic: "))["Evaluate Cubic: ".Length..].Split(", ");
        // Exact comparison works because .NET writes a float as text that parses back to the same
        // value.
        Assert.Equal(times.Select(t => curve.Evaluate(t)), engine.Select(float.Parse));
        // A straight line: the cubic is t itself.
        Assert.Equal(times, cubic.Select(float.Parse), (a, b) => Math.Abs(a - b) < 1e-5f);
    }
}
