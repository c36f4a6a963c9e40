/*
 * Shows makeup by writing textures and numbers into material properties: most layers live on the
 * head's material, while the eyebrow has its own mesh and property names. SaveMakeup and
 * LoadMakeup pass a snapshot through the two dictionaries. A stored record takes a longer way:
 * SafeLoadMakeup parks it in tempMakeupJson, a routine waits for the head and requests the
 * textures, and the completion callback matches them by name and empties the slot. The face guide
 * is loaded by LoadMakuate and fitted by AdjustMakuate, which waits until the guide exists.
 */
using System.Collections;
using System.Numerics;
using Vexel.Engine.Assets;
using Vexel.Engine.Logging;
using Vexel.Engine.Rendering;
using Vexel.Engine.Scene;
using Vexel.Model.Records;

namespace Vexel.Model;

/// <summary>Makeup layers on the head material, the eyebrow and eyelash meshes, and the face guide.</summary>
public sealed partial class ModelDataManager
{
    /// <summary>
    /// Each layer key is also a texture property name on the head material, and the key plus
    /// densityKey names its strength: "_Lip" goes with "_LipDensity". The eyebrow is read and
    /// written through "_MainTex" and "_AlphaScale" on its own material instead.
    /// </summary>
    public const string makeupAllKey = "_MakeUpAll";
    public const string eyeBrowKey = "_EyeBrow";
    public const string eyelashKey = "_Eyelash";
    public const string eyeShadowKey = "_EyeShadow";
    public const string pupilKey = "_Pupil";
    public const string foundationKey = "_Foundation";
    public const string shadowKey = "_Shadow";
    public const string lipKey = "_Lip";
    public const string faceTatooKey = "_FaceTatoo";
    public const string doubleEyeKey = "_DoubleEye";
    public const string densityKey = "Density";

    /// <summary>The layer order used everywhere.</summary>
    public static readonly string[] MakeupKeys =
        [makeupAllKey, eyeBrowKey, eyelashKey, eyeShadowKey, pupilKey, foundationKey, shadowKey, lipKey, faceTatooKey, doubleEyeKey];

    /// <summary>
    /// Filled by SaveMakeup and read by LoadMakeup; a key that is missing here was never captured.
    /// </summary>
    [NonCopied] public Dictionary<string, Texture?> dicMakeupTex = new();
    [NonCopied] public Dictionary<string, float> dicMakeupDensity = new();
    /// <summary>
    /// The record waiting for its textures. There is one slot, so a newer request replaces an older
    /// one that has not been applied yet.
    /// </summary>
    [NonCopied] public MakeupJson? tempMakeupJson;
    [NonCopied] public SceneObject? mMakuateObj;
    [NonCopied] public float mMakuateObjScale = 1f;
    [NonCopied] public Vector3 mMakuateObjPos;

    /// <summary>
    /// Looked up again on each use, so a replaced renderer or material is picked up. It is null
    /// without a head, which turns the setters using "?." into no-ops.
    /// </summary>
    private Material? HeadMaterial => mHeadSkinnedMeshRenderer ? mHeadSkinnedMeshRenderer!.Material : null;

    private Material? EyebrowMaterial => mEyebrowSMR ? mEyebrowSMR!.Material : null;

    public void Makeup(string memberName, Texture? tex) => HeadMaterial?.SetTexture(memberName, tex);

    public void MakeupDensity(string memberName, float v) => HeadMaterial?.SetFloat(memberName, v);

    /// <summary>
    /// X, Y and Z go to the floats ending in _H, _S and _V, so "_Lip" sets "_Lip_H", "_Lip_S" and
    /// "_Lip_V". Unlike Makeup and MakeupDensity, this throws when there is no head.
    /// </summary>
    public void MakeupColor(string memberName, Vector3 color)
    {
        var m = HeadMaterial ?? throw new InvalidOperationException("The head is not loaded.");
        m.SetFloat(memberName + "_H", color.X);
        m.SetFloat(memberName + "_S", color.Y);
        m.SetFloat(memberName + "_V", color.Z);
    }

    /// <summary>
    /// Reads zero without a head, whereas MakeupOffset throws.
    /// </summary>
    public Vector2 GetMakeupOffset(string memberName) => HeadMaterial?.GetTextureOffset(memberName) ?? Vector2.Zero;

    public void MakeupOffset(string memberName, Vector2 v) =>
        (HeadMaterial ?? throw new InvalidOperationException("The head is not loaded.")).SetTextureOffset(memberName, v);

    /// <summary>
    /// Later layer calls write to the new material; layers set on the old one are not carried over
    /// here.
    /// </summary>
    public void MakeupMaterial(Material material) => Head().SharedMaterial = material;

    public void MakeupMaterial(Material[] materials) => Head().SharedMaterials = materials;

    private SkinnedMeshRenderer Head() =>
        HasHead ? mHeadSkinnedMeshRenderer! : throw new InvalidOperationException("The head is not loaded.");

    /// <summary>
    /// The eyebrow material also needs the current face picture as "_FaceTex", so the two are set
    /// together.
    /// </summary>
    public void MakeupEyebrow(Texture? tex)
    {
        if (EyebrowMaterial is not { } m) return;
        m.SetTexture("_MainTex", tex);
        m.SetTexture("_FaceTex", mCurrentPostTexture);
    }

    public void MakeupEyebrowDensity(float val) => EyebrowMaterial?.SetFloat("_AlphaScale", val);

    /// <summary>
    /// The density a layer shows now: the eyebrow's "_AlphaScale", or the head's key + "Density". A layer without a
    /// picture (none, or the empty "GO_noneTex") shows nothing whatever its density, so it reads 0; so does a missing head.
    /// </summary>
    public float GetMakeupDensity(string key)
    {
        // For "_Lip" this picks the head material, texture "_Lip" and float "_LipDensity"; only
        // the eyebrow key takes the other branch.
        var (material, texture, density) = key == eyeBrowKey
            ? (EyebrowMaterial, "_MainTex", "_AlphaScale")
            : (HeadMaterial, key, key + densityKey);
        if (material == null || material.GetTexture(texture) is not { } tex || tex.Name == "GO_noneTex") return 0f;
        return material.GetFloat(density);
    }

    public Vector2 GetMakeupEyebrowOffset() => EyebrowMaterial?.GetTextureOffset("_MainTex") ?? Vector2.Zero;

    public void MakeupEyebrowOffset(Vector2 offset) => EyebrowMaterial?.SetTextureOffset("_MainTex", offset);

    public void MakeupEyelash(Texture? tex)
    {
        // Changes the eyelash mesh's own material. The save, load and density methods handle
        // "_Eyelash" on the head material.
        if (mEyelashSMR) mEyelashSMR!.Material?.SetTexture("_MainTex", tex);
    }

    /// <summary>Skin tint of the head with the same value on all three channels.</summary>
    public void MakeUpAllRGB(float val)
    {
        if (!HasTemplate) return;
        // The tint record counts to 255, so val = 0.2 gives 51 on each channel.
        FitRGB(mHeadSkinnedMeshRenderer, new JRGBOffset { r = val * 255f, g = val * 255f, b = val * 255f });
    }

    /// <summary>Shows a region highlight picture from the built-in resources on the head.</summary>
    public void ChangeFaceArea(string TexturePath)
    {
        if (HeadMaterial is not { } m) return;
        // A path that loads nothing leaves the present region picture in place.
        if (Resources.Load<Texture2D>(TexturePath) is { } tex) m.SetTexture("_AreaTex", tex);
    }

    /// <summary>Captures every layer's texture and density, in layer order.</summary>
    public void SaveMakeup()
    {
        // A missing material is stored as a null texture with density 0, replacing whatever was
        // captured before.
        foreach (var key in MakeupKeys)
        {
            if (key == eyeBrowKey)
            {
                dicMakeupTex[key] = EyebrowMaterial?.GetTexture("_MainTex");
                dicMakeupDensity[key] = EyebrowMaterial?.GetFloat("_AlphaScale") ?? 0f;
            }
            else
            {
                dicMakeupTex[key] = HeadMaterial?.GetTexture(key);
                dicMakeupDensity[key] = HeadMaterial?.GetFloat(key + densityKey) ?? 0f;
            }
        }
    }

    /// <summary>Puts the captured layers back.</summary>
    public void LoadMakeup()
    {
        foreach (var key in MakeupKeys)
        {
            // A layer that was never captured is left alone, but a captured null is written back
            // and empties the layer.
            if (!dicMakeupTex.TryGetValue(key, out var tex)) continue;
            float density = dicMakeupDensity.GetValueOrDefault(key);
            if (key == eyeBrowKey)
            {
                if (EyebrowMaterial is not { } m) continue;
                m.SetTexture("_MainTex", tex);
                // The face picture is the current one, not part of the snapshot, so the eyebrow
                // fits a photo changed since the capture.
                m.SetTexture("_FaceTex", mCurrentPostTexture);
                m.SetFloat("_AlphaScale", density);
            }
            else if (HeadMaterial is { } h)
            {
                h.SetTexture(key, tex);
                h.SetFloat(key + densityKey, density);
            }
        }
    }

    /// <summary>Captures the layers and returns them as ten items in layer order.</summary>
    public MakeupJson SaveMakeupJson()
    {
        // This refreshes the shared snapshot too, so a later LoadMakeup restores the state of this
        // moment.
        SaveMakeup();
        var json = new MakeupJson();
        // Only the texture's name is stored, and it is the link by which OnLoadMakeupTextureDone
        // finds the picture again. A layer without a texture gets an empty name.
        foreach (var (key, tex) in dicMakeupTex)
            json.listMakeupData.Add(new MakeupItem { property = key, texture = tex?.Name ?? "", densityValue = dicMakeupDensity.GetValueOrDefault(key) });
        return json;
    }

    /// <summary>Applies a makeup record once the head exists and the makeup textures have loaded.</summary>
    public void SafeLoadMakeup(MakeupJson makeupJson)
    {
        // Set before the routine starts, because the completion callback reads the record from
        // this field and not from a parameter.
        tempMakeupJson = makeupJson;
        StartRoutine(SafeLoadingMakeup());
    }

    private IEnumerator SafeLoadingMakeup()
    {
        while (!HasHead) yield return null;
        // A load without a result is passed on as an empty list, so the waiting record is still
        // cleared.
        var handle = AssetCatalogue.LoadAssetsAsync<Texture2D>("MakeUp", null);
        handle.Completed += h => OnLoadMakeupTextureDone(h.Result ?? []);
    }

    public void OnLoadMakeupTextureDone(IList<Texture2D> textures)
    {
        // When two requests overlap, the first load to finish applies the newest record and the
        // second finds null and returns.
        var pending = tempMakeupJson;
        if (pending == null) return;
        foreach (var item in pending.listMakeupData)
        {
            foreach (var tex in textures)
            {
                // An item whose texture name is not among the loaded ones changes neither the
                // picture nor the density of its layer.
                if (tex.Name != item.texture) continue;
                if (item.property == eyeBrowKey)
                {
                    if (EyebrowMaterial is not { } m) continue;
                    m.SetTexture("_MainTex", tex);
                    m.SetTexture("_FaceTex", mCurrentPostTexture);
                    // A stored 0 keeps the eyebrow's present strength; for the head layers 0 is
                    // written like any other value.
                    if (item.densityValue != 0) m.SetFloat("_AlphaScale", item.densityValue);
                }
                else if (HeadMaterial is { } h)
                {
                    h.SetTexture(item.property, tex);
                    h.SetFloat(item.property + densityKey, item.densityValue);
                }
            }
        }
        tempMakeupJson = null;
    }

    /// <summary>Sets every layer texture of the head material to the empty makeup texture once it has loaded.</summary>
    public void ClearMakeup()
    {
        var handle = AssetCatalogue.LoadAssetAsync<Texture2D>("GO_noneTex");
        handle.Completed += h =>
        {
            // The head is looked up when the texture arrives, not when the load starts, as it may
            // have changed in between. Densities stay as they were.
            if (h.Result is not { } none || HeadMaterial is not { } m) return;
            foreach (var key in MakeupKeys) m.SetTexture(key, none);
        };
    }

    /// <summary>Loads the face guide from the catalogue and hides it under the stage.</summary>
    public void LoadMakuate()
    {
        var handle = AssetCatalogue.LoadAssetAsync<SceneObject>("MarquartMask");
        handle.Completed += h =>
        {
            if (h.Status != AsyncOperationStatus.Succeeded || h.Result == null) return;
            mMakuateObj = Instantiate(h.Result);
            // Scale, position and rotation are set after parenting, so the guide ends up at the
            // stage's origin; without a stage it stays unparented.
            if (SceneObject.Find("Stage") is { } stage) mMakuateObj.Transform.SetParent(stage.Transform, true);
            mMakuateObj.Transform.LocalScale = Vector3.One;
            mMakuateObj.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            mMakuateObj.SetActive(false);
        };
    }

    /// <summary>
    /// Path from the template's root to the head bone. Find needs every name on it to match, so
    /// renaming a bone in the model stops the guide from being fitted.
    /// </summary>
    private const string HeadBonePath = "Reference/Hips/Spine/chestmid/UPChest/Neck/Head/head_M_scale";

    /// <summary>Fits the face guide to the head: scale from forehead-to-chin height, position from the eyes' midpoint.</summary>
    public IEnumerator AdjustMakuate(bool reset)
    {
        while (!mMakuateObj) yield return null;
        var guide = mMakuateObj!.Transform;
        // Undoes an earlier fit first, as the guide's eye positions measured below would otherwise
        // include the old scale and offset.
        guide.LocalScale = Vector3.One;
        guide.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        var root = mLowGeometryTemplate?.Transform;
        var forehead = root?.Find(HeadBonePath + "/face_forehead_joint4");
        var chin = root?.Find(HeadBonePath + "/Jaw_M/face_chin_joint1");
        var eyeRt = root?.Find(HeadBonePath + "/face_eye_Rt_joint0/face_eyeshadow_RT_joint1");
        var eyeLf = root?.Find(HeadBonePath + "/face_eye_Lf_joint0/face_eyeshadow_Lf_joint1");
        var gForehead = guide.Find("face_forehead_joint4");
        var gChin = guide.Find("face_chin_joint1");
        var gEyeRt = guide.Find("face_eyeshadow_RT_joint1");
        var gEyeLf = guide.Find("face_eyeshadow_Lf_joint1");
        // A missing template ends here too, since all four head lookups are then null.
        if (forehead == null || chin == null || eyeRt == null || eyeLf == null || gForehead == null || gChin == null || gEyeRt == null || gEyeLf == null)
        {
            Log.Warning("Face guide bones not found; the guide is not fitted");
            yield break;
        }
        float guideHeight = gForehead.LocalPosition.Y - gChin.LocalPosition.Y;
        // Avoids dividing by a height of almost zero; the guide then stays at scale 1 and the
        // origin.
        if (MathF.Abs(guideHeight) < 1e-6f) yield break;
        // World height of the head over local height of the guide: 3 against 2 gives a scale of
        // 1.5.
        mMakuateObjScale = (forehead.Position.Y - chin.Position.Y) / guideHeight;
        guide.LocalScale = new Vector3(mMakuateObjScale);
        // Must come after scaling, which moves the guide's eyes. The offset carries the guide's
        // eye midpoint to the head's: midpoints at y = 10 and y = 7 give a shift of 3.
        mMakuateObjPos = (eyeRt.Position + eyeLf.Position) * 0.5f - (gEyeRt.Position + gEyeLf.Position) * 0.5f;
        guide.LocalPosition = mMakuateObjPos;
    }
}
