using System.Numerics;
using Vexel.Engine.Animation;
using Vexel.Engine.Scene;

namespace Vexel.Rig;

/// <summary>
/// A named bone that controls move and scale. While it is edited it stays where the control puts it; otherwise,
/// when <see cref="mAffectedByLeader"/> is set, it follows the edited leaders it is linked to. Main thread only.
/// </summary>
public sealed class DeformLeaderBone : DeformBaseBone
{
    /// <summary>Radius of influence: a world distance for linking, the divisor of the rest distance in the falloff.</summary>
    public float mRange;

    /// <summary>Control limits: x, y, z the body-root offsets at control +1; w the base of the exponential scale.</summary>
    public Vector4 mOffsetScale;

    /// <summary>Falloff of the influence over rest distance / <see cref="mRange"/>.</summary>
    public AnimationCurve mCurve = new();

    /// <summary>Debug drawing switch: show the leaders this one follows.</summary>
    public bool mShowPositionFromLeaderBones;

    /// <summary>Debug drawing switch: this leader was picked for drawing.</summary>
    public bool mSelectedDirectly;

    /// <summary>True while a control moves this leader.</summary>
    public bool bEditing;

    /// <summary>True if this leader may follow other leaders that are being edited.</summary>
    public bool mAffectedByLeader;

    /// <summary>Common bones this leader drives; carried along when the leader is scaled.</summary>
    public List<DeformCommonBone> mInRangeCommonBones = [];

    /// <summary>Other leaders this leader drives; carried along when the leader is scaled.</summary>
    public List<DeformLeaderBone> mInRangeLeaderBones = [];

    /// <summary>Names copied from the setup table; no rule reads them.</summary>
    public List<string> mExcludeBones = [];

    /// <summary>Names of the bones this leader may drive.</summary>
    public List<string> mIncludeBones = [];

    /// <summary>Follows the edited leaders it is linked to, without gain.</summary>
    public override void CalculatePosition()
    {
        if (!TryGetHeadRoot(out var head)) return;
        var sum = Vector3.Zero;
        var rest = mDefaultPositionToHead;
        var leaders = mPositionFromLeaderBones;
        for (int i = 0; i < leaders.Count; i++)
        {
            var leader = leaders[i];
            if (!leader || !leader.bEditing) continue;
            sum += leader.Displacement(head) * leader.Weight(rest);
        }
        Place(head, rest + sum);
    }

    /// <summary>Runs the follow rule unless the leader is being edited or does not follow leaders.</summary>
    public override void Calculate()
    {
        if (!bEditing && mAffectedByLeader) CalculatePosition();
    }

    public void StartEdit() => bEditing = true;

    public void StopEdit() => bEditing = false;

    /// <summary>Current position in the head root's frame minus the rest position.</summary>
    internal Vector3 Displacement(Transform head) => head.InverseTransformPoint(Transform.Position) - mDefaultPositionToHead;

    /// <summary>The falloff weight for a bone resting at <paramref name="otherRest"/> (head-local).</summary>
    /// <remarks>A leader without a positive range drives nothing (linking needs distance &lt; range); 0 keeps a
    /// range changed after linking from turning positions into NaN.</remarks>
    internal float Weight(Vector3 otherRest) =>
        mRange > 0f ? mCurve.Evaluate(Vector3.Distance(mDefaultPositionToHead, otherRest) / mRange) : 0f;
}
