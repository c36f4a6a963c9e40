/*
 * Builds a second head that keeps the role's pose while the live one is edited, and writes
 * pictures of the view to disk. The copy is assembled from the template's children, its meshes are
 * tied to its own bones by name, and the current role is then loaded onto it. mUserOriginalModel
 * and mOriHeadSkinnedMeshRender refer to the copy until DestroyUserOriginalModel clears them, and
 * only then can another be built. The screenshot runs as a routine, because the capture has to
 * finish before its texture is read and saved.
 */
using System.Collections;
using System.Numerics;
using Vexel.App.Dialogs;
using Vexel.Appearance;
using Vexel.Engine.Animation;
using Vexel.Engine.Assets;
using Vexel.Engine.Imaging;
using Vexel.Engine.Logging;
using Vexel.Engine.Physics;
using Vexel.Engine.Rendering;
using Vexel.Engine.Runtime;
using Vexel.Engine.Scene;
using Vexel.Rig;

namespace Vexel.Model;

/// <summary>The frozen comparison copy of the loaded head and the screenshot.</summary>
public sealed partial class ModelDataManager
{
    /// <summary>Builds "CloneModel": copies of the template's parts and skeleton showing the role without the edit.</summary>
    public void CloneUserOriginalModel()
    {
        // An existing copy is kept, so after a change of role or head call
        // DestroyUserOriginalModel first.
        if (mCurrentHeadTexture == null || mUserOriginalModel || !HasTemplate || mCurrentRoleJson == null) return;
        var template = mLowGeometryTemplate!.Transform;
        var clone = new SceneObject("CloneModel");
        mUserOriginalModel = clone;
        Transform? newReference = null;
        foreach (var child in template.Children.ToArray())
        {
            var name = child.SceneObject.Name;
            if (name == "Reference")
            {
                // Only the transform of "Reference" is recreated, not its components; the bones
                // below it are instantiated whole.
                newReference = new SceneObject("Reference", clone.Transform).Transform;
                newReference.LocalPosition = child.LocalPosition;
                newReference.LocalRotation = child.LocalRotation;
                newReference.LocalScale = child.LocalScale;
                foreach (var bone in child.Children.ToArray())
                {
                    var copy = Instantiate(bone.SceneObject, newReference);
                    // The suffix must go because the bones are looked up by their template names
                    // further down.
                    copy.Name = copy.Name.Replace("(Clone)", "");
                    copy.Transform.LocalPosition = bone.LocalPosition;
                    copy.Transform.LocalRotation = bone.LocalRotation;
                    copy.Transform.LocalScale = bone.LocalScale;
                    // The copy's deform bones are switched off so that they do not work on a pose
                    // meant to stay fixed.
                    foreach (var b in copy.GetComponentsInChildren<DeformBaseBone>()) b.Enabled = false;
                }
            }
            else if (!name.Contains("Eyebrow") && !name.Contains("DoubleEye"))
            {
                // These parts keep their "(Clone)" suffix, and the search for "head(Clone)" below
                // depends on it.
                Instantiate(child.SceneObject, clone.Transform);
            }
        }
        var byName = new Dictionary<string, Transform>(StringComparer.Ordinal);
        // If two bones share a name, the later one in the list wins. Without a "Reference" the
        // list is empty and so is the map.
        foreach (var b in BoneList.Of(newReference)) byName[b.SceneObject.Name] = b;
        foreach (var smr in clone.GetComponentsInChildren<SkinnedMeshRenderer>())
        {
            // The bones are matched by name to the copy's own skeleton; a mesh still tied to the
            // template's bones would move with the edit.
            SkinBones.Rebind(smr, byName, _ => null);
            if (smr.RootBone != null && byName.TryGetValue(smr.RootBone.SceneObject.Name, out var root)) smr.RootBone = root;
            CloneMaterial(smr);
        }
        // The parent is set first, so the zero position, identity rotation and template scale that
        // follow count relative to the stage. Without a stage the copy stays unparented.
        if (DeformUI.DeformUI.Instance?.m_OriginStage is { } originStage) clone.Transform.SetParent(originStage.Transform, false);
        clone.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        clone.Transform.LocalScale = template.LocalScale;
        int layer = LayerMask.NameToLayer("OriginalModel");
        // A negative number means that no layer has this name; the objects then keep the layers
        // they have.
        if (layer >= 0)
        {
            foreach (var t in clone.Transform.DepthFirst()) t.SceneObject.Layer = layer;
        }
        mOriHeadSkinnedMeshRender = clone.Transform.Find("head(Clone)")?.SceneObject.GetComponent<SkinnedMeshRenderer>();
        if (mOriHeadSkinnedMeshRender != null)
        {
            if (Shader.Find("Unlit/Faceshader_makeup") is { } shader)
            {
                // A new material keeps changes to the copy's look off the live head. The live
                // properties are copied first, since copying them after the "_AreaTex" line would
                // bring the region marker back.
                var m = new Material(shader) { Name = "OriginalHead" };
                if (mHeadSkinnedMeshRenderer?.Material is { } live) m.CopyPropertiesFrom(live);
                // The before side shows the customer as she came; the editor's region marker is not part of her face.
                if (Resources.Load<Texture2D>(DeformUI.DeformUI.NoneAreaTexturePath) is { } none) m.SetTexture("_AreaTex", none);
                mOriHeadSkinnedMeshRender.SharedMaterial = m;
            }
            else Log.Error("CloneUserOriginalModel: shader Unlit/Faceshader_makeup not found; the copy keeps the head's material");
            // The pose matters more than the look: the copy shows the role even without its own shader.
            if (newReference != null) mCurrentRoleJson.Load(newReference, mOriHeadSkinnedMeshRender, mDebugMeshFilter);
        }
        if (mAnimator != null)
        {
            var animator = clone.AddComponent<Animator>();
            animator.RuntimeAnimatorController = mAnimator.RuntimeAnimatorController;
            animator.Enabled = true;
        }
    }

    /// <summary>
    /// Clears both references along with the object, which lets CloneUserOriginalModel build again;
    /// without a copy it does nothing.
    /// </summary>
    public void DestroyUserOriginalModel()
    {
        if (!mUserOriginalModel) return;
        Destroy(mUserOriginalModel);
        mUserOriginalModel = null;
        mOriHeadSkinnedMeshRender = null;
    }

    public const string ScreenshotSavedText = "截图已保存到相册";
    public const string ScreenshotFailedText = "截图保存失败，请检查存储空间";

    /// <summary>Saves a JPEG of the view under the screenshot folder, never overwriting an earlier one.</summary>
    public void TakePhoto() => StartRoutine(TakingPhoto());

    /// <summary>
    /// Both masks go on before the capture so that they are in the picture. The watermark goes off
    /// as soon as the texture is fetched, the other mask only after the file has been dealt with.
    /// </summary>
    private IEnumerator TakingPhoto()
    {
        var mask = DeformUI.DeformUI.Instance?.mMaskImage;
        mask?.SetActive(true);
        mWaterMask?.SetActive(true);
        var saver = Camera.Main?.GetComponent<RenderTextureSaver>();
        if (saver == null)
        {
            Log.Error("TakePhoto: the main camera has no RenderTextureSaver");
            mWaterMask?.SetActive(false);
            mask?.SetActive(false);
            yield break;
        }
        // The routine resumes when the saver is done; GetTexture is called only after that.
        yield return saver.TakePhoto(TextureFormat.RGB24);
        var photo = saver.GetTexture();
        mWaterMask?.SetActive(false);
        if (photo != null)
        {
            // A folder or disk that refuses the file must not leave the mask over the panel.
            try
            {
                // ScreenshotPath creates the folder inside the try block, so a folder that cannot
                // be made ends in the same failure message as a file that cannot be written.
                var path = UniqueScreenshotFile(ScreenshotPath(), DateTime.Now.ToString("yyyyMMddhhmmss", System.Globalization.CultureInfo.InvariantCulture));
                File.WriteAllBytes(path, photo.EncodeToJpeg(75));
                Log.Info($"Screenshot saved: {path}");
                Toast_box.Create(ScreenshotSavedText);
                ScanFile([path]);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"TakePhoto: the screenshot could not be saved: {e.Message}");
                Toast_box.Create(ScreenshotFailedText);
            }
        }
        mask?.SetActive(false);
    }

    /// <summary>"name.jpg", or "name-2.jpg", "name-3.jpg", ... when taken: the 12-hour stamp repeats twice a day.</summary>
    internal static string UniqueScreenshotFile(string folder, string stamp)
    {
        // With "stamp.jpg" and "stamp-2.jpg" on disk, the loop tests n = 2, then n = 3, and
        // returns "stamp-3.jpg".
        var path = Path.Combine(folder, stamp + ".jpg");
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"{stamp}-{n}.jpg");
        return path;
    }

    /// <summary>The screenshot folder: "ScreenShots/" under the persistent data folder on the desktop, created when missing.</summary>
    public static string ScreenshotPath()
    {
        var path = Path.Combine(Application.PersistentDataPath, "ScreenShots") + Path.DirectorySeparatorChar;
        // Does nothing when the folder already exists, so it can run before each picture.
        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>Android's media scanner; nothing to do on the desktop.</summary>
    public static void ScanFile(IReadOnlyList<string> paths) { }
}
