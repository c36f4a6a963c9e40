using System.Collections;
using Vexel.Engine.Rendering;
using Vexel.Engine.Scene;
using Vexel.Engine.UI;
using Vexel.Model;
using Vexel.Model.Records;

namespace Vexel.Appearance;

/// <summary>
/// Retouches the head texture on the GPU: a plane with the skin material shows the head texture, sliders drive
/// the material's smoothing, brightening and mask strengths, and a capture of the plane becomes the head
/// material's main texture. Scene singleton; main thread. A skin pass and a mask pass may overlap; each kind runs
/// once at a time, and drags that end meanwhile change the material without starting another pass.
/// </summary>
public sealed class GenerateSkin : Behaviour
{
    public static GenerateSkin? Instance { get; private set; }

    /// <summary>The plane that shows the skin material.</summary>
    public MeshRenderer? mainPlane;
    /// <summary>The capture whose camera sees the plane.</summary>
    public RenderTextureSaver? mainSaver;
    /// <summary>Parent of the skin sliders (searched including inactive ones).</summary>
    public SceneObject? mSkinSliderParent;
    public Toggle? mToggleMakeup, mToggleSkin, mToggleDoubleEye, mToggleEyebrow;
    /// <summary>Strength of the double-eyelid and eyebrow masks.</summary>
    public Slider? mSliderDoubleEye, mSliderEyebrow;

    /// <summary>The plane's own material instance, taken at start.</summary>
    [NonCopied] public Material? mainMaterial;
    /// <summary>The last texture a skin pass produced.</summary>
    [NonCopied] public Texture2D? skinTexture;
    /// <summary>A skin pass is running.</summary>
    [NonCopied] public bool bChanging;
    /// <summary>A mask pass is running.</summary>
    [NonCopied] public bool bChangingPaint;

    // The pass result last handed to the head; pass results nothing refers to any more are destroyed.
    private Texture2D? _applied;

    public Material? MainMaterial => mainMaterial;

    public Texture2D? SkinTexture => skinTexture;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        EnsureMaterial();
        // The engine slider reports the end of a drag itself, so no separate notifier component is needed.
        foreach (var slider in SkinSliders) slider.DragEnded.AddListener(OnSliderEndDrag);
        mSliderDoubleEye?.DragEnded.AddListener(OnMakeupSliderEndDrag);
        mSliderEyebrow?.DragEnded.AddListener(OnMakeupSliderEndDrag);
        mToggleMakeup?.OnValueChanged.AddListener(on =>
        {
            if (on) StartMaskPass();
        });
    }

    private Slider[] SkinSliders => mSkinSliderParent ? mSkinSliderParent!.GetComponentsInChildren<Slider>(includeInactive: true) : [];

    private Material? EnsureMaterial()
    {
        if (mainMaterial == null && mainPlane) mainMaterial = mainPlane!.Material;
        return mainMaterial;
    }

    /// <summary>
    /// Shows a new head on the plane: <paramref name="tex"/> as the main texture, <paramref name="blurTex"/> (or
    /// <paramref name="tex"/> without one) as the second, masks off, and every smoothing slider at 1, applied.
    /// <paramref name="rgb"/> is not used here.
    /// </summary>
    public void InitModelSkin(Texture? tex, Texture? blurTex, JRGBOffset? rgb)
    {
        if (EnsureMaterial() is { } m)
        {
            m.SetTexture("_MainTex", tex);
            m.SetTexture("_SecondTex", blurTex ? blurTex : tex);
            m.SetInt("_IsSmooth", 0);
            m.SetFloat("_eyebrowMask_Blend", 0f);
            m.SetFloat("_DoubleeyeMask_Blend", 0f);
        }
        foreach (var slider in SkinSliders)
        {
            if (!slider.Name.Contains("Dermabrasion", StringComparison.Ordinal)) continue;
            slider.Value = 1f;
            OnSliderEndDrag(slider);
        }
    }

    /// <summary>
    /// End of a skin slider drag: a "dermabrasion" slider sets its region's smoothing, a "brightening" slider its
    /// region's light (value x 0.1); the region is the slider's parent. Starts a skin pass unless one is running.
    /// </summary>
    public void OnSliderEndDrag(Slider slider)
    {
        var n = slider.Name.ToLowerInvariant();
        var r = (slider.Transform.Parent?.SceneObject.Name ?? "").ToLowerInvariant();
        if (EnsureMaterial() is { } m)
        {
            if (n.Contains("dermabrasion")) m.SetFloat("_" + r + "_Blend", slider.Value);
            else if (n.Contains("brightening")) m.SetFloat("_" + r + "_Light", slider.Value * 0.1f);
        }
        if (bChanging) return;
        bChanging = true;
        StartRoutine(SkinPass());
    }

    /// <summary>End of a mask slider drag: sets the double-eyelid or eyebrow mask strength; starts a mask pass unless one is running.</summary>
    public void OnMakeupSliderEndDrag(Slider slider)
    {
        var name = slider.Name;
        if (EnsureMaterial() is { } m)
        {
            if (name.Contains("DoubleEye", StringComparison.Ordinal)) m.SetFloat("_DoubleeyeMask_Blend", slider.Value);
            else if (name.Contains("EyeBrow", StringComparison.Ordinal)) m.SetFloat("_eyebrowMask_Blend", slider.Value);
        }
        StartMaskPass();
    }

    private void StartMaskPass()
    {
        if (bChangingPaint) return;
        bChangingPaint = true;
        StartRoutine(MaskPass());
    }

    private IEnumerator SkinPass()
    {
        if (mainSaver) yield return mainSaver!.TakePhoto(TextureFormat.ARGB32);
        var previous = skinTexture;
        skinTexture = mainSaver ? mainSaver!.GetTexture().ToTexture2D() : null;
        if (skinTexture) ApplyToHead(skinTexture!);
        Forget(previous);
        bChanging = false;
    }

    private IEnumerator MaskPass()
    {
        if (mainSaver) yield return mainSaver!.TakePhoto(TextureFormat.RGBA32);
        if (mainSaver && mainSaver!.GetTexture().ToTexture2D() is { } tex) ApplyToHead(tex);
        bChangingPaint = false;
    }

    private void ApplyToHead(Texture2D tex)
    {
        var previous = _applied;
        ModelDataManager.Instance?.Makeup("_MainTex", tex);
        _applied = tex;
        Forget(previous);
    }

    /// <summary>Destroys a pass result once it is neither the skin texture nor on the head.</summary>
    private void Forget(Texture2D? tex)
    {
        if (tex && tex != skinTexture && tex != _applied) Destroy(tex);
    }

    /// <summary>Puts every skin slider back to 0 and applies it.</summary>
    public void ResetModelSkin()
    {
        foreach (var slider in SkinSliders)
        {
            slider.Value = 0f;
            OnSliderEndDrag(slider);
        }
    }

    /// <summary>Forgets the skin texture and puts every skin slider at 0 without applying anything.</summary>
    public void Clear()
    {
        var previous = skinTexture;
        skinTexture = null;
        Forget(previous);
        foreach (var slider in SkinSliders) slider.Value = 0f;
    }
}
