/*
 * Converts the mesh text of a fitted head into a role text, and puts a role on the template's
 * head. The conversion poses a cloned skeleton and fills a scratch mesh, then hands both to
 * RoleJson.Save. LoadLowPolyFace checks a role against the head, stores it with its textures in
 * the mCurrent fields, applies it and then resets the rig, makeup and editing panels. ResetRole
 * replays those stored fields, while SafeLoadLowPolyFace postpones the same load until a template
 * exists.
 */
using System.Collections;
using Vexel.App.Dialogs;
using Vexel.App.Orbit;
using Vexel.Appearance;
using Vexel.DeformUI;
using Vexel.Engine.Animation;
using Vexel.Engine.Imaging;
using Vexel.Engine.Json;
using Vexel.Engine.Logging;
using Vexel.Engine.Meshes;
using Vexel.Engine.Rendering;
using Vexel.Engine.Runtime;
using Vexel.Engine.Scene;
using Vexel.Model.Records;
using Vexel.Rig;
using Vexel.Service;

namespace Vexel.Model;

/// <summary>Turning a fitted head into a role and showing a role on the template.</summary>
public sealed partial class ModelDataManager
{
    [NonCopied] public SceneObject? mUserOriginalModel;
    [NonCopied] public SkinnedMeshRenderer? mOriHeadSkinnedMeshRender;

    /// <summary>
    /// Fits the template skeleton to a fitted head mesh and returns the role text; null when no template exists.
    /// The head on screen keeps the mean pose.
    /// </summary>
    public string? CalculateLowPolyFaceJson(string ldJsonStr, int gender, float height, float weight, string? retJson)
    {
        if (!HasTemplate || mHeadSkinnedMeshRenderer?.SharedMesh == null || mReferenceTransform == null) return null;

        // Parse and check everything before anything on screen changes.
        var record = JsonRecord.FromJson<MeshJson>(ldJsonStr);
        // Null or empty text gives null here, and a role without a result gets no skin tint when
        // shown.
        var retJsonData = GetResultDataJson(retJson);
        MeshJsonCheck.ThrowIfUnfit(record, mHeadSkinnedMeshRenderer.SharedMesh);

        // Must come before the cloning below, which copies the bones' current world poses: a bone
        // the record lacks then falls back to its mean pose, not to that of the last role shown.
        ResetBoneInitData();
        // ResetBoneInitData restores vertices and bones but not triangles, so the record's
        // triangles stay on the head's mesh.
        mHeadSkinnedMeshRenderer.SharedMesh.Triangles = record.triangles.ToArray();

        var workMesh = new Mesh { Name = "RoleMesh" };
        CloneBoneHierarchy(mReferenceTransform, mHeadSkinnedMeshRenderer.RootBone, mHeadSkinnedMeshRenderer.Bones,
            out var newBones, out var newParent, out _);
        string text;
        try
        {
            record.JsonToMesh(newParent, workMesh);
            var index = record.BoneIndexMap();
            foreach (var clone in newBones)
            {
                // CloneBoneHierarchy leaves null where a renderer bone has no namesake under the
                // reference bone.
                if (clone == null) continue;
                // The pose lists may be shorter than the name list: with k = 5 and only five
                // scales, HasPose is false and the clone keeps its copied pose.
                if (index.TryGetValue(clone.SceneObject.Name, out int k) && record.HasPose(k))
                {
                    clone.Position = record.bonepositions[k];
                    clone.Rotation = record.bonerotation[k];
                    clone.LocalScale = record.bonelocalsale[k];
                }
                else Log.Error("bone not in mesh json");
            }
            Log.Info("CalculateLowPolyFace Start RoleJson Save");
            roleGender = gender;
            text = RoleJson.Save(workMesh, newParent, gender, height, weight, record.meta, record.version, retJsonData);
        }
        finally
        {
            // The cloned skeleton never outlives the computation, also when it fails.
            if (newParent != null) DestroyImmediate(newParent.SceneObject);
        }
        Log.Info("CalculateLowPolyFace Return RoleJson");
        // Reached only once the text exists, so an exception above leaves makeup and avatar parts
        // uncleared.
        DeformLeaderBoneManager.Instance?.ResetBindPose();
        AvatarManager.Instance?.Clear();
        ClearMakeup();
        if (DeformUI.DeformUI.Instance is { } panel) panel.mSaveFlag = true;
        return text;
    }

    /// <summary>Parses a role text and shows it.</summary>
    public bool LoadLowPolyFace(string roleJson, Texture? tex, Texture? postTex) =>
        LoadLowPolyFace(RoleJson.Load(roleJson), tex, postTex);

    /// <summary>Shows a role with its textures and puts every editing component into its starting state.</summary>
    public bool LoadLowPolyFace(RoleJson roleJsonData, Texture? tex, Texture? postTex)
    {
        if (!HasHead) throw new InvalidOperationException("The template is not loaded yet.");
        var head = mHeadSkinnedMeshRenderer!;
        // A head without a mesh gives null here, which also counts as a mismatch. Both checks
        // precede the first assignment, so a rejected role leaves the current one in place.
        if (roleJsonData.vertices.Count != head.SharedMesh?.VertexCount)
            throw new InvalidOperationException($"The role has {roleJsonData.vertices.Count} vertices; the head has {head.SharedMesh?.VertexCount}.");
        Log.Info("Start LoadLowPolyFace");
        mCurrentRoleJson = roleJsonData;
        // Without a head texture the stored textures and the material stay as they are, and
        // postTex is ignored.
        if (tex != null)
        {
            mCurrentHeadTexture = tex;
            mCurrentPostTexture = postTex;
            head.Material?.SetTexture("_MainTex", tex);
            head.Material?.SetTexture("_MainTex_org", tex);
            if (RgbOffset(roleJsonData.retJsonData) is { } rgb)
                GenerateSkin.Instance?.InitModelSkin(tex, postTex, rgb);
        }
        Log.Info("Start RoleJson Load");
        roleJsonData.Load(mReferenceTransform!, head, mDebugMeshFilter);
        SetGender(roleJsonData.gender);
        // SetUpTemplate switches the head renderer off, so a new template's head stays hidden
        // until this point.
        head.Enabled = true;
        // Weight comes before height here, the reverse of RoleJson.Save; both are floats, so the
        // compiler won't catch a swap. A red offset of 51 sets "_R" to 0.2 on body and arm.
        FitCalculationJson(roleJsonData.retJsonData, roleJsonData.gender, roleJsonData.weight, roleJsonData.height);
        // Has to follow roleJsonData.Load, because the rig takes its rest pose from the bones as
        // they stand.
        DeformLeaderBoneManager.Instance?.ResetBindPose();
        DeformLeaderBoneManager.Instance?.RoleJsonInitData();
        DeformUI.DeformUI.Instance?.ResetState();
        FreeView.Instance?.ResetStage();
        StartRoutine(AdjustMakuate(false));
        AvatarManager.Instance?.Load(null);
        MakuateEditUI.Instance?.OnReset();
        DestroyUserOriginalModel();
        AvatarManager.Instance?.StartLoadAvatar(AVATARPART.Makeup_Eyebrow, "MakeupObj_Eyebrow");
        DeformUI.DeformUI.Instance?.SceneObject.SetActive(true);
        Toast_box.Create("开始编辑");
        return true;
    }

    /// <summary>Shows the current role again from the start: view reset, role reload with its textures, head texture.</summary>
    public void ResetRole()
    {
        FreeView.Instance?.ResetStage();
        if (mCurrentRoleJson == null) return;
        LoadLowPolyFace(mCurrentRoleJson, mCurrentHeadTexture, mCurrentPostTexture);
        mHeadSkinnedMeshRenderer?.Material?.SetTexture("_MainTex", mCurrentHeadTexture);
    }

    /// <summary>Waits for the template, then shows the role.</summary>
    public void SafeLoadLowPolyFace(RoleJson roleJsonData, Texture? tex, Texture? postTex) =>
        StartRoutine(SafeLoading(roleJsonData, tex, postTex));

    private IEnumerator SafeLoading(RoleJson roleJsonData, Texture? tex, Texture? postTex)
    {
        while (!HasTemplate) yield return null;
        // HasTemplate doesn't guarantee a head: a template without a "head" renderer ends the
        // wait, and this call then throws.
        LoadLowPolyFace(roleJsonData, tex, postTex);
    }
}
