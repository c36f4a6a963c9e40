/*
 * Fixes the conventions of the matrix, quaternion and colour maths with cases small enough to work
 * out by hand: order of multiplication, place of the translation, Euler order, left-handed axes
 * and depth range. Each test builds its own values and compares transformed points or angles with
 * the expected ones, so a swapped operand or a flipped sign shows up as a wrong point. The tests
 * share no state and can run in any order.
 */
using System.Numerics;
using Vexel.Engine.Mathematics;

namespace Vexel.Engine.Tests.Mathematics;

public class MatrixConventionTests
{
    /// <summary>
    /// A NaN component makes the distance NaN and the comparison false, so broken results fail
    /// instead of slipping through.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void ProductAppliesRightOperandFirst()
    {
        var t = Matrix4.Translate(new Vector3(10, 0, 0));
        var s = Matrix4.Scale(new Vector3(2, 2, 2));
        // (T x S) p scales first: (1,0,0) -> (2,0,0) -> (12,0,0)
        Near(new Vector3(12, 0, 0), (t * s).MultiplyPoint3x4(new Vector3(1, 0, 0)));
        // The other order moves first: 1 becomes 11, then 22.
        Near(new Vector3(22, 0, 0), (s * t).MultiplyPoint3x4(new Vector3(1, 0, 0)));
        // Column-vector layout: the translation sits in the last column.
        Assert.Equal(10f, t[0, 3]);
        // A row-vector layout would have the 10 here instead.
        Assert.Equal(0f, t[3, 0]);
    }

    [Fact]
    public void TrsInverseAndVectorForms()
    {
        var m = Matrix4.TRS(new Vector3(1, 2, 3), Quat.Euler(0, 90, 0), new Vector3(2, 1, 1));
        // Scale x by 2, turn 90 about y (x -> -z), move.
        Near(new Vector3(1, 2, 1), m.MultiplyPoint3x4(new Vector3(1, 0, 0)));
        // A direction is scaled and turned but not moved, so (1,2,3) is missing from the result.
        Near(new Vector3(0, 0, -2), m.MultiplyVector(new Vector3(1, 0, 0)));
        Near(new Vector3(1, 0, 0), m.Inverse.MultiplyPoint3x4(new Vector3(1, 2, 1)));
        Near(new Vector3(5, 6, 7), (m * m.Inverse).MultiplyPoint3x4(new Vector3(5, 6, 7)));
        // A scale of zero cannot be undone; the expected answer is the zero matrix and not an
        // exception or NaN.
        Assert.Equal(Matrix4.Zero, Matrix4.Scale(new Vector3(0, 1, 1)).Inverse);
    }

    [Fact]
    public void MultiplyPointDividesByW()
    {
        // Positive z lies in front of the viewer, and after the division the near plane at 1 has
        // depth -1 and the far plane at 100 has depth 1.
        var p = Matrix4.Perspective(60, 1, 1, 100);
        var near = p.MultiplyPoint(new Vector3(0, 0, 1));
        var far = p.MultiplyPoint(new Vector3(0, 0, 100));
        Assert.Equal(-1f, near.Z, 4);
        Assert.Equal(1f, far.Z, 4);
    }

    [Fact]
    public void EulerComposesZThenXThenY()
    {
        var q = Quat.Euler(30, 45, 60);
        var composed = Quat.AngleAxis(45, Vector3.UnitY) * Quat.AngleAxis(30, Vector3.UnitX) * Quat.AngleAxis(60, Vector3.UnitZ);
        Assert.True(Quat.Angle(q, composed) < 1e-3f);

        // Hand check: z 60 turns x toward y, then x 30, then y 45.
        var v = new Vector3(1, 0, 0);
        // In numbers: (0.5, 0.866, 0) after z, (0.5, 0.75, 0.433) after x, (0.660, 0.75, -0.047)
        // after y.
        var afterZ = new Vector3(MathF.Cos(MathF.PI / 3), MathF.Sin(MathF.PI / 3), 0);
        var c30 = MathF.Cos(MathF.PI / 6); var s30 = MathF.Sin(MathF.PI / 6);
        var afterX = new Vector3(afterZ.X, afterZ.Y * c30 - afterZ.Z * s30, afterZ.Y * s30 + afterZ.Z * c30);
        var c45 = MathF.Cos(MathF.PI / 4); var s45 = MathF.Sin(MathF.PI / 4);
        var afterY = new Vector3(afterX.X * c45 + afterX.Z * s45, afterX.Y, -afterX.X * s45 + afterX.Z * c45);
        Near(afterY, Vector3.Transform(v, q));
    }

    [Theory]
    [InlineData(30, 45, 60)]
    [InlineData(-30, -45, -60)]
    [InlineData(350, 10, 180)]
    [InlineData(0, 270, 0)]
    [InlineData(80, 200, 15)]
    public void EulerReadsBackInZeroTo360(float x, float y, float z)
    {
        var e = Quat.ToEuler(Quat.Euler(x, y, z));
        foreach (var c in new[] { e.X, e.Y, e.Z }) Assert.InRange(c, 0f, 360f);
        Assert.True(Quat.Angle(Quat.Euler(e), Quat.Euler(x, y, z)) < 0.01f, $"{e}");
        // Several angle triples can name one rotation, so single angles are compared only for x
        // strictly between -90 and 90, where -30 reads back as 330. For x = 350 only the rotation
        // is compared.
        if (x is > -90 and < 90)
        {
            Assert.Equal(Mathf.Repeat360(x), e.X, 2);
            Assert.Equal(Mathf.Repeat360(y), e.Y, 2);
            Assert.Equal(Mathf.Repeat360(z), e.Z, 2);
        }
    }

    [Fact]
    public void EulerAtGimbalLockStillRoundTrips()
    {
        var q = Quat.Euler(90, 30, 20);
        var e = Quat.ToEuler(q);
        Assert.True(Quat.Angle(Quat.Euler(e), q) < 0.05f);
    }

    [Fact]
    public void LeftHandedAxesAndLookRotation()
    {
        // Positive y turns forward (+z) toward right (+x); positive x tilts forward down.
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, Quat.Euler(0, 90, 0)));
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, Quat.Euler(90, 0, 0)));
        var look = Quat.LookRotation(new Vector3(0, 0, -1), Vector3.UnitY);
        Near(new Vector3(0, 0, -1), Vector3.Transform(Vector3.UnitZ, look));
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, look));
        Assert.Equal(180f, Quat.ToEuler(look).Y, 2);
    }

    [Fact]
    public void AngleBetweenAndInterpolation()
    {
        var a = Quat.Euler(0, 0, 0);
        var b = Quat.Euler(0, 90, 0);
        Assert.Equal(90f, Quat.Angle(a, b), 2);
        Assert.Equal(45f, Quat.Angle(a, Quat.Slerp(a, b, 0.5f)), 2);
        Assert.Equal(90f, Quat.Angle(a, Quat.Slerp(a, b, 3f)), 2); // clamped
        // By symmetry a linear blend meets Slerp at the midpoint; at 0.25 the two would differ.
        Assert.Equal(45f, Quat.Angle(a, Quat.Lerp(a, b, 0.5f)), 1);
    }

    [Fact]
    public void ColourConversions()
    {
        // 0.5 * 255 is 127.5 and must give 128, so the conversion rounds and does not truncate.
        Color32 c = new Color(1f, 0.5f, 0f, 1f);
        Assert.Equal(new Color32(255, 128, 0, 255), c);
        Color.RGBToHSV(Color.HSVToRGB(0.6f, 0.5f, 0.8f), out var h, out var s, out var v);
        Assert.Equal(0.6f, h, 4); Assert.Equal(0.5f, s, 4); Assert.Equal(0.8f, v, 4);
    }
}
