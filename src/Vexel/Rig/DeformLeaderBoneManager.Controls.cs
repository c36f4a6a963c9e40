using System.Numerics;
using Vexel.Engine.Logging;
using Vexel.Engine.Scene;

namespace Vexel.Rig;

// The operations the editing panel, the model manager and the share export call: offsets and scales in control
// units, editing state, rest-pose reset, undo snapshots and frame conversions.
public sealed partial class DeformLeaderBoneManager
{
    // Reused by SetFaceLeaderBoneScale so that a scale drag does not allocate per event.
    private readonly List<CarriedBone> _carried = [];

    /// <summary>The setup table's "offsetScale" of the leader row named <paramref name="bonename"/>, else (1, 1, 1, 1).</summary>
    public Vector4 GetBoneOffsetScale(string bonename)
    {
        if (mLeaderBoneOffsetScale.TryGetValue(bonename, out var v)) return v;
        Log.Info("FaceLeaderBoneSetup表里未找到key=" + bonename);
        return Vector4.One;
    }

    /// <summary>The leader component's <see cref="DeformLeaderBone.mOffsetScale"/>, else (1, 1, 1, 1).</summary>
    public Vector4 GetLeaderBoneOffsetScale(string bonename)
    {
        if (mLeaderBoneDic.TryGetValue(bonename, out var leader)) return leader.mOffsetScale;
        Log.Error("GetOffsetScale mLeaderBoneDic not contains:" + bonename);
        return Vector4.One;
    }

    /// <summary>
    /// Places a face or body bone at its initial local position plus <paramref name="offset"/>, given in the body
    /// root's frame. Each call replaces the previous offset.
    /// </summary>
    public void SetLeaderBonePosition(string bonename, Vector3 offset)
    {
        var w = BodyRootToWorldTransformVector(offset);
        var v = WorldToBoneTransformVector(bonename, w);
        if (!TryGetRegistered(bonename, out var bone, out var initial))
        {
            Log.Error("DeformLeaderBoneManager Face or Body not contains key:" + bonename);
            return;
        }
        bone.LocalPosition = initial + v;
    }

    /// <summary>The bone's current offset from its initial local position, in the body root's frame.</summary>
    public Vector3 GetLeaderBonePositonOffset(string bonename)
    {
        if (!TryGetRegistered(bonename, out var bone, out var initial))
        {
            Log.Error("DeformLeaderBoneManager Face or Body not contains key:" + bonename);
            return Vector3.Zero;
        }
        var d = bone.LocalPosition - initial;
        return WorldToBodyRootTransformVector(BoneToWorldTransformVector(bonename, d));
    }

    /// <summary>
    /// Uniform local scale of a face bone. If it is a leader, the bones it drives (its descendants excepted, which
    /// the hierarchy carries) are spread or gathered about it by the ratio of the new to the old scale. The bone
    /// components should be disabled meanwhile, or the follow rule puts the driven face bones back.
    /// </summary>
    public void SetFaceLeaderBoneScale(string bonename, float newScale)
    {
        if (!mRoleJsonFaceBoneMap.TryGetValue(bonename, out var bone))
        {
            Log.Error($"DeformLeardBoneManager SetFaceLeaderBoneScale {bonename} is not a Face Bone");
            return;
        }
        float old = bone.LocalScale.X;
        bone.LocalScale = new Vector3(newScale, newScale, newScale);

        var leader = bone.SceneObject.GetComponent<DeformLeaderBone>();
        // From a zero scale there is no ratio to spread by; the driven bones stay. An unchanged scale moves nothing.
        if (leader == null || old == 0f || newScale == old) return;
        var center = bone.Position;
        float ratio = newScale / old;
        _carried.Clear();
        foreach (var x in leader.mInRangeLeaderBones) Carry(x, bone, center, ratio);
        foreach (var x in leader.mInRangeCommonBones) Carry(x, bone, center, ratio);
        // Targets are fixed before anything moves and set parents first, so a driven bone under another driven bone
        // lands on its own target instead of being carried by its parent and then moved again.
        _carried.Sort(CarriedBone.ByDepth);
        foreach (var c in _carried) c.Bone.Position = c.Target;
        _carried.Clear();
    }

    private void Carry(DeformBaseBone x, Transform leader, Vector3 center, float ratio)
    {
        if (!x) return;
        var t = x.Transform;
        if (t.IsChildOf(leader)) return;
        _carried.Add(new CarriedBone(t, center + (t.Position - center) * ratio, Depth(t), _carried.Count));
    }

    /// <summary>The face bone's local scale x, else 1.</summary>
    public float GetFaceLeaderBoneScaleOffset(string bonename)
    {
        if (mRoleJsonFaceBoneMap.TryGetValue(bonename, out var bone)) return bone.LocalScale.X;
        Log.Error("DeformLeaderBoneManager  GetFaceLeaderBoneScaleOffset Face not contains key:" + bonename);
        return 1f;
    }

    /// <summary>
    /// Per-axis local scale of a body bone. The direct children named in <paramref name="reverseChildren"/> keep
    /// their world size and their local position and rotation; without a list every child scales with the bone.
    /// </summary>
    public void SetBodyActBoneScale(string bonename, Vector3 newScale, IReadOnlyList<string>? reverseChildren = null)
    {
        if (!mRoleJsonBodyBoneMap.TryGetValue(bonename, out var bone))
        {
            Log.Error($"DeformLeardBoneManager SetFaceLeaderBoneScale {bonename} is not a Body Bone");
            return;
        }
        var oldScale = bone.LocalScale;
        // An axis scaled to zero has no ratio; the kept children keep their own scale on it.
        var ratio = new Vector3(
            newScale.X != 0f ? oldScale.X / newScale.X : 1f,
            newScale.Y != 0f ? oldScale.Y / newScale.Y : 1f,
            newScale.Z != 0f ? oldScale.Z / newScale.Z : 1f);
        if (reverseChildren == null)
        {
            bone.LocalScale = newScale;
            return;
        }
        var kept = new List<(Transform Child, Vector3 Position, Quaternion Rotation, Vector3 Scale)>();
        foreach (var child in bone.Children)
            if (reverseChildren.Contains(child.SceneObject.Name))
                kept.Add((child, child.LocalPosition, child.LocalRotation, child.LocalScale));
        bone.LocalScale = newScale;
        foreach (var (child, position, rotation, scale) in kept)
        {
            child.LocalScale = scale * ratio;
            child.SetLocalPositionAndRotation(position, rotation);
        }
    }

    /// <summary>The body bone's local scale, else (1, 1, 1).</summary>
    public Vector3 GetBodyLeaderBoneScaleOffset(string bonename)
    {
        if (mRoleJsonBodyBoneMap.TryGetValue(bonename, out var bone)) return bone.LocalScale;
        Log.Warning("DeformLeaderBoneManager GetBodyLeaderBoneScaleOffset Body not contains key:" + bonename);
        return Vector3.One;
    }

    // ---- Editing, rest positions and undo -----------------------------------------------------------------------

    public void StartEdit(DeformLeaderBone editBone) => editBone.StartEdit();

    /// <summary>Clears the leader's editing flag, then takes every bone's current position as its rest.</summary>
    public void EndEdit(DeformLeaderBone editBone)
    {
        editBone.StopEdit();
        ResetBindPose();
    }

    /// <summary>Sets the editing flag of the leader of that name; any other name is ignored.</summary>
    public void StartEdit(string? boneName)
    {
        if (boneName != null && mLeaderBoneDic.TryGetValue(boneName, out var leader)) leader.StartEdit();
    }

    /// <summary>Clears the editing flag of the leader of that name and resets the rest positions; any other name is ignored.</summary>
    public void StopEdit(string? boneName)
    {
        if (boneName == null || !mLeaderBoneDic.TryGetValue(boneName, out var leader)) return;
        leader.StopEdit();
        ResetBindPose();
    }

    /// <summary>Every leader, then every common bone, takes its current position as its rest position.</summary>
    public void ResetBindPose()
    {
        foreach (var l in mLeaderBones) l.ResetDefaultPosition();
        foreach (var c in mCommonBones) c.ResetDefaultPosition();
    }

    /// <summary>A new snapshot of every bone's local position and scale, rest position and editing flag.</summary>
    public Snapshot TakeSnapshot(string partName, string toggleName)
    {
        var snapshot = new Snapshot { partName = partName, toggleName = toggleName };
        foreach (var l in mLeaderBones) snapshot.map[l.SceneObject.Name] = Capture(l, l.bEditing);
        foreach (var c in mCommonBones) snapshot.map[c.SceneObject.Name] = Capture(c, false);
        return snapshot;
    }

    private static Snapshot.BoneData Capture(DeformBaseBone bone, bool editing) => new()
    {
        curPos = bone.Transform.LocalPosition,
        defaultPos = bone.mDefaultPositionToHead,
        curScale = bone.Transform.LocalScale,
        editing = editing,
    };

    /// <summary>
    /// Puts every bone back to its state in the snapshot. A bone the snapshot does not know (the rig was rebuilt
    /// since) is left as it is, with a warning.
    /// </summary>
    public void RestoreSnapshot(Snapshot? snapshot)
    {
        if (snapshot == null) return;
        foreach (var l in mLeaderBones)
            if (Restore(snapshot, l)) l.bEditing = snapshot.map[l.SceneObject.Name].editing;
        foreach (var c in mCommonBones) Restore(snapshot, c);
    }

    private static bool Restore(Snapshot snapshot, DeformBaseBone bone)
    {
        if (!snapshot.map.TryGetValue(bone.SceneObject.Name, out var data))
        {
            Log.Warning("RestoreSnapshot bone not in snapshot:" + bone.SceneObject.Name);
            return false;
        }
        bone.Transform.LocalPosition = data.curPos;
        bone.mDefaultPositionToHead = data.defaultPos;
        bone.Transform.LocalScale = data.curScale;
        return true;
    }

    // ---- Frame conversions --------------------------------------------------------------------------------------

    /// <summary>The head root's inverse point transform of <paramref name="pt"/>.</summary>
    public Vector3 WorldToHeadRootTransformPoint(Vector3 pt) => HeadRoot.InverseTransformPoint(pt);

    /// <summary>The head root's point transform of <paramref name="pt"/>.</summary>
    public Vector3 HeadRootToWorldTransformPoint(Vector3 pt) => HeadRoot.TransformPoint(pt);

    /// <summary>The body root's inverse vector transform (rotation and scale) of <paramref name="vec"/>.</summary>
    public Vector3 WorldToBodyRootTransformVector(Vector3 vec) => BodyRoot.InverseTransformVector(vec);

    /// <summary>The body root's vector transform (rotation and scale) of <paramref name="vec"/>.</summary>
    public Vector3 BodyRootToWorldTransformVector(Vector3 vec) => BodyRoot.TransformVector(vec);

    /// <summary>Inverse vector transform of <paramref name="vec"/> by the parent of the named face or body bone.</summary>
    public Vector3 WorldToBoneTransformVector(string bonename, Vector3 vec)
    {
        if (!TryGetRegistered(bonename, out var bone, out _))
        {
            Log.Error("WorldToBoneTransformVector Bone not Exist:" + bonename);
            return Vector3.Zero;
        }
        return bone.Parent?.InverseTransformVector(vec) ?? vec;
    }

    /// <summary>Vector transform of <paramref name="vec"/> by the parent of the named face or body bone.</summary>
    public Vector3 BoneToWorldTransformVector(string bonename, Vector3 vec)
    {
        if (!TryGetRegistered(bonename, out var bone, out _))
        {
            Log.Error("BoneToWorldTransformVector Bone not Exist:" + bonename);
            return Vector3.Zero;
        }
        return bone.Parent?.TransformVector(vec) ?? vec;
    }

    /// <summary>A world direction in the frame of the head root's grandparent (no translation).</summary>
    public Vector3 WorldToRootLocal(Vector3 world) => HeadRoot.Parent?.Parent?.InverseTransformVector(world) ?? world;

    /// <summary>A direction in the frame of the head root's grandparent, in the world (no translation).</summary>
    public Vector3 RootLocalToWorld(Vector3 local) => HeadRoot.Parent?.Parent?.TransformVector(local) ?? local;

    private static int Depth(Transform t)
    {
        int depth = 0;
        for (var p = t.Parent; p != null; p = p.Parent) depth++;
        return depth;
    }

    private readonly record struct CarriedBone(Transform Bone, Vector3 Target, int Depth, int Order)
    {
        public static readonly Comparison<CarriedBone> ByDepth = static (a, b) =>
            a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Order.CompareTo(b.Order);
    }
}
