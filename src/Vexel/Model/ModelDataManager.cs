using System.Collections;
using System.Numerics;
using Vexel.Engine.Animation;
using Vexel.Engine.Assets;
using Vexel.Engine.Logging;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Meshes;
using Vexel.Engine.Physics;
using Vexel.Engine.Rendering;
using Vexel.Engine.Scene;
using Vexel.Model.Records;
using Vexel.Rig;

namespace Vexel.Model;

/// <summary>
/// Owns the skinned template on which every personalised head is shown: creates it, keeps its parts, records and
/// restores its mean data, clones its skeleton for the head computation and answers vertex queries.
/// Scene singleton; main thread.
/// </summary>
public sealed partial class ModelDataManager : Behaviour
{
    public static ModelDataManager? Instance { get; private set; }

    // Settings.
    public SceneObject? mModelTemplate;
    public MeshFilter? mDebugMeshFilter;
    public SceneObject? mWaterMask;
    public SkinnedMeshRenderer? mDoubleEyeSMR;
    public SkinnedMeshRenderer? mEyebrowSMR;
    public SkinnedMeshRenderer? mEyelashSMR;

    // State.
    [NonCopied] public SceneObject? mLowGeometryTemplate;
    [NonCopied] public Animator? mAnimator;
    [NonCopied] public SkinnedMeshRenderer? mHeadSkinnedMeshRenderer;
    [NonCopied] public Transform? mReferenceTransform;
    [NonCopied] public Mesh mHeadBakeMesh = new();
    [NonCopied] public MeanInitData mMeanInitData = new();
    [NonCopied] public RoleJson? mCurrentRoleJson;
    [NonCopied] public Texture? mCurrentHeadTexture;
    [NonCopied] public Texture? mCurrentPostTexture;
    [NonCopied] public Texture? mUserPhotoTexture;
    [NonCopied] public string mCurrentDeformItem = "";
    [NonCopied] public int roleGender;

    protected override void Awake()
    {
        Instance = this;
        // A hair part changes the silhouette the comparison copy must show.
        Appearance.AvatarManager.CloneUserOriginalModelRequested += CloneUserOriginalModel;
    }

    protected override void OnDestroy()
    {
        Appearance.AvatarManager.CloneUserOriginalModelRequested -= CloneUserOriginalModel;
        if (Instance == this) Instance = null;
    }

    protected override void Start() => StartRoutine(StartUp());

    private IEnumerator StartUp()
    {
        mHeadBakeMesh = new Mesh { Name = "HeadBake" };
        InitModelTemplete();
        LoadMakuate();
        yield return null;
    }

    /// <summary>True once the template exists.</summary>
    public bool HasTemplate => mLowGeometryTemplate;

    /// <summary>True while the template's head renderer exists (a destroyed template's head does not).</summary>
    public bool HasHead => mHeadSkinnedMeshRenderer;

    public SceneObject? GetHead() => Child("head");

    public SceneObject? GetBody() => Child("body");

    public SceneObject? GetArm() => Child("arm");

    public SceneObject? GetNail(int gender) => Child(gender == 1 ? "man_nail" : "women_nail");

    private SceneObject? Child(string name) =>
        mLowGeometryTemplate ? mLowGeometryTemplate!.Transform.Find(name)?.SceneObject : null;

    /// <summary>Hides body and arm; with -1 also both nail sets. No gender shows a part.</summary>
    public void SetGender(int gender)
    {
        if (gender == -1)
        {
            GetNail(0)?.SetActive(false);
            GetNail(1)?.SetActive(false);
        }
        GetBody()?.SetActive(false);
        GetArm()?.SetActive(false);
    }

    /// <summary>Gives the renderer its own instances of all its materials.</summary>
    public static void CloneMaterial(Renderer? smr)
    {
        if (!smr) return;
        var mats = smr!.SharedMaterials;
        for (int i = 0; i < mats.Length; i++)
            if (mats[i] != null) mats[i] = new Material(mats[i]!) { Name = mats[i]!.Name };
        smr.SharedMaterials = mats;
    }

    /// <summary>Creates the template from <see cref="mModelTemplate"/>, replacing any earlier one, and captures its mean data.</summary>
    public void InitModelTemplete()
    {
        DestroyTemplate();
        if (!mModelTemplate)
        {
            Log.Error("ModelDataManager has no template to instantiate");
            return;
        }
        mLowGeometryTemplate = Instantiate(mModelTemplate!);
        SetUpTemplate();
    }

    /// <summary>
    /// The same for a template loaded from the asset catalogue: the instance is made from the loaded asset. A failed
    /// load keeps the template there is.
    /// </summary>
    public void OnLoadTemplateMeshDone(AssetHandle<SceneObject> handle)
    {
        if (handle.Status != AsyncOperationStatus.Succeeded || handle.Result == null)
        {
            Log.Error($"ModelDataManager template load failed: {handle.Key} {handle.Error}");
            return;
        }
        DestroyTemplate();
        mLowGeometryTemplate = Instantiate(handle.Result);
        SetUpTemplate();
    }

    private void DestroyTemplate()
    {
        if (!mLowGeometryTemplate) return;
        mLowGeometryTemplate!.SetActive(false);
        Destroy(mLowGeometryTemplate);
        // Nothing may go on using the parts of a template that is going away, even when no new one follows.
        mLowGeometryTemplate = null;
        mAnimator = null;
        mHeadSkinnedMeshRenderer = null;
        mReferenceTransform = null;
    }

    private void SetUpTemplate()
    {
        var t = mLowGeometryTemplate!;
        mAnimator = t.GetComponent<Animator>();
        if (t.Transform.Find("BaselFaceModel2017") is { } basel) Destroy(basel.SceneObject);
        mHeadSkinnedMeshRenderer = GetHead()?.GetComponent<SkinnedMeshRenderer>();
        if (mHeadSkinnedMeshRenderer) mHeadSkinnedMeshRenderer!.Enabled = false;
        SetGender(-1);
        mReferenceTransform = t.Transform.Find("Reference");
        CloneMaterial(mHeadSkinnedMeshRenderer);
        CloneMaterial(GetBody()?.GetComponent<SkinnedMeshRenderer>());
        var stage = SceneObject.Find("Stage");
        if (stage != null) t.Transform.SetParent(stage.Transform, true);
        else Log.Warning("Scene object Stage not found");
        int layer = LayerMask.NameToLayer("PostProcessing");
        if (layer >= 0)
        {
            t.Layer = layer;
            foreach (var c in t.Transform.Children) c.SceneObject.Layer = layer;
        }
        InitBoneInitData();
    }

    /// <summary>Captures the template's head vertices and the local pose of every bone of the bone list.</summary>
    public void InitBoneInitData()
    {
        mMeanInitData = new MeanInitData();
        var mesh = mHeadSkinnedMeshRenderer?.SharedMesh;
        if (mesh != null)
            foreach (var v in mesh.VertexSpan) mMeanInitData.Vertices.Add(new MeanInitData.VertexData { localPosition = v });
        foreach (var bone in BoneList.Of(mReferenceTransform))
        {
            mMeanInitData.Bones[bone.SceneObject.Name] = new MeanInitData.BoneData
            {
                localPosition = bone.LocalPosition,
                localRotation = bone.LocalRotation,
                localScale = bone.LocalScale,
                Position = bone.Position,
            };
        }
    }

    /// <summary>Puts the mean vertices, bone pose and bind poses back and makes that the rig's rest pose.</summary>
    public void ResetBoneInitData()
    {
        var smr = mHeadSkinnedMeshRenderer;
        var mesh = smr?.SharedMesh;
        if (smr == null || mesh == null) return;
        var vertices = new Vector3[mesh.VertexCount];
        for (int i = 0; i < vertices.Length && i < mMeanInitData.Vertices.Count; i++)
            vertices[i] = mMeanInitData.Vertices[i].localPosition;
        mesh.SetVertices(vertices);
        foreach (var bone in BoneList.Of(mReferenceTransform))
        {
            if (!mMeanInitData.Bones.TryGetValue(bone.SceneObject.Name, out var mean)) continue;
            bone.LocalPosition = mean.localPosition;
            bone.LocalRotation = mean.localRotation;
            bone.LocalScale = mean.localScale;
        }
        mesh.Bindposes = RoleJson.BindPoses(smr);
        DeformLeaderBoneManager.Instance?.ResetBindPose();
    }

    /// <summary>Recomputes the head's bind poses from the current pose on a copy of its mesh.</summary>
    public void RebindBone()
    {
        var smr = mHeadSkinnedMeshRenderer;
        if (smr?.SharedMesh == null) return;
        var copy = smr.SharedMesh.Copy();
        copy.Bindposes = RoleJson.BindPoses(smr);
        smr.SharedMesh = copy;
    }

    /// <summary>
    /// Clones the bone list of <paramref name="referenceTransform"/> as a free-standing hierarchy with the same world
    /// poses; reports the clone of the reference bone, the clone of the root bone, and the clones of <paramref name="bones"/>.
    /// </summary>
    public void CloneBoneHierarchy(Transform referenceTransform, Transform? rootBoneTransform, IReadOnlyList<Transform?> bones,
        out List<Transform?> newBones, out Transform? newParentBoneTransform, out Transform? newRootBoneTransform)
    {
        newParentBoneTransform = null;
        newRootBoneTransform = null;
        var sources = BoneList.Of(referenceTransform);
        var cloneByName = new Dictionary<string, Transform>(StringComparer.Ordinal);
        var order = new List<(Transform Source, Transform Clone)>();
        foreach (var src in sources)
        {
            var clone = new SceneObject(src.SceneObject.Name).Transform;
            cloneByName[src.SceneObject.Name] = clone;
            order.Add((src, clone));
        }
        foreach (var (src, clone) in order)
        {
            var parentName = src.Parent?.SceneObject.Name;
            if (parentName != null && cloneByName.TryGetValue(parentName, out var parentClone) && parentClone != clone)
                clone.SetParent(parentClone, false);
            else newParentBoneTransform = clone;
            clone.SetPositionAndRotation(src.Position, src.Rotation);
            clone.LocalScale = src.LocalScale;
            if (rootBoneTransform != null && src.SceneObject.Name == rootBoneTransform.SceneObject.Name) newRootBoneTransform = clone;
        }
        newBones = new List<Transform?>(bones.Count);
        foreach (var b in bones)
        {
            if (b != null && cloneByName.TryGetValue(b.SceneObject.Name, out var c)) newBones.Add(c);
            else
            {
                newBones.Add(null);
                Log.Info("Bone Not Exist In DstDoneDict : " + (b?.SceneObject.Name ?? "(none)"));
            }
        }
    }

    /// <summary>A vertex of the head's shared (undeformed) mesh, in mesh space.</summary>
    public Vector3 GetMeshPoint(int vertexIndex)
    {
        var mesh = mHeadSkinnedMeshRenderer?.SharedMesh;
        return mesh != null && (uint)vertexIndex < (uint)mesh.VertexCount ? mesh.VertexSpan[vertexIndex] : Vector3.Zero;
    }

    /// <summary>The listed vertices of the deformed head, in the head renderer's local space.</summary>
    public List<Vector3> GetMeshVertexPosition(IReadOnlyList<int> vertexIndex)
    {
        var result = new List<Vector3>(vertexIndex.Count);
        if (mHeadSkinnedMeshRenderer == null) return result;
        mHeadSkinnedMeshRenderer.BakeMesh(mHeadBakeMesh);
        var baked = mHeadBakeMesh.VertexSpan;
        foreach (var i in vertexIndex) result.Add((uint)i < (uint)baked.Length ? baked[i] : Vector3.Zero);
        return result;
    }

    public void ResetRolePosition()
    {
        if (!mLowGeometryTemplate) return;
        mLowGeometryTemplate!.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
    }

    public void PlayAnimation(string animationName) => mAnimator?.Play(animationName);

    /// <summary>The head renderer, then the skinned renderers of "body" and "arm".</summary>
    public List<SkinnedMeshRenderer> GetAllSkinnedMeshRenderer()
    {
        var list = new List<SkinnedMeshRenderer>();
        if (mHeadSkinnedMeshRenderer != null) list.Add(mHeadSkinnedMeshRenderer);
        foreach (var part in new[] { GetBody(), GetArm() })
            if (part?.GetComponent<SkinnedMeshRenderer>() is { } smr) list.Add(smr);
        return list;
    }
}
