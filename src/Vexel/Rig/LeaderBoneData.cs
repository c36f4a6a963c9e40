using System.Numerics;

namespace Vexel.Rig;

/// <summary>One leader row of the setup table.</summary>
public class LeaderBoneData
{
    /// <summary>Object name of the skeleton transform that becomes a leader (exact, case-sensitive).</summary>
    public string boneName = "default";
    public float range = 10f;
    public Vector4 offsetScale;
    public float globalScale = 1f;
    /// <summary>Position in the curve library, from 0.</summary>
    public int curveIndex;
    public List<string> excludeBoneNames = [];
    public List<string> includeBoneNames = [];
}
