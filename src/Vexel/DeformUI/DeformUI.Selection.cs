using System.Collections;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Routines;
using Vexel.Engine.Text;
using Vexel.Engine.UI;
using Vexel.Model;
using Vexel.Rig;
using Vexel.Rig.ControlMaps;

namespace Vexel.DeformUI;

// Part, region and side selection, the delayed area reset and region lookups.
public sealed partial class DeformUI
{
    public const string NoneAreaTexturePath = "FaceAreaPNG/noneTex";

    /// <summary>Seconds a region's area picture stays on the head after the region was selected.</summary>
    public const float AreaPictureSeconds = 10f;

    /// <summary>Label colour of a region toggle that is off.</summary>
    public static readonly Color RegionOffColor = new(11 / 255f, 22 / 255f, 50 / 255f, 1f);

    /// <summary>Label colour of the selected side.</summary>
    public static readonly Color SideOnColor = new(103 / 255f, 243 / 255f, 239 / 255f, 1f);

    private static Text? LabelOf(Toggle? t) => t?.Transform.Find("Label")?.SceneObject.GetComponent<Text>();

    private void MenuToggleChange(bool on, Toggle toggle)
    {
        if (LabelOf(toggle) is { } label) label.FontStyle = on ? FontStyle.Bold : FontStyle.Normal;
    }

    private void OnDefaultToggleChange()
    {
        if (mFaceLeaderBoneControlMap?.FindPairByToggleName(DefaultRegionToggleName) is { } pair)
            DetailToggleItemChange(true, pair);
    }

    /// <summary>Part handler: selects the part and runs the region handler of its first region.</summary>
    public void PartToggleChange(bool on, Toggle part)
    {
        var label = LabelOf(part);
        if (!on)
        {
            if (label) label!.FontStyle = FontStyle.Normal;
            return;
        }
        currentPartToggleName = part.Name;
        if (label) label!.FontStyle = FontStyle.Bold;
        if (!mPartDetailToggleMap.detailFirstToggleDic.TryGetValue(part.Name, out var first)) return;
        // Off and on again, so that the region handler runs even when the toggle already was on.
        first.IsOn = false;
        first.IsOn = true;
    }

    /// <summary>Region handler.</summary>
    public void DetailToggleItemChange(bool on, FaceLeaderBoneControlPair pair)
    {
        var label = LabelOf(pair.toggleControl);
        if (!on)
        {
            if (label) label!.Color = RegionOffColor;
            return;
        }
        if (label) label!.Color = Color.White;
        currentFacePair = pair;
        currentDetailToggleName = pair.ToggleName;

        foreach (var s in pair.sliderControls)
            if (ControlNames.IsScale(s.Name)) ShowBySide(s);

        ModelDataManager.Instance?.ChangeFaceArea(pair.AreaTextureName);

        if (!pair.HasMirror)
        {
            JoyStickRect.Instance?.SetFaceSlider(pair.sliderControls.Where(s => !ControlNames.HasSide(s.Name)).ToList());
            SetFaceToggleActive(false);
            SetSliderValueByLeaderBoneName(pair.leaderBoneName);
        }
        else
        {
            JoyStickRect.Instance?.SetFaceSlider(pair.leftSliders);
            SetFaceToggleActive(true);
        }

        if (mDelayFaceNoMaskTexCoroutine != null) StopRoutine(mDelayFaceNoMaskTexCoroutine);
        mDelayFaceNoMaskTexCoroutine = StartRoutine(DelayFaceNoMask());

        if (ModelDataManager.Instance?.mCurrentHeadTexture != null) MeasureLineHooks.ShowLine?.Invoke(pair.MeasureItem);
    }

    /// <summary>Shows or hides the three side toggles; showing them switches "both" on.</summary>
    public void SetFaceToggleActive(bool active)
    {
        foreach (var t in new[] { m_toggleFaceBoth, m_toggleFaceLeft, m_toggleFaceRight })
            if (t) t!.SceneObject.SetActive(active);
        if (active && m_toggleFaceBoth) m_toggleFaceBoth!.IsOn = true;
    }

    /// <summary>Side selection: -1 right, 0 both, 1 left.</summary>
    public void SetFaceSliders(int part)
    {
        var pair = currentFacePair;
        switch (part)
        {
            case -1:
                if (pair != null) JoyStickRect.Instance?.SetFaceSlider(pair.rightSliders);
                TintSides(m_toggleFaceRight);
                break;
            case 0:
                if (pair != null) JoyStickRect.Instance?.SetFaceSlider(pair.leftSliders);
                TintSides(m_toggleFaceBoth);
                break;
            case 1:
                if (pair != null) JoyStickRect.Instance?.SetFaceSlider(pair.leftSliders);
                TintSides(m_toggleFaceLeft);
                break;
        }
        if (pair != null)
            foreach (var s in pair.sliderControls)
                if (ControlNames.IsScale(s.Name)) ShowBySide(s);
        foreach (var s in MakeupSliders()) ShowBySide(s);
    }

    private void TintSides(Toggle? selected)
    {
        foreach (var t in new[] { m_toggleFaceBoth, m_toggleFaceLeft, m_toggleFaceRight })
            if (LabelOf(t) is { } label) label.Color = t == selected ? SideOnColor : Color.White;
    }

    /// <summary>A left slider shows while "left" or "both" is on, a right slider while "right" is on; others stay.</summary>
    private void ShowBySide(Slider s)
    {
        bool left = IsOn(m_toggleFaceLeft) || IsOn(m_toggleFaceBoth);
        if (ControlNames.IsLeft(s.Name)) s.SceneObject.SetActive(left);
        else if (ControlNames.IsRight(s.Name)) s.SceneObject.SetActive(IsOn(m_toggleFaceRight));
    }

    private static bool IsOn(Toggle? t) => t && t!.IsOn;

    private IEnumerator DelayFaceNoMask()
    {
        yield return new WaitForSeconds(AreaPictureSeconds);
        mDelayFaceNoMaskTexCoroutine = null;
        NoneAreaTexture();
    }

    /// <summary>Shows the empty face-area picture and forgets the delayed area reset.</summary>
    public void NoneAreaTexture()
    {
        // Called from elsewhere (a page closing), the pending reset would otherwise hide the next region's picture early.
        if (mDelayFaceNoMaskTexCoroutine != null) StopRoutine(mDelayFaceNoMaskTexCoroutine);
        mDelayFaceNoMaskTexCoroutine = null;
        ModelDataManager.Instance?.ChangeFaceArea(NoneAreaTexturePath);
    }

    /// <summary>The toggle of the region whose left or right bone this face bone is, else null.</summary>
    public Toggle? FindToggleByBoneName(string boneName)
    {
        if (!IsFaceBone(boneName)) return null;
        return mFaceLeaderBoneControlMap?.FindPairByLRBoneName(boneName)?.toggleControl;
    }

    /// <summary>Switches the part (when it differs from the current one) and then the region on, so a region that is not its part's first stays selected.</summary>
    private void Reselect(string partName, string toggleName)
    {
        if (partName != currentPartToggleName && mPartDetailToggleMap.partToggleDic.TryGetValue(partName, out var part))
            part.IsOn = true;
        if (toggleName != currentDetailToggleName && mFaceLeaderBoneControlMap?.FindPairByToggleName(toggleName)?.toggleControl is { } t)
            t.IsOn = true;
    }
}
