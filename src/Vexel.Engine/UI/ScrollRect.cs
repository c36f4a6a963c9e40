/*
 * Moves one rectangle inside another by changing its anchored position, in answer to drags, wheel
 * steps and normalised-position setters. UpdateBounds measures both rectangles in the view's local
 * space, CalculateOffset turns those cached bounds into the shift that brings the content back
 * over the view, and SetContentPosition writes the result on the enabled axes. The pointer
 * handlers move the content at once, while LateUpdate springs, coasts, samples the drag velocity
 * and raises the change event. The bounds go stale when anything moves, so refresh them before
 * calling Normalized or CalculateOffset.
 */
using Vexel.Engine.Mathematics;
using System.Numerics;
using Vexel.Engine.Runtime;
using Vexel.Engine.Scene;

namespace Vexel.Engine.UI;

/// <summary>
/// Scrolls a content rectangle inside a viewport (which should carry a <see cref="RectMask2D"/> to clip, and a
/// raycast-target graphic to catch drags between items) by dragging and by the wheel. The content moves through
/// its anchored position; <see cref="MovementType.Elastic"/> lets it overshoot while dragged and springs back,
/// <see cref="MovementType.Clamped"/> keeps it inside. After a drag it coasts when <see cref="Inertia"/> is on.
/// Movement settles in LateUpdate; <see cref="OnValueChanged"/> reports the normalised position.
/// </summary>
public class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted, Elastic, Clamped }

    [SerializeField] private RectTransform? _content, _viewport;
    [SerializeField] private bool _horizontal, _vertical = true;
    [SerializeField] private MovementType _movementType = MovementType.Elastic;
    [SerializeField] private float _elasticity = 0.1f;
    [SerializeField] private bool _inertia = true;
    [SerializeField] private float _decelerationRate = 0.135f;
    [SerializeField] private float _scrollSensitivity = 40f;

    /// <summary>
    /// _pointerStart is in the view's local space, while _contentStart and _prevPosition are
    /// anchored positions of the content. _prevPosition starts at zero, so content resting
    /// elsewhere raises the change event on the first LateUpdate.
    /// </summary>
    private Vector2 _pointerStart, _contentStart, _velocity, _prevPosition;
    private bool _dragging;
    private Rect _viewBounds, _contentBounds;

    /// <summary>Raised with <see cref="NormalizedPosition"/> when the content moved. Main thread.</summary>
    public UiEvent<Vector2> OnValueChanged { get; } = new();

    public RectTransform? Content { get => _content; set => _content = value; }

    /// <summary>The visible area; the scroll rect's own rectangle when null.</summary>
    public RectTransform? Viewport { get => _viewport; set => _viewport = value; }

    public bool Horizontal { get => _horizontal; set => _horizontal = value; }
    public bool Vertical { get => _vertical; set => _vertical = value; }
    public MovementType Movement { get => _movementType; set => _movementType = value; }

    /// <summary>Seconds the elastic spring takes to settle (roughly).</summary>
    public float Elasticity { get => _elasticity; set => _elasticity = value; }
    public bool Inertia { get => _inertia; set => _inertia = value; }

    /// <summary>Fraction of the velocity left after one second of coasting.</summary>
    public float DecelerationRate { get => _decelerationRate; set => _decelerationRate = value; }

    /// <summary>Canvas units moved per wheel notch.</summary>
    public float ScrollSensitivity { get => _scrollSensitivity; set => _scrollSensitivity = value; }

    /// <summary>
    /// In anchored units per second. A value set from outside coasts if Inertia is on; without it,
    /// the next undragged LateUpdate zeroes the velocity on an axis that isn't springing.
    /// </summary>
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }

    public bool IsDragging => _dragging;

    private RectTransform ViewRect => _viewport ?? RectTransform;

    /// <summary>0..1 per axis: (0, 0) shows the content's bottom-left, (0, 1) its top (the usual start of a list).</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { HorizontalNormalizedPosition = value.X; VerticalNormalizedPosition = value.Y; }
    }

    public float HorizontalNormalizedPosition
    {
        get { UpdateBounds(); return Normalized(0); }
        set => SetNormalized(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get { UpdateBounds(); return Normalized(1); }
        set => SetNormalized(value, 1);
    }

    /// <summary>Stops coasting and springing.</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    /// <summary>
    /// Divides the content hidden below or left of the view by the total hidden length. With the
    /// view at -100..100 and content at -400..100, that is 300 / 300 = 1, the top. Content no
    /// larger than the view has no hidden length to divide by, so the result is 0 or 1.
    /// </summary>
    private float Normalized(int axis)
    {
        float cMin = axis == 0 ? _contentBounds.XMin : _contentBounds.YMin, cSize = axis == 0 ? _contentBounds.Width : _contentBounds.Height;
        float vMin = axis == 0 ? _viewBounds.XMin : _viewBounds.YMin, vSize = axis == 0 ? _viewBounds.Width : _viewBounds.Height;
        if (cSize <= vSize) return vMin > cMin ? 1 : 0;
        return (vMin - cMin) / (cSize - vSize);
    }

    /// <summary>
    /// Inverts Normalized: for value 1, a view at -100..100 and content at -300..200, newMin is
    /// -100 - 300 = -400, so the content moves by -100. The value isn't clamped, and the write
    /// bypasses SetContentPosition, so it also moves an axis that is switched off for scrolling.
    /// </summary>
    private void SetNormalized(float value, int axis)
    {
        if (_content == null) return;
        UpdateBounds();
        float cSize = axis == 0 ? _contentBounds.Width : _contentBounds.Height, vSize = axis == 0 ? _viewBounds.Width : _viewBounds.Height;
        float cMin = axis == 0 ? _contentBounds.XMin : _contentBounds.YMin, vMin = axis == 0 ? _viewBounds.XMin : _viewBounds.YMin;
        float hidden = cSize - vSize;
        float newMin = vMin - value * hidden;
        float delta = newMin - cMin;
        if (MathF.Abs(delta) <= 0.01f) return;
        var p = _content.AnchoredPosition;
        if (axis == 0) p.X += delta; else p.Y += delta;
        _content.AnchoredPosition = p;
        _velocity = Vector2.Zero;
        UpdateBounds();
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        // Stops coasting content as soon as a drag becomes possible, before OnBeginDrag sets
        // _dragging.
        if (eventData.Button == PointerButton.Left) _velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActive() || _content == null) return;
        UpdateBounds();
        // From the press point, so the content stays under the finger through the drag threshold.
        RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.PressPosition, out _pointerStart);
        // OnDrag works from this fixed start instead of adding up steps, so the resistance past an
        // edge doesn't compound from one event to the next.
        _contentStart = _content.AnchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.Button != PointerButton.Left || !IsActive() || _content == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, out var local)) return;
        UpdateBounds();
        var position = _contentStart + (local - _pointerStart);
        // The bounds describe the content where it is now, so the argument is the distance from
        // there to the wanted position.
        var offset = CalculateOffset(position - _content.AnchoredPosition);
        position += offset;
        if (_movementType == MovementType.Elastic)
        {
            // The position has just been pulled fully inside, and offset points inward, so
            // subtracting the damped part lets some overshoot back out. Dragged 100 past the edge
            // of a 200-wide view, the content shows about 43.
            if (offset.X != 0) position.X -= RubberDelta(offset.X, _viewBounds.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, _viewBounds.Height);
        }
        SetContentPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        // There is no IsActive check here, unlike in the other drag handlers, so a drag still ends
        // after the component goes inactive. The velocity LateUpdate gathered is kept for
        // coasting.
        if (eventData.Button != PointerButton.Left) return;
        _dragging = false;
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!IsActive() || _content == null) return;
        UpdateBounds();
        var delta = eventData.ScrollDelta;
        // Wheel away from the user shows what is above: the content moves down.
        delta.Y *= -1;
        // With one axis enabled, the stronger wheel component drives it: a delta of (3, -1) on a
        // vertical-only view becomes (0, 3).
        if (_vertical && !_horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (_horizontal && !_vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        var position = _content.AnchoredPosition + delta * _scrollSensitivity;
        // Elastic content is held at the edge here too, so a wheel step doesn't overshoot as a
        // drag can.
        if (_movementType != MovementType.Unrestricted) position += CalculateOffset(position - _content.AnchoredPosition);
        SetContentPosition(position);
        _velocity = Vector2.Zero;
        UpdateBounds();
    }

    protected internal override void LateUpdate()
    {
        if (_content == null) return;
        UpdateBounds();
        float dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        // A non-zero offset is enough to enter, so content left outside the view by a resize or a
        // setter is brought back without any velocity. The dt test also protects the division in
        // SmoothDamp.
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero) && dt > 0)
        {
            var position = _content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float vel = axis == 0 ? _velocity.X : _velocity.Y;
                float pos = axis == 0 ? position.X : position.Y;
                // The axes are handled separately: one can spring back while the other coasts.
                // Elastic content that coasts over an edge enters the spring on a later frame and
                // brings its velocity along.
                if (_movementType == MovementType.Elastic && off != 0)
                {
                    pos = SmoothDamp(pos, pos + off, ref vel, _elasticity, dt);
                    if (MathF.Abs(vel) < 1) vel = 0;
                }
                else if (_inertia)
                {
                    // Raising the rate to dt makes the decay independent of frame rate: at 0.135,
                    // a speed of 1000 falls to 135 after one second however it is divided. Below 1
                    // unit per second it is cut to zero, since the decay alone would only approach
                    // it.
                    vel *= MathF.Pow(_decelerationRate, dt);
                    if (MathF.Abs(vel) < 1) vel = 0;
                    pos += vel * dt;
                }
                else vel = 0;
                if (axis == 0) { position.X = pos; _velocity.X = vel; } else { position.Y = pos; _velocity.Y = vel; }
            }
            if (_movementType == MovementType.Clamped)
            {
                offset = CalculateOffset(position - _content.AnchoredPosition);
                position += offset;
            }
            SetContentPosition(position);
        }
        if (_dragging && _inertia && dt > 0)
        {
            // Needs _prevPosition from the earlier frame, so it must run before the update below.
            // The blend weight is dt * 10: 0.2 at 0.02 s, and full replacement from 0.1 s. Holding
            // the pointer still lets the velocity fade before release.
            var newVelocity = (_content.AnchoredPosition - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, newVelocity, Math.Clamp(dt * 10, 0f, 1f));
        }
        var now = _content.AnchoredPosition;
        // Comparing positions also catches moves made by setters or by other code. Because now is
        // read before the event, a listener that moves the content causes another event on the
        // next LateUpdate.
        if (now != _prevPosition)
        {
            UpdateBounds();
            OnValueChanged.Invoke(NormalizedPosition);
            _prevPosition = now;
        }
    }

    /// <summary>
    /// A disabled axis keeps its current value, so callers can compute both axes freely.
    /// </summary>
    private void SetContentPosition(Vector2 position)
    {
        if (_content == null) return;
        var p = _content.AnchoredPosition;
        if (!_horizontal) position.X = p.X;
        if (!_vertical) position.Y = p.Y;
        if (position != p) _content.AnchoredPosition = position;
    }

    /// <summary>The view and the content's bounds in the view's local space; content smaller than the view is treated as view-sized.</summary>
    private void UpdateBounds()
    {
        var view = ViewRect;
        view.SyncChain();
        _viewBounds = view.Rect;
        if (_content == null)
        {
            _contentBounds = _viewBounds;
            return;
        }
        // GetWorldCornersNoSync reads the transforms as they stand, so both chains must be synced
        // before the corners and the view matrix are used.
        _content.SyncChain();
        Span<Vector3> corners = stackalloc Vector3[4];
        _content.GetWorldCornersNoSync(corners);
        var toView = view.Transform.WorldToLocalMatrix;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var p = toView.MultiplyPoint3x4(corners[i]);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        var pivot = _content.Pivot;
        float w = x1 - x0, h = y1 - y0;
        // The padding is shared out by the pivot. With pivot Y 1, content 50 high in a 200-high
        // view gets all 150 added below, so its top edge stays the one aligned to the view.
        if (w < _viewBounds.Width)
        {
            float excess = _viewBounds.Width - w;
            x0 -= excess * pivot.X;
            w = _viewBounds.Width;
        }
        if (h < _viewBounds.Height)
        {
            float excess = _viewBounds.Height - h;
            y0 -= excess * pivot.Y;
            h = _viewBounds.Height;
        }
        _contentBounds = new Rect(x0, y0, w, h);
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, must shift back to stay in the view.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        // Since UpdateBounds pads the content to at least the view's size, a gap can open at one
        // end of an axis but not both. A view at -100..100 with content moved to -50..450 gives X
        // = -50. The 0.001 tolerance ignores rounding noise.
        var offset = Vector2.Zero;
        if (_movementType == MovementType.Unrestricted) return offset;
        float minX = _contentBounds.XMin + delta.X, maxX = _contentBounds.XMax + delta.X;
        float minY = _contentBounds.YMin + delta.Y, maxY = _contentBounds.YMax + delta.Y;
        if (_horizontal)
        {
            float maxOffset = _viewBounds.XMax - maxX, minOffset = _viewBounds.XMin - minX;
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }
        if (_vertical)
        {
            float maxOffset = _viewBounds.YMax - maxY, minOffset = _viewBounds.YMin - minY;
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }
        return offset;
    }

    /// <summary>
    /// Grows ever more slowly and stays below viewSize: with a view of 200, an overshoot of 100
    /// gives about 43 and 1000 gives about 147. The sign follows the input.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>
    /// One step of a critically damped spring; velocity must be carried from frame to frame by the
    /// caller, and dt must be above zero. The minimum smoothTime keeps omega finite when elasticity
    /// is zero.
    /// </summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime, x = omega * dt;
        // A cheap approximation of e^-x: for x = 1 it gives 1 / 2.715, about 0.368.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // Both comparisons are evaluated before the equality, so this is true when the step passed
        // the target from either side, or landed on it from above. The result then snaps to the
        // target, which makes the velocity zero.
        if (target - current > 0 == output > target)
        {
            output = target;
            velocity = (output - target) / dt;
        }
        return output;
    }
}
