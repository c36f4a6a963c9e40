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
public sealed partial class DeformLeaderBoneManager : Behaviour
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

    /// <summary>The curves of the <see cref="CurveHolder"/> on the built-in resource object "CurveHolder".</summary>
    private static List<AnimationCurve>? LoadCurveLibrary() =>
        Resources.Load<SceneObject>(CurveResourceName)?.GetComponent<CurveHolder>()?.curves;

    private static string? LoadSetupText() => Resources.Load<TextAsset>(SetupResourceName)?.Text;
}
