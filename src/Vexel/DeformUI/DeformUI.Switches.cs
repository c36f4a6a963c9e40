using Vexel.App.Orbit;
using System.Numerics;
using Vexel.Engine.Json;
using Vexel.Engine.Logging;
using Vexel.Engine.UI;
using Vexel.Model;
using Vexel.Model.Records;

namespace Vexel.DeformUI;

// The fold toggle, the face-guide and measurement switches, the comparison window, the before/after press and
// the makeup sliders.
public sealed partial class DeformUI
{
    public const string UnfoldClip = "Zhankai";
    public const string FoldClip = "Shousuo";

    /// <summary>Fold toggle: unfolds (on) or folds (off) the slider container; the toggle turns 0 or 90 degrees.</summary>
    public void OnToggleContainer(bool select)
    {
        if (m_toggleContainer) m_toggleContainer!.Transform.LocalEulerAngles = new Vector3(0, 0, select ? 0f : 90f);
        m_ContainerAnim?.Play(select ? UnfoldClip : FoldClip);
    }

    /// <summary>Face-guide switch.</summary>
    public void OnMakuateSwitch(bool select)
    {
        ModelDataManager.Instance?.mMakuateObj?.SetActive(select);
        ShowOnOff(m_switchMakuate, select);
    }

    /// <summary>Measurement switch.</summary>
    public void OnMeasureSwitch(bool select)
    {
        MeasureLineHooks.MeasureObject?.Invoke()?.SetActive(select);
        ShowOnOff(m_switchMeasure, select);
    }

    private static void ShowOnOff(Toggle? toggle, bool on)
    {
        if (!toggle) return;
        toggle!.Transform.Find("On")?.SceneObject.SetActive(on);
        toggle.Transform.Find("Off")?.SceneObject.SetActive(!on);
    }

    /// <summary>Comparison toggle: switched on, opens the side-by-side window; off does nothing here.</summary>
    public void OnCompareChanged(bool select)
    {
        if (!select) return;
        if (!mCompareUI)
        {
            // No window to open, and none whose closing would turn the protection back on.
            Log.Warning("DeformUI: no comparison window");
            m_toggleCompare?.SetIsOnWithoutNotify(false);
            return;
        }
        EnsureOriginalCopy();
        // The window's after side turns the main view's own stage and target; closing puts its target at a fixed
        // spot, so the consultant's framing is kept here and given back when it closes.
        _framingBeforeCompare = FreeView.Instance?.Target?.LocalPosition;
        mProtectUI = false;
        mCompareUI!.SceneObject.SetActive(true);
        mCompareUI.ShowCameras();
    }

    /// <summary>
    /// The comparison's "before" side shows the model manager's copy of the customer. A customer shown without an
    /// avatar load has none yet: it is made now from the customer's own pose, with the edit set aside meanwhile as the
    /// before/after press does.
    /// </summary>
    private void EnsureOriginalCopy()
    {
        var m = ModelDataManager.Instance;
        if (m == null || m.mUserOriginalModel || !HeadLoaded) return;
        var deform = DeformModelHooks.SaveDeform();
        DeformModelHooks.ClearDeform();
        m.CloneUserOriginalModel();
        var item = new DeformItem();
        if (deform.Length > 0) item.deform = JsonRecord.FromJson<DeformJson>(deform);
        DeformModelHooks.LoadDeform(JsonRecord.ToJson(item));
    }

    /// <summary>The window's own close button ended the comparison: close the window and let the toggle open it again.</summary>
    private Vector3? _framingBeforeCompare;

    private void OnCompareClosed()
    {
        m_toggleCompare?.SetIsOnWithoutNotify(false);
        mCompareUI?.SceneObject.SetActive(false);
        if (_framingBeforeCompare is { } framing && FreeView.Instance?.Target is { } target) target.LocalPosition = framing;
        _framingBeforeCompare = null;
    }

    private static bool HeadLoaded => ModelDataManager.Instance?.mCurrentHeadTexture != null;

    /// <summary>Before/after press down: the head without deformation and makeup while held.</summary>
    public void OnCompareDown()
    {
        if (!HeadLoaded || tempDeform != null) return;
        var m = ModelDataManager.Instance!;
        tempDeform = DeformModelHooks.SaveDeform();
        DeformModelHooks.ClearDeform();
        m.SaveMakeup();
        m.ClearMakeup();
    }

    /// <summary>Before/after release: the deformation and makeup come back.</summary>
    public void OnCompareUp()
    {
        // Without a press that kept the deformation there is nothing to bring back.
        if (!HeadLoaded || tempDeform == null) return;
        var m = ModelDataManager.Instance!;
        var item = new DeformItem();
        if (tempDeform.Length > 0) item.deform = JsonRecord.FromJson<DeformJson>(tempDeform);
        tempDeform = null;
        DeformModelHooks.LoadDeform(JsonRecord.ToJson(item));
        m.LoadMakeup();
    }

    // ---- Makeup sliders -----------------------------------------------------------------------------------------

    private IEnumerable<Slider> MakeupSliders() =>
        mMakeupParentSliderContainer?.SceneObject.GetComponentsInChildren<Slider>(includeInactive: true) ?? [];

    /// <summary>The material member a makeup slider drives: "_" + its name without "Slider".</summary>
    public static string MakeupMemberOf(string sliderName) => "_" + sliderName.Replace("Slider", "", StringComparison.Ordinal);

    private void WireMakeupSliders()
    {
        foreach (var slider in MakeupSliders())
        {
            var name = slider.Name;
            var member = MakeupMemberOf(name);
            if (name.Contains("Density", StringComparison.Ordinal))
                slider.OnValueChanged.AddListener(v => MakeupDensity(member, v));
            else if (name.Contains("RGB", StringComparison.Ordinal))
                slider.OnValueChanged.AddListener(v => ModelDataManager.Instance?.MakeUpAllRGB(v));
            else if (name.Contains("Horizontal", StringComparison.Ordinal) || name.Contains("Vertical", StringComparison.Ordinal))
            {
                bool horizontal = name.Contains("Horizontal", StringComparison.Ordinal);
                slider.OnValueChanged.AddListener(v => MakeupEyebrowPosition(member, horizontal, v));
            }
            else continue;
            // A consultant's own makeup change is unsaved work too.
            slider.DragStarted.AddListener(_ => MarkUnsaved());
        }
    }

    private void MarkUnsaved()
    {
        mSaveFlag = false;
        SetInteractable(SaveBtn, true);
    }

    private static void MakeupDensity(string member, float v)
    {
        var m = ModelDataManager.Instance;
        if (m == null) return;
        m.MakeupDensity(member, v);
        if (member.ToLowerInvariant().Contains("eyebrow")) m.MakeupEyebrowDensity(v);
    }

    private static void MakeupEyebrowPosition(string member, bool horizontal, float v)
    {
        if (!member.ToLowerInvariant().Contains("eyebrow") || ModelDataManager.Instance is not { } m) return;
        var o = m.GetMakeupEyebrowOffset();
        m.MakeupEyebrowOffset(horizontal ? new Vector2(v, o.Y) : new Vector2(o.X, v));
    }

    /// <summary>
    /// Puts the makeup density and eyebrow position sliders at what the head shows, without running their handlers,
    /// so a loaded customer's brows do not start at a slider of 0 and vanish on the first touch.
    /// </summary>
    public void ReadMakeupSliders()
    {
        if (ModelDataManager.Instance is not { } m) return;
        var offset = m.GetMakeupEyebrowOffset();
        foreach (var s in MakeupSliders())
        {
            var name = s.Name;
            if (name.Contains("Density", StringComparison.Ordinal))
                s.SetValueWithoutNotify(m.GetMakeupDensity("_" + name.Replace("DensitySlider", "", StringComparison.Ordinal)));
            else if (name.Contains("EyeBrowHorizontal", StringComparison.Ordinal)) s.SetValueWithoutNotify(offset.X);
            else if (name.Contains("EyeBrowVertical", StringComparison.Ordinal)) s.SetValueWithoutNotify(offset.Y);
        }
    }

    /// <summary>Sets every makeup slider of that object name to <paramref name="v"/> (its handler runs). Called when a makeup item is picked.</summary>
    public void MakeupDensitySliderChanged(string sliderName, float v)
    {
        foreach (var s in MakeupSliders())
            if (s.Name == sliderName) s.Value = v;
    }

    /// <summary>Sets each makeup slider whose key ("_" + name without "DensitySlider") the dictionary has.</summary>
    public void MakeupDensitySliderChanged(Dictionary<string, float> dicDensity)
    {
        foreach (var s in MakeupSliders())
        {
            var key = "_" + s.Name.Replace("DensitySlider", "", StringComparison.Ordinal);
            if (dicDensity.TryGetValue(key, out var v)) s.Value = v;
            Log.Info(key);
        }
    }
}
