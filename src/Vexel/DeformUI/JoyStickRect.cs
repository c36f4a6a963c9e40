using System.Numerics;
using Vexel.App.Orbit;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Scene;
using Vexel.Engine.UI;

namespace Vexel.DeformUI;

/// <summary>
/// The joystick pad next to the panel's sliders. Dragging on the pad moves its knob; the knob's horizontal axis is
/// the region's x slider in a frontal view and its z slider in a lateral view (by the yaw of <see cref="YawTransform"/>),
/// the vertical axis its y slider. The pad's own scale slider drives the region's scale slider. It never moves bones
/// itself: it sets the region's sliders inside the panel's drag protocol. Sits on the pad; <see cref="selfTransform"/>
/// is the knob, at rest at anchored position (0, 0). Scene singleton; main thread, input stage and Update.
/// </summary>
public sealed class JoyStickRect : Behaviour, IPointerDownHandler, IPointerUpHandler, IInitializePotentialDragHandler, IDragHandler
{
    public static JoyStickRect? Instance { get; private set; }

    /// <summary>The orbit camera's yaw pivot; its yaw decides the view. Unset, the main view's stage.</summary>
    public Transform? YawTransform;

    /// <summary>The three-axis handle.</summary>
    public UIAxis3D? Axis;

    /// <summary>The pad's own scale slider.</summary>
    public Slider? Slider;

    /// <summary>Travel of the knob from its rest position, per axis, in layout units.</summary>
    public float JoyStickRange = 50f;

    public float JoyStickResetSpeed = 5f;

    /// <summary>The knob.</summary>
    public RectTransform? selfTransform;

    [NonCopied] public bool isTouched;
    [NonCopied] public Vector2 originPosition;
    [NonCopied] public Vector2 touchedAxis;

    /// <summary>Raised with the knob's offset / <see cref="JoyStickRange"/> (each component in [-1, 1]). Input stage.</summary>
    public UiEvent<Vector2> OnJoyStickTouchBegin { get; } = new();
    public UiEvent<Vector2> OnJoyStickTouchMove { get; } = new();
    public UiEvent<Vector2> OnJoyStickTouchEnd { get; } = new();

    [NonCopied] public Slider? SliderX;
    [NonCopied] public Slider? SliderY;
    [NonCopied] public Slider? SliderZ;
    [NonCopied] public Slider? SliderW;

    /// <summary>Fraction of the remaining distance the gliding knob covers per frame.</summary>
    public float mLerpRate = 0.2f;

    [NonCopied] public bool mPreXYorZY = true;
    [NonCopied] public bool mXLerping;
    [NonCopied] public bool mYLerping;
    [NonCopied] public float mCurXValue;
    [NonCopied] public float mTargetXValue;
    [NonCopied] public float mCurYValue;
    [NonCopied] public float mTargetYValue;

    private const float GlideSnap = 0.001f;

    protected override void Awake()
    {
        Instance = this;
        if (!selfTransform) selfTransform = RectTransform;
        originPosition = selfTransform!.AnchoredPosition;
    }

    private RectTransform RectTransform => GetComponent<RectTransform>()!;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        if (!YawTransform && FreeView.Instance?.stage is { } stage) YawTransform = stage.Transform;
        if (Slider)
        {
            Slider!.OnValueChanged.AddListener(v => { if (SliderW) SliderW!.Value = v; });
            // The slider reports the press before its value follows the pointer, so the snapshot is taken first.
            Slider.DragStarted.AddListener(_ => { if (SliderW) DeformUI.Instance?.OnItemStartDrag(SliderW!); });
            Slider.DragEnded.AddListener(_ => { if (SliderW) DeformUI.Instance?.OnItemEndDrag(SliderW!); });
        }
        mPreXYorZY = IsFrontalNow;
    }

    protected override void OnDisable()
    {
        // A pad hidden mid-gesture still ends its drags, so no bone stays in editing state.
        if (isTouched) EndTouch();
    }

    /// <summary>The view is frontal when the yaw (mod 360) lies in [0, 45), [135, 225) or [315, 360), lateral otherwise.</summary>
    public static bool IsFrontal(float yaw)
    {
        float a = ((yaw % 360f) + 360f) % 360f;
        return a < 45f || (a >= 135f && a < 225f) || a >= 315f;
    }

    private bool IsFrontalNow => !YawTransform || IsFrontal(YawTransform!.EulerAngles.Y);

    private Vector2 Normalized(Vector2 offset) => JoyStickRange > 0 ? offset / JoyStickRange : Vector2.Zero;

    // ---- Region sliders -----------------------------------------------------------------------------------------

    /// <summary>Takes the x, y, z and scale sliders of a region (by "_x", "_y", "_z", "_w" in their names), then refreshes.</summary>
    public void SetFaceSlider(IReadOnlyList<Slider> sliders)
    {
        SliderX = SliderY = SliderZ = SliderW = null;
        foreach (var s in sliders)
        {
            var n = s.Name;
            if (n.Contains("_x", StringComparison.Ordinal)) SliderX = s;
            else if (n.Contains("_y", StringComparison.Ordinal)) SliderY = s;
            else if (n.Contains("_z", StringComparison.Ordinal)) SliderZ = s;
            else if (n.Contains("_w", StringComparison.Ordinal)) SliderW = s;
        }
        UpdateUI();
    }

    /// <summary>Body regions: a pair-of-axes slider ("_xy", "_yz", "_xz") on the horizontal axis, a single-axis slider on the vertical one.</summary>
    public void SetBodySlider(IReadOnlyList<Slider> sliders)
    {
        SliderX = SliderY = SliderZ = SliderW = null;
        foreach (var s in sliders)
        {
            var n = s.Name;
            if (n.EndsWith("_xy", StringComparison.Ordinal) || n.EndsWith("_yz", StringComparison.Ordinal) || n.EndsWith("_xz", StringComparison.Ordinal)) SliderX ??= s;
            else if (n.EndsWith("_x", StringComparison.Ordinal) || n.EndsWith("_y", StringComparison.Ordinal) || n.EndsWith("_z", StringComparison.Ordinal)) SliderY ??= s;
        }
        UpdateUI();
    }

    /// <summary>Re-reads the sliders: the knob glides to them, the handle shows them, the pad's scale slider takes the scale.</summary>
    public void UpdateUI()
    {
        float w = SliderW ? SliderW!.Value : 0f;
        OnXYorZYChanged(IsFrontalNow);
        SetValueW(w);
    }

    /// <summary>The view turned (or the sliders changed): the handle turns, the knob glides to the sliders' values.</summary>
    public void OnXYorZYChanged(bool bXyorZY)
    {
        Axis?.SetXorZ(bXyorZY);
        float x = SliderX ? SliderX!.Value : 0f, y = SliderY ? SliderY!.Value : 0f, z = SliderZ ? SliderZ!.Value : 0f;
        mTargetXValue = bXyorZY ? x : z;
        mTargetYValue = y;
        Axis?.SetValue(x, y, z);
        if (isTouched)
        {
            // Under the finger the knob follows the drag, not a glide.
            mCurXValue = mTargetXValue;
            mCurYValue = mTargetYValue;
            mXLerping = mYLerping = false;
            SetValue(bXyorZY, x, y, z, false);
            return;
        }
        // Glide from where the knob is now.
        if (selfTransform && JoyStickRange > 0)
        {
            var k = (selfTransform!.AnchoredPosition - originPosition) / JoyStickRange;
            mCurXValue = k.X;
            mCurYValue = k.Y;
        }
        mXLerping = mYLerping = true;
    }

    /// <summary>Puts the knob at (range x horizontal, range x y); with <paramref name="setAxisValue"/> the handle's markers follow.</summary>
    public void SetValue(bool xyoryz, float x, float y, float z, bool setAxisValue)
    {
        float h = xyoryz ? x : z;
        if (selfTransform) selfTransform!.AnchoredPosition = originPosition + new Vector2(JoyStickRange * h, JoyStickRange * y);
        if (!setAxisValue || Axis == null) return;
        if (xyoryz) Axis.SetValueX(h);
        else Axis.SetValueZ(h);
        Axis.SetValueY(y);
    }

    /// <summary>Sets the pad's own scale slider.</summary>
    public void SetValueW(float w) => Slider?.SetValueWithoutNotify(w);

    public float GetXValue() => Axis?.GetValueX() ?? 0f;

    // ---- Pointer ------------------------------------------------------------------------------------------------

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        isTouched = true;
        OnJoyStickTouchBegin.Invoke(Normalized(KnobOffset));
        var ui = DeformUI.Instance;
        if (ui == null) return;
        // One press is one gesture: one undo snapshot for all the sliders it drives.
        ui.BeginGroupedDrag();
        try
        {
            if (SliderX) ui.OnItemStartDrag(SliderX!);
            if (SliderY) ui.OnItemStartDrag(SliderY!);
            if (SliderZ) ui.OnItemStartDrag(SliderZ!);
        }
        finally { ui.EndGroupedDrag(); }
    }

    private Vector2 KnobOffset => selfTransform ? selfTransform!.AnchoredPosition - originPosition : Vector2.Zero;

    public void OnDrag(PointerEventData eventData)
    {
        if (!isTouched || eventData.Button != PointerButton.Left || !selfTransform) return;
        var pad = selfTransform!.ParentRect ?? RectTransform;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(pad, eventData.Position, out var local)) return;
        // The knob is anchored at the pad's centre: its anchored position is the point relative to that centre.
        var offset = local - pad.Rect.Center - originPosition;
        offset = new Vector2(Math.Clamp(offset.X, -JoyStickRange, JoyStickRange), Math.Clamp(offset.Y, -JoyStickRange, JoyStickRange));
        selfTransform.AnchoredPosition = originPosition + offset;
        touchedAxis = offset;
        var n = Normalized(offset);
        OnJoyStickTouchMove.Invoke(n);
        mCurXValue = mTargetXValue = n.X;
        mCurYValue = mTargetYValue = n.Y;
        mXLerping = mYLerping = false;
        bool frontal = IsFrontalNow;
        if (!frontal)
        {
            Axis?.SetValueZ(n.X);
            if (SliderZ) SliderZ!.Value = n.X;
        }
        else
        {
            Axis?.SetValueX(n.X);
            if (SliderX) SliderX!.Value = n.X;
        }
        Axis?.SetValueY(n.Y);
        if (SliderY) SliderY!.Value = n.Y;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !isTouched) return;
        EndTouch();
    }

    private void EndTouch()
    {
        isTouched = false;
        var ui = DeformUI.Instance;
        bool frontal = IsFrontalNow;
        if (SliderX)
        {
            ui?.OnItemEndDrag(SliderX!);
            if (frontal) mCurXValue = SliderX!.Value;
        }
        if (SliderY)
        {
            ui?.OnItemEndDrag(SliderY!);
            mCurYValue = SliderY!.Value;
        }
        if (SliderZ)
        {
            ui?.OnItemEndDrag(SliderZ!);
            if (!frontal) mCurXValue = SliderZ!.Value;
        }
        OnJoyStickTouchEnd.Invoke(Normalized(KnobOffset));
    }

    protected override void Update()
    {
        if (isTouched && touchedAxis.Length() >= JoyStickRange) OnJoyStickTouchMove.Invoke(Normalized(touchedAxis));

        bool frontal = IsFrontalNow;
        if (frontal != mPreXYorZY)
        {
            mPreXYorZY = frontal;
            OnXYorZYChanged(frontal);
        }

        if (!mXLerping && !mYLerping) return;
        mCurXValue = Mathf.Lerp(mCurXValue, mTargetXValue, mLerpRate);
        if (MathF.Abs(mCurXValue - mTargetXValue) < GlideSnap)
        {
            mCurXValue = mTargetXValue;
            mXLerping = false;
        }
        mCurYValue = Mathf.Lerp(mCurYValue, mTargetYValue, mLerpRate);
        if (MathF.Abs(mCurYValue - mTargetYValue) < GlideSnap)
        {
            mCurYValue = mTargetYValue;
            mYLerping = false;
        }
        SetValue(frontal, mCurXValue, mCurYValue, mCurXValue, false);
    }
}
