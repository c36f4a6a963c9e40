using System.Collections;
using System.Globalization;
using System.Numerics;
using Vexel.Engine.Logging;
using Vexel.Engine.Routines;
using Vexel.Engine.UI;
using Vexel.Rig;
using Vexel.Rig.ControlMaps;

namespace Vexel.DeformUI;

// Slider values to bones, entry fields, the drag protocol, the read-back and the region score.
public sealed partial class DeformUI
{
    private int _groupedDragDepth;
    private bool _groupedSnapshotTaken;

    // ---- Slider value -> bones ----------------------------------------------------------------------------------

    /// <summary>Value handler of a slider that drives both sides at once (or a region without mirror).</summary>
    public void OnItemValueChanged(float val, Slider slider)
    {
        if (mFaceLeaderBoneControlMap?.FindPair(slider) is not { } pair) return;
        SetFaceBoneValue(val, slider, pair);
    }

    private void SetFaceBoneValue(float v, Slider item, FaceLeaderBoneControlPair pair)
    {
        var left = pair.leaderBoneName;
        var s = LimitsOf(left);
        var axis = ControlNames.AxisOf(item.Name);
        float limit = ControlNames.Limit(s, axis);
        if (IsFaceBone(left))
        {
            var rig = Rig!;
            if (axis == "w")
            {
                Log.Info("OnItemValueChanged w scale :" + s.W + ": val :" + v);
                float scale = MathF.Pow(s.W, v);
                rig.SetFaceLeaderBoneScale(left, scale);
                if (pair.HasMirror) rig.SetFaceLeaderBoneScale(pair.leaderBoneSymName, scale);
            }
            else if (ControlNames.OffsetIndex(axis) is var a and >= 0)
            {
                var l = rig.GetLeaderBonePositonOffset(left);
                var r = pair.HasMirror ? rig.GetLeaderBonePositonOffset(pair.leaderBoneSymName) : Vector3.Zero;
                l = ControlNames.With(l, a, limit * v);
                r = ControlNames.With(r, a, a == 0 ? -(s.X * v) : limit * v);
                rig.SetLeaderBonePosition(left, l);
                if (pair.HasMirror) rig.SetLeaderBonePosition(pair.leaderBoneSymName, r);
            }
        }
        JoyStickRect.Instance?.UpdateUI();
        WriteField(item, ControlNames.InputName(axis), limit * v);
    }

    /// <summary>Value handler of a left or right slider of a mirrored region.</summary>
    public void OnItemValueChangedBySide(float val, Slider slider)
    {
        if (mFaceLeaderBoneControlMap?.FindPair(slider) is not { } pair) return;
        SetFaceBoneValueBySide(val, slider, pair, ControlNames.IsLeft(slider.Name));
    }

    private void SetFaceBoneValueBySide(float v, Slider item, FaceLeaderBoneControlPair pair, bool left)
    {
        var name = item.Name;
        var bone = left ? pair.leaderBoneName : pair.leaderBoneSymName;
        var s = LimitsOf(bone);
        var axis = ControlNames.AxisOf(name);
        float limit = ControlNames.Limit(s, axis);

        ApplySide(v, name, axis, s, pair, left);
        if (left && IsOn(m_toggleFaceBoth))
        {
            Slider? right = null;
            foreach (var r in pair.rightSliders)
                if (ControlNames.AxisOf(r.Name) == axis) { right = r; break; }
            if (right != null)
            {
                var s2 = LimitsOf(pair.leaderBoneSymName);
                var a2 = RightAxisOf(right.Name);
                float lim2 = ControlNames.Limit(s2, a2);
                float d = a2 switch { "x" => pair.differenceLR.X, "y" => pair.differenceLR.Y, "z" => pair.differenceLR.Z, _ => pair.differenceLR.W };
                if (lim2 != 0f) right.Value = Math.Clamp(lim2 * v + d, -MathF.Abs(lim2), MathF.Abs(lim2)) / lim2;
            }
        }
        JoyStickRect.Instance?.UpdateUI();
        WriteField(item, ControlNames.InputName(axis, left ? ControlNames.Left : ControlNames.Right), limit * v);
    }

    private static string RightAxisOf(string name) =>
        name.Contains("_x", StringComparison.Ordinal) ? "x" :
        name.Contains("_y", StringComparison.Ordinal) ? "y" :
        name.Contains("_z", StringComparison.Ordinal) ? "z" :
        name.Contains("_w", StringComparison.Ordinal) ? "w" : "";

    /// <summary>Moves or scales only the side's bone.</summary>
    private static void ApplySide(float v, string name, string axis, Vector4 s, FaceLeaderBoneControlPair pair, bool left)
    {
        if (!IsFaceBone(pair.leaderBoneName)) return;
        var rig = Rig!;
        var bone = left ? pair.leaderBoneName : pair.leaderBoneSymName;
        if (axis == "w")
        {
            Log.Info("OnItemValueChanged w scale :" + s.W + ": val :" + v);
            rig.SetFaceLeaderBoneScale(bone, MathF.Pow(s.W, v));
            return;
        }
        int a = ControlNames.OffsetIndex(axis);
        if (a < 0) return;
        var l = rig.GetLeaderBonePositonOffset(pair.leaderBoneName);
        var r = pair.HasMirror ? rig.GetLeaderBonePositonOffset(pair.leaderBoneSymName) : Vector3.Zero;
        float limit = ControlNames.Limit(s, axis);
        if (left) rig.SetLeaderBonePosition(bone, ControlNames.With(l, a, limit * v));
        else rig.SetLeaderBonePosition(bone, ControlNames.With(r, a, a == 0 ? -(s.X * v) : limit * v));
    }

    /// <summary>Writes a value with one decimal into the slider's sibling entry field of that name.</summary>
    private static void WriteField(Slider slider, string fieldName, float value)
    {
        if (FieldBeside(slider, fieldName) is { } field) field.SetTextWithoutNotify(Format(value));
    }

    // A loop over the siblings rather than Transform.Find, which splits its path on every call.
    private static InputField? FieldBeside(Slider slider, string fieldName)
    {
        if (slider.Transform.Parent is not { } row) return null;
        var children = row.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].SceneObject.Name == fieldName) return children[i].SceneObject.GetComponent<InputField>();
        return null;
    }

    // A drag writes the field every frame: the shared figure strings keep that from allocating.
    // A value that shows as zero shows as "0.0", never "-0.0".
    public static string Format(float value) => Measure.FigureTexts.Format(MathF.Abs(value) < 0.05f ? 0f : value, "f1");

    // ---- Entry fields -------------------------------------------------------------------------------------------

    private static bool TryParse(string text, out float t) =>
        float.TryParse(text.Trim().Replace(',', '.'), NumberStyles.Float, CultureInfo.InvariantCulture, out t) && float.IsFinite(t);

    /// <summary>End of editing of a shared field "Input_" + axis.</summary>
    public void OnSliderInputChanged(string val, InputField input)
    {
        var axis = input.Name["Input_".Length..];
        var slider = SlidersUnder(input).FirstOrDefault(s => ControlNames.AxisOf(s.Name) == axis && !ControlNames.HasSide(s.Name));
        if (slider == null) return;
        if (!TryParse(val, out float t))
        {
            RestoreField(input, slider);
            return;
        }
        if (mFaceLeaderBoneControlMap?.FindPair(slider) is not { } pair) return;
        float limit = ControlNames.Limit(LimitsOf(pair.leaderBoneName), axis);
        float v = ToSliderValue(t, limit);
        if (Unchanged(input, slider, v)) return;
        // Set without running the handler: the input routine applies it inside its own drag, after the snapshot.
        slider.SetValueWithoutNotify(v);
        StartRoutine(SetFaceBoneValueByInput(slider, v));
    }

    /// <summary>End of editing of a side field "Input_" + axis + "_" + side.</summary>
    public void OnSliderInputChangedBySide(string val, InputField input)
    {
        var rest = input.Name["Input_".Length..];
        var slider = SlidersUnder(input).FirstOrDefault(s => s.Name.EndsWith(rest, StringComparison.Ordinal));
        if (slider == null) return;
        if (!TryParse(val, out float t))
        {
            RestoreField(input, slider);
            return;
        }
        if (mFaceLeaderBoneControlMap?.FindPair(slider) is not { } pair) return;
        bool left = rest.EndsWith("_" + ControlNames.Left, StringComparison.Ordinal);
        var bone = left ? pair.leaderBoneName : pair.leaderBoneSymName;
        float limit = ControlNames.Limit(LimitsOf(bone), ControlNames.AxisOf(slider.Name));
        float v = ToSliderValue(t, limit);
        if (Unchanged(input, slider, v)) return;
        slider.SetValueWithoutNotify(v);
        StartRoutine(SetFaceBoneValueByInputBySide(slider, v));
    }

    /// <summary>
    /// A field also ends its edit when it merely loses focus: the same value again is no edit (no undo step, nothing
    /// to save); the field shows the value as the slider has it.
    /// </summary>
    private bool Unchanged(InputField input, Slider slider, float v)
    {
        if (MathF.Abs(v - slider.Value) > 1e-6f) return false;
        RestoreField(input, slider);
        return true;
    }

    private static float ToSliderValue(float t, float limit)
    {
        if (limit == 0f) return 0f;
        float m = MathF.Abs(limit);
        return Math.Clamp(t, -m, m) / limit;
    }

    private static IEnumerable<Slider> SlidersUnder(InputField input) =>
        input.Transform.Parent?.SceneObject.GetComponentsInChildren<Slider>(includeInactive: true) ?? [];

    /// <summary>Text that is not a number leaves the bones alone; the field shows the slider's value again.</summary>
    private void RestoreField(InputField input, Slider slider)
    {
        var pair = mFaceLeaderBoneControlMap?.reverseSliderMap.GetValueOrDefault(slider);
        if (pair == null) return;
        var bone = ControlNames.IsRight(slider.Name) && pair.HasMirror ? pair.leaderBoneSymName : pair.leaderBoneName;
        input.SetTextWithoutNotify(Format(ControlNames.Limit(LimitsOf(bone), ControlNames.AxisOf(slider.Name)) * slider.Value));
    }

    /// <summary>A typed value as a short drag of its own: start, apply, end, a frame apart so the followers move.</summary>
    public IEnumerator SetFaceBoneValueByInput(Slider slider, float value)
    {
        OnItemStartDrag(slider);
        yield return WaitForEndOfFrame.Instance;
        yield return WaitForEndOfFrame.Instance;
        OnItemValueChanged(value, slider);
        yield return WaitForEndOfFrame.Instance;
        yield return WaitForEndOfFrame.Instance;
        OnItemEndDrag(slider);
    }

    public IEnumerator SetFaceBoneValueByInputBySide(Slider slider, float value)
    {
        OnItemStartDrag(slider);
        yield return WaitForEndOfFrame.Instance;
        yield return WaitForEndOfFrame.Instance;
        OnItemValueChangedBySide(value, slider);
        yield return WaitForEndOfFrame.Instance;
        yield return WaitForEndOfFrame.Instance;
        OnItemEndDrag(slider);
    }

    // ---- Drag protocol ------------------------------------------------------------------------------------------

    /// <summary>
    /// Starts of several sliders between this and <see cref="EndGroupedDrag"/> are one gesture with one undo snapshot
    /// (the joystick drives up to three sliders with one press).
    /// </summary>
    public void BeginGroupedDrag()
    {
        if (_groupedDragDepth++ == 0) _groupedSnapshotTaken = false;
    }

    public void EndGroupedDrag()
    {
        if (_groupedDragDepth > 0) _groupedDragDepth--;
    }

    public void OnItemStartDrag(Slider slider)
    {
        Log.Info("OnItemStartDrag : " + slider.Name);
        if (_groupedDragDepth == 0 || !_groupedSnapshotTaken)
        {
            undoStatck.Push(Rig?.TakeSnapshot(currentPartToggleName, currentDetailToggleName)
                ?? new Snapshot { partName = currentPartToggleName, toggleName = currentDetailToggleName });
            redoStack.Clear();
            _groupedSnapshotTaken = _groupedDragDepth > 0;
        }
        SetInteractable(UndoBtn, true);
        SetInteractable(SaveBtn, true);
        SetInteractable(RedoBtn, false);
        mSaveFlag = false;

        if (mFaceLeaderBoneControlMap?.reverseSliderMap.GetValueOrDefault(slider) is not { } pair || Rig is not { } rig) return;
        var name = slider.Name;
        bool scale = ControlNames.IsScale(name);
        if (scale) rig.SetWorking(false);
        else
        {
            rig.StartEdit(pair.leaderBoneName);
            rig.StartEdit(pair.leaderBoneSymName);
        }
        if (name.EndsWith("_left", StringComparison.Ordinal) && pair.leftSliders.Count > 0 && pair.rightSliders.Count > 0)
            TakeDifference(pair, ControlNames.AxisOf(name));
    }

    /// <summary>
    /// The left/right difference at the start of a left drag, in the units the "both" rule adds (limit x slider
    /// value), so that dragging the left side keeps whatever asymmetry the right side already has.
    /// </summary>
    private static void TakeDifference(FaceLeaderBoneControlPair pair, string axis)
    {
        var rig = Rig!;
        var d = pair.differenceLR;
        if (axis == "w")
        {
            float a = rig.GetFaceLeaderBoneScaleOffset(pair.leaderBoneName);
            float b = rig.GetFaceLeaderBoneScaleOffset(pair.leaderBoneSymName);
            Log.Info(a + "   " + b);
            float sl = LimitsOf(pair.leaderBoneName).W, sr = LimitsOf(pair.leaderBoneSymName).W;
            d.W = sr * ScaleToSlider(b, sr) - sl * ScaleToSlider(a, sl);
        }
        else
        {
            var l = rig.GetLeaderBonePositonOffset(pair.leaderBoneName);
            var r = rig.GetLeaderBonePositonOffset(pair.leaderBoneSymName);
            switch (axis)
            {
                case "x": d.X = -r.X - l.X; break;
                case "y": d.Y = r.Y - l.Y; break;
                case "z": d.Z = r.Z - l.Z; break;
            }
        }
        pair.differenceLR = d;
    }

    public void OnItemEndDrag(Slider slider)
    {
        Log.Info("OnItemEndDrag : " + slider.Name);
        if (mFaceLeaderBoneControlMap?.reverseSliderMap.GetValueOrDefault(slider) is not { } pair) return;
        MeasureLineHooks.ShowLine?.Invoke(pair.MeasureItem);
        if (Rig is not { } rig) return;
        if (ControlNames.IsScale(slider.Name))
        {
            rig.ResetBindPose();
            rig.SetWorking(true);
        }
        else
        {
            rig.StopEdit(pair.leaderBoneName);
            rig.StopEdit(pair.leaderBoneSymName);
        }
    }

    /// <summary>True while a region slider or the joystick is being dragged.</summary>
    public bool IsDragging =>
        JoyStickRect.Instance is { isTouched: true } ||
        (mFaceLeaderBoneControlMap?.reverseSliderMap.Keys.Any(s => s && s.IsDragging) ?? false);

    // ---- Read-back ----------------------------------------------------------------------------------------------

    /// <summary>Reads every region's bones back into its sliders, in map order.</summary>
    public void Reload()
    {
        if (mFaceLeaderBoneControlMap == null) return;
        foreach (var pair in mFaceLeaderBoneControlMap.pairList) SetSliderValueByLeaderBoneName(pair.leaderBoneName);
        JoyStickRect.Instance?.UpdateUI();
        ReadMakeupSliders();
    }

    /// <summary>Reads one region back, found by its left bone.</summary>
    public void SetSliderValueByLeaderBoneName(string boneName)
    {
        if (Rig == null || !IsFaceBone(boneName)) return;
        var s = LimitsOf(boneName);
        if (mFaceLeaderBoneControlMap?.FindPairByBoneName(boneName) is not { } pair) return;
        SetFaceSliderValueByLeaderBoneName(pair, s);
        // The sliders changed without their handlers: the joystick shows them when they are its own.
        if (pair == currentFacePair) JoyStickRect.Instance?.UpdateUI();
    }

    /// <summary>
    /// Puts each slider of the region at its bone's state: left and shared sliders from the left bone, right sliders
    /// from the mirror bone. Only the sliders, their fields and the joystick change; the bones stay as they are, so
    /// reading back never clips a loaded deformation to the slider range nor mirrors one side onto the other.
    /// </summary>
    public void SetFaceSliderValueByLeaderBoneName(FaceLeaderBoneControlPair pair, Vector4 baseScale)
    {
        var rig = Rig;
        if (rig == null) return;
        foreach (var slider in pair.sliderControls)
        {
            var name = slider.Name;
            bool right = ControlNames.IsRight(name) && pair.HasMirror;
            var bone = right ? pair.leaderBoneSymName : pair.leaderBoneName;
            var s = right ? LimitsOf(bone) : baseScale;
            var axis = ControlNames.AxisOf(name);
            float v;
            if (axis == "w") v = ScaleToSlider(rig.GetFaceLeaderBoneScaleOffset(bone), s.W);
            else if (ControlNames.OffsetIndex(axis) is var a and >= 0)
            {
                float limit = ControlNames.Limit(s, axis);
                float o = ControlNames.Get(rig.GetLeaderBonePositonOffset(bone), a);
                if (right && a == 0) o = -o;
                v = limit != 0f ? o / limit : 0f;
            }
            else continue;
            slider.SetValueWithoutNotify(v);
            WriteField(slider, ControlNames.InputNameOf(name), ControlNames.Limit(s, axis) * v);
        }
    }

    /// <summary>The slider value of a scale: its logarithm to the base of the limit, 0 when the base is 1.</summary>
    private static float ScaleToSlider(float scale, float basis) =>
        basis == 1f || basis <= 0f || scale <= 0f ? 0f : MathF.Log(scale) / MathF.Log(basis);

    // ---- Region score -------------------------------------------------------------------------------------------

    /// <summary>How far a region is moved: the offset of its left bone over the setup table's limits, x 100 x 0.3, truncated.</summary>
    public int GetBoneOffset(string toggleName)
    {
        if (mFaceLeaderBoneControlMap?.FindPairByToggleName(toggleName) is not { } pair || Rig is not { } rig) return 0;
        var o = rig.GetLeaderBonePositonOffset(pair.leaderBoneName);
        var s = rig.GetBoneOffsetScale(pair.leaderBoneName);
        float sum = MathF.Abs(o.X) / s.X + MathF.Abs(o.Y) / s.Y + MathF.Abs(o.Z) / s.Z;
        float hundred = sum * 100f;
        // Offsets read back through transforms carry float noise: a full limit can come back as 0.99999994 of it.
        // A tolerance of a millionth of the limit keeps that from truncating a whole point away.
        return (int)(hundred * 0.3 + 3e-5);
    }
}
