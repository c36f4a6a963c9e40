using Vexel.Engine.Animation;

namespace Vexel.Engine.Tests.Animation;

public class AnimationCurveTests
{
    // Keys (1, 2, out 3), (3, 0, in -1), (4, 4) with flat tangents elsewhere. On [1, 3] the interval is 2, so the
    // unit-form tangents are 6 and -2: at s = 0.25, 0.84375*2 + 0.140625*6 + 0.15625*0 - 0.046875*(-2) = 2.625;
    // at s = 0.5, 0.5*2 + 0.125*6 + 0.5*0 - 0.125*(-2) = 2. On [3, 4] both tangents are 0: the midpoint is 2.
    private static AnimationCurve ThreeKeys() => new(
        new Keyframe(3, 0, -1, 0),
        new Keyframe(1, 2, 0, 3),
        new Keyframe(4, 4, 0, 0));

    [Theory]
    [InlineData(-5f, 2f)]   // before the first key: its value
    [InlineData(1f, 2f)]
    [InlineData(1.5f, 2.625f)]
    [InlineData(2f, 2f)]
    [InlineData(3f, 0f)]
    [InlineData(3.5f, 2f)]
    [InlineData(4f, 4f)]
    [InlineData(9f, 4f)]    // after the last key: its value
    public void EvaluatesHermiteBetweenKeysAndClampsOutside(float t, float expected)
    {
        Assert.Equal(expected, ThreeKeys().Evaluate(t), 5);
    }

    [Fact]
    public void SlopesAtKeysAreTheTangents()
    {
        var c = ThreeKeys();
        const float h = 1e-3f;
        Assert.Equal(3f, (c.Evaluate(1 + h) - c.Evaluate(1)) / h, 1);
        Assert.Equal(-1f, (c.Evaluate(3) - c.Evaluate(3 - h)) / h, 1);
    }

    [Fact]
    public void DegenerateCurvesAndSteps()
    {
        Assert.Equal(0f, new AnimationCurve().Evaluate(3f));
        var one = new AnimationCurve(new Keyframe(2, 7, 5, 5));
        Assert.Equal(7f, one.Evaluate(-1f));
        Assert.Equal(7f, one.Evaluate(10f));

        var step = new AnimationCurve(new Keyframe(0, 1, 0, float.PositiveInfinity), new Keyframe(1, 5));
        Assert.Equal(1f, step.Evaluate(0.99f));
        Assert.Equal(5f, step.Evaluate(1f));

        var line = AnimationCurve.Linear(0, 0, 2, 10);
        Assert.Equal(2.5f, line.Evaluate(0.5f), 5);
        Assert.Equal(7.5f, line.Evaluate(1.5f), 5);
    }

    [Fact]
    public void KeysStaySorted()
    {
        var c = ThreeKeys();
        Assert.Equal(new[] { 1f, 3f, 4f }, c.Keys.Select(k => k.Time));
        Assert.Equal(0, c.AddKey(new Keyframe(0.5f, 9)));
        Assert.Equal(3, c.AddKey(new Keyframe(3.5f, 1)));
        Assert.Equal(-1, c.AddKey(new Keyframe(3f, 100)));
        Assert.Equal(new[] { 0.5f, 1f, 3f, 3.5f, 4f }, c.Keys.Select(k => k.Time));
        Assert.Equal(0f, c[2].Value); // the refused key changed nothing

        // AddKey(time, value) between neighbours takes their slope: (4 - 0) / (4 - 3) = 4 for a key at 3.5.
        c.RemoveKey(3);
        Assert.Equal(3, c.AddKey(3.5f, 2f));
        Assert.Equal(4f, c[3].InTangent);
        Assert.Equal(4f, c[3].OutTangent);

        Assert.Equal(0, c.MoveKey(4, new Keyframe(0.1f, 1)));
        Assert.Equal(new[] { 0.1f, 0.5f, 1f, 3f, 3.5f }, c.Keys.Select(k => k.Time));

        var keys = c.Keys;
        keys[0].Value = 99;
        Assert.Equal(1f, c[0].Value); // Keys hands out a copy
    }
}
