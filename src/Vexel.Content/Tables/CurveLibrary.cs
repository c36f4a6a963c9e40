using Vexel.Engine.Animation;
using Vexel.Engine.Json;
using Vexel.Rig;

namespace Vexel.Content.Tables;

/// <summary>The falloff curves the setup table's leaders take by index.</summary>
public static class CurveLibrary
{
    /// <summary>Smooth: 1 - 3t^2 + 2t^3, flat at both ends.</summary>
    public const int Smooth = 0;

    /// <summary>Sharp: (1 - t)^2, falling fast near the leader.</summary>
    public const int Sharp = 1;

    /// <summary>Wide: nearly flat out to half the range (0.85 there), then down to 0.</summary>
    public const int Wide = 2;

    /// <summary>Rigid: 1 throughout the range, for parts that move as one (an eye with its lids).</summary>
    public const int Rigid = 3;

    public static CurveLibraryRecord Record()
    {
        static CurveKeyRecord K(float t, float v, float inT, float outT) => new() { time = t, value = v, inTangent = inT, outTangent = outT };
        return new CurveLibraryRecord
        {
            curves =
            [
                new CurveRecord { name = "smooth", keys = [K(0, 1, 0, 0), K(1, 0, 0, 0)] },
                new CurveRecord { name = "sharp", keys = [K(0, 1, -2, -2), K(1, 0, 0, 0)] },
                new CurveRecord { name = "wide", keys = [K(0, 1, 0, 0), K(0.5f, 0.85f, -0.6f, -0.6f), K(1, 0, 0, 0)] },
                new CurveRecord { name = "rigid", keys = [K(0, 1, 0, 0), K(1, 1, 0, 0)] },
            ],
        };
    }

    public static IReadOnlyList<AnimationCurve> Curves { get; } = Record().ToCurves();
}
