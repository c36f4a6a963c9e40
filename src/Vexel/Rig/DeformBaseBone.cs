using System.Numerics;
using Vexel.Engine.Logging;
using Vexel.Engine.Scene;

namespace Vexel.Rig;

/// <summary>
/// A bone of the deformation rig: it remembers its rest position in the head root's frame and, on every frame,
/// places itself at that rest plus the falloff-weighted displacement of the leader bones it follows.
/// Created, configured and linked by <see cref="DeformLeaderBoneManager"/>. Main thread only.
/// </summary>
public abstract class DeformBaseBone : Behaviour
{
    /// <summary>Rest position: the world position in the head root's local frame at the last reset.</summary>
    [NonCopied]
    public Vector3 mDefaultPositionToHead;

    /// <summary>The leaders whose displacement this bone follows; filled by the manager's linking.</summary>
    public List<DeformLeaderBone> mPositionFromLeaderBones = [];

    /// <summary>Follow gain of a common bone; a leader's own motion does not use it.</summary>
    public float mGlobalScale = 1f;

    // The follow rule only runs for bones whose object name contains "face"; the test is redone only when the
    // name string changes, so a frame does no string search.
    private string? _checkedName;
    private bool _isFaceBone;

    /// <summary>Recomputes the bone's position from the leaders it follows (the common-bone rule).</summary>
    public virtual void CalculatePosition()
    {
        if (!TryGetHeadRoot(out var head)) return;
        var sum = Vector3.Zero;
        var rest = mDefaultPositionToHead;
        var leaders = mPositionFromLeaderBones;
        for (int i = 0; i < leaders.Count; i++)
        {
            var leader = leaders[i];
            if (!leader) continue;
            sum += leader.Displacement(head) * (leader.Weight(rest) * mGlobalScale);
        }
        Place(head, rest + sum);
    }

    /// <summary>Once a frame: runs <see cref="Calculate"/> when the object name contains "face".</summary>
    protected override void Update()
    {
        var name = SceneObject.Name;
        if (!ReferenceEquals(name, _checkedName))
        {
            _checkedName = name;
            _isFaceBone = name.Contains("face", StringComparison.Ordinal);
        }
        if (_isFaceBone) Calculate();
    }

    /// <summary>The follow step of this kind of bone; nothing in the base.</summary>
    public virtual void Calculate() { }

    /// <summary>Takes the current world position, in the head root's frame, as the rest position.</summary>
    public void ResetDefaultPosition()
    {
        var head = DeformLeaderBoneManager.Instance?.mHeadRootBone;
        if (!head)
        {
            Log.Warning("ResetDefaultPosition error:" + SceneObject.Name);
            return;
        }
        mDefaultPositionToHead = head!.InverseTransformPoint(Transform.Position);
    }

    protected override void Awake() => ResetDefaultPosition();

    /// <summary>The head root, or false after logging the placement failure.</summary>
    private protected bool TryGetHeadRoot(out Transform head)
    {
        var h = DeformLeaderBoneManager.Instance?.mHeadRootBone;
        if (!h)
        {
            Log.Error("CalculatePosition error:" + SceneObject.Name);
            head = null!;
            return false;
        }
        head = h!;
        return true;
    }

    /// <summary>
    /// Puts the bone at a head-local point. A bone whose computed local position is unchanged is not touched, so a
    /// still rig does not mark its transforms changed (and its skinned meshes dirty) on every frame.
    /// </summary>
    private protected void Place(Transform head, Vector3 headLocal)
    {
        var t = Transform;
        var world = head.TransformPoint(headLocal);
        var parent = t.Parent;
        var local = parent == null ? world : parent.InverseTransformPoint(world);
        if (local != t.LocalPosition) t.LocalPosition = local;
    }
}
