using System.Numerics;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Scene;

namespace Vexel.Engine.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> picked by dragging a handle along a track.
/// Pressing on the track jumps the value to the pointer; pressing on the handle drags it from where it was grabbed.
/// <see cref="DragStarted"/> is raised on press (before the value follows the pointer, so listeners can record
/// the state before the gesture), <see cref="OnValueChanged"/> on every change, <see cref="DragEnded"/> on release.
/// The fill rectangle and handle are positioned by anchors within their parents (the fill area and handle area).
/// </summary>
public class Slider : Selectable, IInitializePotentialDragHandler, IDragHandler
{
    public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    [SerializeField] private RectTransform? _fillRect, _handleRect;
    [SerializeField] private SliderDirection _direction;
    [SerializeField] private float _minValue, _maxValue = 1f, _value;
    [SerializeField] private bool _wholeNumbers;

    private Vector2 _offset;
    private bool _dragging;

    /// <summary>Raised with the new value when it changes with notification. Main thread.</summary>
    public UiEvent<float> OnValueChanged { get; } = new();

    /// <summary>Raised when the left button goes down on the slider, before the value moves.</summary>
    public UiEvent<Slider> DragStarted { get; } = new();

    /// <summary>Raised when the button that started a drag comes up.</summary>
    public UiEvent<Slider> DragEnded { get; } = new();

    /// <summary>True between <see cref="DragStarted"/> and <see cref="DragEnded"/>.</summary>
    public bool IsDragging => _dragging;

    public RectTransform? FillRect { get => _fillRect; set { _fillRect = value; UpdateVisuals(); } }
    public RectTransform? HandleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }
    public SliderDirection Direction { get => _direction; set { _direction = value; UpdateVisuals(); } }

    public float MinValue { get => _minValue; set { if (_minValue == value) return; _minValue = value; Set(_value, true); UpdateVisuals(); } }
    public float MaxValue { get => _maxValue; set { if (_maxValue == value) return; _maxValue = value; Set(_value, true); UpdateVisuals(); } }

    /// <summary>Rounds the value to integers.</summary>
    public bool WholeNumbers { get => _wholeNumbers; set { if (_wholeNumbers == value) return; _wholeNumbers = value; Set(_value, true); UpdateVisuals(); } }

    public float Value
    {
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, true);
    }

    /// <summary>The value as 0..1 of the range.</summary>
    public float NormalizedValue
    {
        get => Mathf.Approximately(_minValue, _maxValue) ? 0f : Mathf.InverseLerp(_minValue, _maxValue, Value);
        set => Value = Mathf.Lerp(_minValue, _maxValue, value);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private int Axis => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    private bool Reverse => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private float ClampValue(float v)
    {
        float lo = MathF.Min(_minValue, _maxValue), hi = MathF.Max(_minValue, _maxValue);
        v = Math.Clamp(v, lo, hi);
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float input, bool send)
    {
        float v = ClampValue(input);
        if (_value == v) return;
        _value = v;
        UpdateVisuals();
        if (send) OnValueChanged.Invoke(v);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Set(_value, false);
        UpdateVisuals();
    }

    protected internal override void OnDisable()
    {
        if (_dragging)
        {
            _dragging = false;
            DragEnded.Invoke(this);
        }
        base.OnDisable();
    }

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Axis;
        if (_fillRect != null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (_fillRect.GetComponent<Image>() is { Type: ImageType.Filled } filled) filled.FillAmount = n;
            else if (Reverse) SetAxis(ref min, axis, 1 - n);
            else SetAxis(ref max, axis, n);
            _fillRect.AnchorMin = min;
            _fillRect.AnchorMax = max;
        }
        if (_handleRect != null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            float p = Reverse ? 1 - n : n;
            SetAxis(ref min, axis, p);
            SetAxis(ref max, axis, p);
            _handleRect.AnchorMin = min;
            _handleRect.AnchorMax = max;
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else v.Y = value;
    }

    private bool MayDrag(PointerEventData e) => IsActive() && IsInteractable() && e.Button == PointerButton.Left;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        _dragging = true;
        DragStarted.Invoke(this);
        _offset = Vector2.Zero;
        if (_handleRect != null && RectTransformUtility.RectangleContainsScreenPoint(_handleRect, eventData.Position)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(_handleRect, eventData.Position, out var local))
            _offset = local;
        else UpdateDrag(eventData);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        if (eventData.Button != PointerButton.Left || !_dragging) return;
        _dragging = false;
        DragEnded.Invoke(this);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        UpdateDrag(eventData);
    }

    private void UpdateDrag(PointerEventData e)
    {
        var area = _handleRect?.ParentRect ?? _fillRect?.ParentRect ?? RectTransform;
        int axis = Axis;
        var size = area.Size;
        float extent = axis == 0 ? size.X : size.Y;
        if (extent <= 0) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, e.Position, out var local)) return;
        local -= area.Rect.Position;
        float along = (axis == 0 ? local.X - _offset.X : local.Y - _offset.Y) / extent;
        float val = Math.Clamp(along, 0f, 1f);
        NormalizedValue = Reverse ? 1f - val : val;
    }
}
