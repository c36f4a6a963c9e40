using System.Numerics;
using Vexel.App.Host;
using Vexel.Engine.Animation;
using Vexel.Engine.Assets;
using Vexel.Engine.Logging;
using Vexel.Engine.Scene;

namespace Vexel.Rig;

/// <summary>
/// The scene singleton that turns the template's skeleton into the deformation rig and the only way the rest of
/// the system moves bones: rig building from the setup table, face and body registries, offsets and scales in
/// control units, editing state, rest-pose reset and undo snapshots. Everything runs on the main thread, inside
/// the frame loop or its event handlers.
/// </summary>
/// <remarks>
/// The rig is built when the component is created, so the scene settings (<see cref="mHeadRootBone"/>,
/// <see cref="mBodyRootBone"/>, <see cref="mInitFromFile"/>, and optionally <see cref="mSetupJson"/> and
/// <see cref="mCurveLibrary"/>) are set while its object is inactive, then the object is activated.
/// </remarks>
public sealed class DeformLeaderBoneManager : Behaviour
{
    /// <summary>Name of the built-in text resource with the setup table.</summary>
    public const string SetupResourceName = "FaceLeaderBoneSetup";

    /// <summary>Name of the built-in resource object whose <see cref="CurveHolder"/> holds the falloff curves.</summary>
    public const string CurveResourceName = "CurveHolder";

    /// <summary>The single instance, set when the component is created.</summary>
    public static DeformLeaderBoneManager? Instance { get; private set; }

    /// <summary>Head root: the frame of all rest positions. If unset, the manager's own transform.</summary>
    public Transform? mHeadRootBone;

    /// <summary>Body root: the frame in which control offsets are expressed.</summary>
    public Transform? mBodyRootBone;

    /// <summary>True: build the rig from the setup table. False: use the leader components already on the skeleton.</summary>
    public bool mInitFromFile;

    /// <summary>Setup table text to use instead of the resource "FaceLeaderBoneSetup" (null: load the resource).</summary>
    public string? mSetupJson;

    /// <summary>Curve library to use instead of the resource "CurveHolder" (null: load the resource).</summary>
    public List<AnimationCurve>? mCurveLibrary;

    public List<DeformLeaderBone> mLeaderBones = [];
    public List<DeformCommonBone> mCommonBones = [];

    /// <summary>Every transform met while building from the table, by object name. Read by the share export.</summary>
    public Dictionary<string, Transform> mBoneNameMap = [];

    public Dictionary<string, DeformLeaderBone> mLeaderBoneDic = [];

    /// <summary>Initial local position of every face bone: the zero of its control offset.</summary>
    public Dictionary<string, Vector3> mRoleJsonFaceBoneInitPositionMap = [];

    /// <summary>Face bones: every transform under the head root, the head root included.</summary>
    public Dictionary<string, Transform> mRoleJsonFaceBoneMap = [];

    /// <summary>Initial local position of every body bone: the zero of its control offset.</summary>
    public Dictionary<string, Vector3> mRoleJsonBodyBoneInitPositionMap = [];

    /// <summary>Body bones: transforms under the body root that are not face bones.</summary>
    public Dictionary<string, Transform> mRoleJsonBodyBoneMap = [];

    /// <summary>The "offsetScale" of every leader row of the setup table.</summary>
    public Dictionary<string, Vector4> mLeaderBoneOffsetScale = [];

    public DeformLeaderBoneManagerSetup mDeformLeaderBoneManagerSetup = new();

    // Reused by SetFaceLeaderBoneScale so that a scale drag does not allocate per event.
    private readonly List<CarriedBone> _carried = [];

    protected override void Awake()
    {
        Instance = this;
        if (!mHeadRootBone) mHeadRootBone = Transform;
        if (mInitFromFile) InitFromResource();
        else Init();
    }

    protected override void OnEnable() => SetWorking(true);

    protected override void OnDisable() => SetWorking(false);

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    // ---- Rig building -------------------------------------------------------------------------------------------

    /// <summary>
    /// Builds the rig from the leader components already on the skeleton under the head root, adding a common bone
    /// component where there is none, and links it. Leaders keep their settings; the host is not notified.
    /// </summary>
    public void Init()
    {
        mLeaderBones.Clear();
        mCommonBones.Clear();
        mLeaderBoneDic.Clear();
        var head = HeadRoot;
        foreach (var t in head.DepthFirst(includeInactive: false))
        {
            if (t == head) continue;
            var leader = t.SceneObject.GetComponent<DeformLeaderBone>();
            if (leader != null)
            {
                mLeaderBones.Add(leader);
                mLeaderBoneDic[t.SceneObject.Name] = leader;
                leader.mPositionFromLeaderBones.Clear();
                leader.mInRangeCommonBones.Clear();
            }
            else
            {
                var common = t.SceneObject.GetComponent<DeformCommonBone>() ?? t.SceneObject.AddComponent<DeformCommonBone>();
                mCommonBones.Add(common);
                common.mPositionFromLeaderBones.Clear();
            }
        }
        InitBoneData();
    }

    /// <summary>
    /// Builds the rig from the setup table and the curve library (the resources, or <see cref="mSetupJson"/> and
    /// <see cref="mCurveLibrary"/> when set) and sends the host "InitComplete". A configuration error stops it
    /// with an error in the log: the rig stays unlinked and the host is not told.
    /// </summary>
    /// <exception cref="Vexel.Engine.Json.JsonRecordException">The setup text is not JSON.</exception>
    public void InitFromResource()
    {
        mLeaderBones.Clear();
        mCommonBones.Clear();
        mLeaderBoneDic.Clear();

        var curves = mCurveLibrary ?? LoadCurveLibrary();
        if (curves == null)
        {
            Log.Error("DeformLeaderBoneManager InitFromResource: resource not found: " + CurveResourceName);
            return;
        }
        var text = mSetupJson ?? LoadSetupText();
        if (text == null)
        {
            Log.Error("DeformLeaderBoneManager InitFromResource: resource not found: " + SetupResourceName);
            return;
        }
        Log.Info(text);
        mDeformLeaderBoneManagerSetup = DeformLeaderBoneManagerSetup.Load(text);
        if (!BuildFromSetup(mDeformLeaderBoneManagerSetup, curves)) return;

        InitBoneData();
        SetLeaderAffectByLeader(true);
        AndroidNativeInterface.Instance?.CallJavaFunc("InitComplete");
    }

    /// <summary>Gives every active transform under the body root its bone component, configured from the table.</summary>
    private bool BuildFromSetup(DeformLeaderBoneManagerSetup setup, IReadOnlyList<AnimationCurve> curves)
    {
        // Cleared here so that building again on the same skeleton is not mistaken for a repeated row.
        mLeaderBoneOffsetScale.Clear();
        var leaderRows = new Dictionary<string, LeaderBoneData>();
        foreach (var row in setup.leaderBones)
        {
            if (row == null) continue;
            if (!mLeaderBoneOffsetScale.TryAdd(row.boneName, row.offsetScale))
            {
                Log.Error("FaceLeaderBoneSetup repeated leader boneName:" + row.boneName);
                return false;
            }
            leaderRows.Add(row.boneName, row);
        }
        var commonGains = new Dictionary<string, float>();
        foreach (var row in setup.commonBones)
            if (row != null) commonGains[row.boneName] = row.globalScale;

        var body = mBodyRootBone;
        if (!body)
        {
            Log.Error("DeformLeaderBoneManager InitFromResource: mBodyRootBone is not set");
            return false;
        }
        var head = HeadRoot;
        var transforms = body!.DepthFirst(includeInactive: false).ToList();

        // Every curve index is checked before any component changes, so a bad table leaves the skeleton as it was.
        foreach (var t in transforms)
        {
            if (t == head || !leaderRows.TryGetValue(t.SceneObject.Name, out var row)) continue;
            if (row.curveIndex < 0 || row.curveIndex >= curves.Count)
            {
                Log.Error($"FaceLeaderBoneSetup curveIndex out of range:{row.curveIndex} boneName:{row.boneName}");
                return false;
            }
        }

        mBoneNameMap.Clear();
        foreach (var t in transforms)
        {
            var obj = t.SceneObject;
            mBoneNameMap[obj.Name] = t;
            if (t == head) continue;
            foreach (var old in obj.GetComponents<DeformBaseBone>()) DestroyImmediate(old);

            if (leaderRows.TryGetValue(obj.Name, out var row))
            {
                var leader = obj.AddComponent<DeformLeaderBone>();
                mLeaderBones.Add(leader);
                mLeaderBoneDic[obj.Name] = leader;
                leader.mPositionFromLeaderBones.Clear();
                leader.mInRangeCommonBones.Clear();
                leader.mInRangeLeaderBones.Clear();
                leader.mRange = row.range;
                leader.mOffsetScale = row.offsetScale;
                leader.mCurve = curves[row.curveIndex];
                leader.mGlobalScale = row.globalScale;
                leader.mExcludeBones = [.. row.excludeBoneNames];
                leader.mIncludeBones = [.. row.includeBoneNames];
            }
            else
            {
                var common = obj.AddComponent<DeformCommonBone>();
                mCommonBones.Add(common);
                common.mGlobalScale = commonGains.TryGetValue(obj.Name, out var gain) ? gain : 1f;
                common.mPositionFromLeaderBones.Clear();
            }
        }
        return true;
    }

    /// <summary>
    /// Links bones to leaders by their world positions now: a bone follows a leader only if the leader's include list
    /// names it and it lies strictly within the leader's range.
    /// </summary>
    public void InitBoneData()
    {
        var leaders = mLeaderBones;
        var leaderPositions = new Vector3[leaders.Count];
        for (int i = 0; i < leaders.Count; i++) leaderPositions[i] = leaders[i].Transform.Position;

        for (int i = 0; i < leaders.Count; i++)
        {
            var l = leaders[i];
            l.mInRangeLeaderBones.Clear();
            l.mPositionFromLeaderBones.Clear();
            l.mInRangeCommonBones.Clear();
            var lName = l.SceneObject.Name;
            for (int j = 0; j < leaders.Count; j++)
            {
                if (j == i) continue;
                var b = leaders[j];
                float d = Vector3.Distance(leaderPositions[i], leaderPositions[j]);
                if (d < l.mRange && l.mIncludeBones.Contains(b.SceneObject.Name)) l.mInRangeLeaderBones.Add(b);
                if (d < b.mRange && b.mIncludeBones.Contains(lName)) l.mPositionFromLeaderBones.Add(b);
            }
        }

        foreach (var c in mCommonBones)
        {
            c.mPositionFromLeaderBones.Clear();
            var cPosition = c.Transform.Position;
            var cName = c.SceneObject.Name;
            for (int i = 0; i < leaders.Count; i++)
            {
                var l = leaders[i];
                if (Vector3.Distance(cPosition, leaderPositions[i]) < l.mRange && l.mIncludeBones.Contains(cName))
                {
                    l.mInRangeCommonBones.Add(c);
                    c.mPositionFromLeaderBones.Add(l);
                }
            }
        }
    }

    /// <summary>The same as <see cref="InitBoneData"/>.</summary>
    public void ReinitBoneData() => InitBoneData();

    /// <summary>
    /// Refills the face registry from every transform under the head root (the head root and inactive transforms
    /// included) and the body registry from the transforms under the body root that are not face bones, each with
    /// its local position now as its initial position. Called after a head has been placed on the skeleton.
    /// </summary>
    public void RoleJsonInitData()
    {
        mRoleJsonFaceBoneInitPositionMap.Clear();
        mRoleJsonFaceBoneMap.Clear();
        foreach (var t in HeadRoot.DepthFirst(includeInactive: true))
        {
            var name = t.SceneObject.Name;
            mRoleJsonFaceBoneInitPositionMap[name] = t.LocalPosition;
            mRoleJsonFaceBoneMap[name] = t;
        }

        mRoleJsonBodyBoneInitPositionMap.Clear();
        mRoleJsonBodyBoneMap.Clear();
        if (!mBodyRootBone) return;
        foreach (var t in mBodyRootBone!.DepthFirst(includeInactive: true))
        {
            var name = t.SceneObject.Name;
            if (mRoleJsonFaceBoneMap.ContainsKey(name)) continue;
            mRoleJsonBodyBoneInitPositionMap[name] = t.LocalPosition;
            mRoleJsonBodyBoneMap[name] = t;
        }
    }

    /// <summary>Enables (true) or disables (false) every leader and common bone component.</summary>
    public void SetWorking(bool b)
    {
        foreach (var l in mLeaderBones) if (l) l.Enabled = b;
        foreach (var c in mCommonBones) if (c) c.Enabled = b;
    }

    /// <summary>Sets whether every leader follows the edited leaders it is linked to.</summary>
    public void SetLeaderAffectByLeader(bool b)
    {
        foreach (var l in mLeaderBones) l.mAffectedByLeader = b;
    }

    /// <summary>Face if the face registry has the name, else body if the body registry has it, else none.</summary>
    public EBoneType GetBoneType(string bonename)
    {
        if (mRoleJsonFaceBoneMap.ContainsKey(bonename)) return EBoneType.EBT_FACE;
        if (mRoleJsonBodyBoneMap.ContainsKey(bonename)) return EBoneType.EBT_BODY;
        return EBoneType.EBT_NONE;
    }

    // ---- Offsets and scales -------------------------------------------------------------------------------------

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

    // ---- Helpers ------------------------------------------------------------------------------------------------

    private Transform HeadRoot => mHeadRootBone ? mHeadRootBone! : Transform;

    private Transform BodyRoot => mBodyRootBone ?? throw new InvalidOperationException("DeformLeaderBoneManager: mBodyRootBone is not set.");

    /// <summary>Looks a name up in the face registry, then in the body registry.</summary>
    private bool TryGetRegistered(string bonename, out Transform bone, out Vector3 initial)
    {
        if (mRoleJsonFaceBoneMap.TryGetValue(bonename, out bone!))
        {
            initial = mRoleJsonFaceBoneInitPositionMap[bonename];
            return true;
        }
        if (mRoleJsonBodyBoneMap.TryGetValue(bonename, out bone!))
        {
            initial = mRoleJsonBodyBoneInitPositionMap[bonename];
            return true;
        }
        initial = default;
        return false;
    }

    private static int Depth(Transform t)
    {
        int depth = 0;
        for (var p = t.Parent; p != null; p = p.Parent) depth++;
        return depth;
    }

    /// <summary>The curves of the <see cref="CurveHolder"/> on the built-in resource object "CurveHolder".</summary>
    private static List<AnimationCurve>? LoadCurveLibrary() =>
        Resources.Load<SceneObject>(CurveResourceName)?.GetComponent<CurveHolder>()?.curves;

    private static string? LoadSetupText() => Resources.Load<TextAsset>(SetupResourceName)?.Text;

    private readonly record struct CarriedBone(Transform Bone, Vector3 Target, int Depth, int Order)
    {
        public static readonly Comparison<CarriedBone> ByDepth = static (a, b) =>
            a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Order.CompareTo(b.Order);
    }
}
