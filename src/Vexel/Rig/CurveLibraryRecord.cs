using Vexel.Engine.Animation;
using Vexel.Engine.Json;

namespace Vexel.Rig;

/// <summary>One key of a falloff curve as stored in the built-in text "CurveHolder".</summary>
public class CurveKeyRecord
{
    public float time;
    public float value;
    public float inTangent;
    public float outTangent;
}

/// <summary>A named falloff curve.</summary>
public class CurveRecord
{
    public string name = "";
    public List<CurveKeyRecord> keys = [];

    public AnimationCurve ToCurve() =>
        new(keys.Select(k => new Keyframe(k.time, k.value, k.inTangent, k.outTangent)).ToArray());
}

/// <summary>The curve library's file form; a leader's "curveIndex" counts in this list from 0.</summary>
public class CurveLibraryRecord
{
    /// <summary>
    /// The built-in text the "CurveHolder" object is built from; a name of its own, since resource lookups by path do
    /// not tell a text from the object.
    /// </summary>
    public const string ResourceName = "CurveLibrary";

    public List<CurveRecord> curves = [];

    public static CurveLibraryRecord Load(string json) => JsonRecord.FromJson<CurveLibraryRecord>(json);

    public List<AnimationCurve> ToCurves() => curves.Select(c => c.ToCurve()).ToList();
}
