using Vexel.Content.Maths;

namespace Vexel.Content.Sculpt;

/// <summary>
/// The external nose as a forward push over the face: a midline projection profile from the
/// nasal root over the dorsum to the tip and back under the columella to the subnasale, times a
/// rounded cross-section whose width follows the height. The alae are separate fields.
/// </summary>
public sealed class NoseField : SculptField
{
    private readonly KeyframeCurve _projection;
    private readonly KeyframeCurve _halfWidth;

    public NoseField(KeyframeCurve projection, KeyframeCurve halfWidth) : base("nose", PushDirection.Forward, mirrored: false)
    {
        _projection = projection;
        _halfWidth = halfWidth;
    }

    protected override double Amount(Vec3 p)
    {
        if (p.Z < 30) return 0;
        double h = _projection.Evaluate(p.Y);
        if (h <= 0) return 0;
        double u = p.X / _halfWidth.Evaluate(p.Y);
        if (u >= 1 || u <= -1) return 0;
        // A rounded, fairly full cross-section that meets the cheeks with zero slope and zero
        // curvature, so no crease shows along the sides: the bridge is soft rather than a ridge.
        double c = 1 - u * u;
        return h * c * c * c * (1 + 1.6 * u * u) * Kernels.SmoothStep(30, 50, p.Z);
    }
}
