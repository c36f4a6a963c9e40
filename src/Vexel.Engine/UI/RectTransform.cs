using System.Numerics;
using Vexel.Engine.Scene;

namespace Vexel.Engine.UI;

public enum RectAxis { Horizontal = 0, Vertical = 1 }

public enum RectEdge { Left, Right, Top, Bottom }

/// <summary>
/// The rectangle of a UI object, laid out relative to its parent's rectangle by anchors, pivot, anchored position
/// and size delta. It is a component beside the object's <see cref="Scene.Transform"/> and drives that transform's
/// local x and y: local position = the anchor reference point in the parent rectangle + anchored position. Rotation,
/// scale and local z stay the transform's own, so world corners follow the whole transform chain; on a screen-space
/// canvas world units are screen pixels. Writing the transform's local position directly moves the anchored
/// position with it. A parent resize moves children on their next sync (each access, and every layout pass).
/// Main thread only.
/// </summary>
public sealed class RectTransform : Component
{
    [SerializeField] private Vector2 _anchorMin = new(0.5f), _anchorMax = new(0.5f), _pivot = new(0.5f), _sizeDelta = new(100f);
    [SerializeField] private Vector2 _anchored, _writtenLocal, _appliedRef;
    [SerializeField] private bool _initialized;

    // Components of this object that the canvas and raycaster need, registered while they are enabled.
    internal Graphic? Graphic;
    internal CanvasGroup? Group;
    internal RectMask2D? Mask;
    internal Canvas? Canvas;

    private Transform? _parentSeen;
    private RectTransform? _parentRect;

    /// <summary>Grows whenever anchors, pivot or size delta change.</summary>
    public int Version { get; private set; }

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set { if (_anchorMin == value) return; Sync(); _anchorMin = value; Changed(); }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set { if (_anchorMax == value) return; Sync(); _anchorMax = value; Changed(); }
    }

    /// <summary>The point (0..1 of the rectangle) the anchored position and rotation refer to.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set { if (_pivot == value) return; Sync(); _pivot = value; Changed(); }
    }

    /// <summary>Size minus the size of the anchor rectangle (the full size when both anchors coincide).</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set { if (_sizeDelta == value) return; Sync(); _sizeDelta = value; Changed(); }
    }

    /// <summary>The pivot's offset from the anchor reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get { Sync(); return _anchored; }
        set
        {
            Sync();
            if (_anchored == value) return;
            _anchored = value;
            ApplyPosition();
        }
    }

    /// <summary>Anchored position with the transform's local z.</summary>
    public Vector3 AnchoredPosition3D
    {
        get { Sync(); return new Vector3(_anchored, Transform.LocalPosition.Z); }
        set
        {
            AnchoredPosition = new Vector2(value.X, value.Y);
            var lp = Transform.LocalPosition;
            if (lp.Z != value.Z) Transform.LocalPosition = lp with { Z = value.Z };
        }
    }

    /// <summary>Lower-left corner offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - (AnchoredPosition - _sizeDelta * _pivot);
            SizeDelta = _sizeDelta - offset;
            AnchoredPosition = _anchored + offset * (Vector2.One - _pivot);
        }
    }

    /// <summary>Upper-right corner offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - (AnchoredPosition + _sizeDelta * (Vector2.One - _pivot));
            SizeDelta = _sizeDelta + offset;
            AnchoredPosition = _anchored + offset * _pivot;
        }
    }

    /// <summary>The parent's rectangle component, or null at a root (or under a plain object).</summary>
    public RectTransform? ParentRect
    {
        get
        {
            var p = Transform.Parent;
            if (p != _parentSeen || (_parentRect == null && p != null) || (_parentRect != null && _parentRect.IsDestroyed))
            {
                _parentSeen = p;
                _parentRect = p?.SceneObject.GetComponent<RectTransform>();
            }
            return _parentRect;
        }
    }

    /// <summary>Width and height in local units.</summary>
    public Vector2 Size
    {
        get
        {
            var parent = ParentRect;
            var ps = parent?.Size ?? Vector2.Zero;
            return ps * (_anchorMax - _anchorMin) + _sizeDelta;
        }
    }

    /// <summary>The rectangle in local space: its pivot at the origin.</summary>
    public Rect Rect
    {
        get
        {
            var s = Size;
            return new Rect(-_pivot.X * s.X, -_pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>Writes the four world corners (bottom-left, top-left, top-right, bottom-right) into <paramref name="corners"/>.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        SyncChain();
        GetWorldCornersNoSync(corners);
    }

    public Vector3[] GetWorldCorners()
    {
        var c = new Vector3[4];
        GetWorldCorners(c);
        return c;
    }

    /// <summary>Four local corners (bottom-left, top-left, top-right, bottom-right).</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0);
        corners[1] = new Vector3(r.XMin, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.YMin, 0);
    }

    /// <summary>The axis-aligned bounds of the world corners; on a screen-space canvas, screen pixels.</summary>
    public Rect GetWorldRect()
    {
        SyncChain();
        return GetWorldRectNoSync();
    }

    internal Rect GetWorldRectNoSync()
    {
        Span<Vector3> c = stackalloc Vector3[4];
        GetWorldCornersNoSync(c);
        float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
        float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
        float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    internal void GetWorldCornersNoSync(Span<Vector3> corners)
    {
        GetLocalCorners(corners);
        var m = Transform.LocalToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = m.MultiplyPoint3x4(corners[i]);
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        int a = (int)axis;
        var ps = ParentRect?.Size ?? Vector2.Zero;
        var sd = _sizeDelta;
        if (a == 0) sd.X = size - ps.X * (_anchorMax.X - _anchorMin.X);
        else sd.Y = size - ps.Y * (_anchorMax.Y - _anchorMin.Y);
        SizeDelta = sd;
    }

    /// <summary>Anchors the rectangle to one parent edge, <paramref name="inset"/> from it, with the given size.</summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        int axis = edge is RectEdge.Top or RectEdge.Bottom ? 1 : 0;
        bool end = edge is RectEdge.Top or RectEdge.Right;
        float anchor = end ? 1f : 0f;
        Sync();
        var amin = _anchorMin; var amax = _anchorMax; var sd = _sizeDelta; var ap = _anchored;
        if (axis == 0) { amin.X = amax.X = anchor; sd.X = size; ap.X = end ? -inset - size * (1 - _pivot.X) : inset + size * _pivot.X; }
        else { amin.Y = amax.Y = anchor; sd.Y = size; ap.Y = end ? -inset - size * (1 - _pivot.Y) : inset + size * _pivot.Y; }
        AnchorMin = amin;
        AnchorMax = amax;
        SizeDelta = sd;
        AnchoredPosition = ap;
    }

    /// <summary>Fills the parent: anchors at the corners, zero offsets.</summary>
    public void Stretch(float inset = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = new Vector2(-2 * inset);
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Brings the transform up to date with this rectangle and its parents' (after a parent resize).</summary>
    public void ForceUpdateRectTransforms() => SyncChain();

    internal void SyncChain()
    {
        ParentRect?.SyncChain();
        Sync();
    }

    /// <summary>Reconciles the anchored position with the transform: picks up direct writes, then re-applies the anchor reference.</summary>
    internal void Sync()
    {
        var lp = Transform.LocalPosition;
        var lxy = new Vector2(lp.X, lp.Y);
        if (!_initialized)
        {
            _initialized = true;
            _anchored = lxy;
            _appliedRef = Vector2.Zero;
            _writtenLocal = lxy;
        }
        else if (lxy != _writtenLocal)
        {
            _anchored = lxy - _appliedRef;
            _writtenLocal = lxy;
        }
        var r = ComputeReference();
        if (r == _appliedRef && lxy == _writtenLocal) return;
        _appliedRef = r;
        ApplyPosition();
    }

    private void ApplyPosition()
    {
        var want = _appliedRef + _anchored;
        var lp = Transform.LocalPosition;
        if (lp.X != want.X || lp.Y != want.Y) Transform.LocalPosition = new Vector3(want, lp.Z);
        _writtenLocal = want;
    }

    private Vector2 ComputeReference()
    {
        var parent = ParentRect;
        if (parent == null) return Vector2.Zero;
        var pr = parent.Rect;
        var amin = pr.Min + _anchorMin * pr.Size;
        var asize = (_anchorMax - _anchorMin) * pr.Size;
        return amin + asize * _pivot;
    }

    private void Changed()
    {
        Version++;
        var r = ComputeReference();
        if (r != _appliedRef)
        {
            _appliedRef = r;
            ApplyPosition();
        }
    }
}
