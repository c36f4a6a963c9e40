using Vexel.Engine.Animation;
using Vexel.Engine.Json;

namespace Vexel.Content.Tables;

/// <summary>One key of a falloff curve: the curve's value at a time, with the slopes arriving and leaving.</summary>
public class CurveKeyRecord
{
    public float time;
    public float value;
    public float inTangent;
    public float outTangent;
}

/// <summary>One falloff curve: a name for people and its keys in time order.</summary>
public class CurveRecord
{
    public string name = "";
    public List<CurveKeyRecord> keys = [];

    public AnimationCurve ToCurve() =>
        new(keys.Select(k => new Keyframe(k.time, k.value, k.inTangent, k.outTangent)).ToArray());
}

/// <summary>
/// The text form of the curve library "CurveHolder": {"curves": [{"name", "keys": [{"time", "value",
/// "inTangent", "outTangent"}]}]}. A leader row's "curveIndex" is a position in "curves", from 0.
/// </summary>
public class CurveLibraryRecord
{
    public List<CurveRecord> curves = [];

    /// <exception cref="JsonRecordException">The text is not JSON.</exception>
    public static CurveLibraryRecord Load(string json) => JsonRecord.FromJson<CurveLibraryRecord>(json);

    public List<AnimationCurve> ToCurves() => curves.Select(c => c.ToCurve()).ToList();
}

/// <summary>
/// The falloff curves of the rig, over distance / range from 0 (at the leader) to 1 (at its range). Every curve is
/// 1 at 0, 0 or more everywhere and never above 1, so no bone moves farther than its leader.
/// </summary>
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
