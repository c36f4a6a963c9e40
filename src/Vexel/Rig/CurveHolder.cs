using Vexel.Engine.Animation;
using Vexel.Engine.Scene;

namespace Vexel.Rig;

/// <summary>The falloff curve library: the component of the built-in resource object "CurveHolder".</summary>
public sealed class CurveHolder : Component
{
    /// <summary>The curves, addressed by a leader row's "curveIndex" from 0.</summary>
    public List<AnimationCurve> curves = [];
}
