using System.Numerics;
using Vexel.Engine.Logging;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Rendering;
using Vexel.Engine.Scene;

namespace Vexel.Engine.UI;

/// <summary>Base of UI behaviours: gives access to the object's <see cref="UI.RectTransform"/> (added when missing).</summary>
public abstract class UIBehaviour : Behaviour
{
    private RectTransform? _rectTransform;

    public RectTransform RectTransform
    {
        get
        {
            if (_rectTransform is { IsDestroyed: false }) return _rectTransform;
            _rectTransform = SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
            return _rectTransform;
        }
    }

    /// <summary>The rectangle if it exists, without adding one (for teardown paths).</summary>
    internal RectTransform? ExistingRectTransform => _rectTransform is { IsDestroyed: false } ? _rectTransform : SceneObject.GetComponent<RectTransform>();

    /// <summary>True while enabled on an active object.</summary>
    public bool IsActive() => IsActiveAndEnabled;
}

/// <summary>
/// Something a canvas draws: it builds its vertices in local space in <see cref="OnPopulateMesh"/> whenever it was marked
/// dirty or its rectangle changed, and the canvas places them on screen. It is also what the event system's raycast
/// hits when <see cref="RaycastTarget"/> is on. One graphic per object. Main thread.
/// </summary>
public abstract class Graphic : UIBehaviour
{
    [SerializeField] private Color _color = Color.White;
    [SerializeField] private bool _raycastTarget = true;

    private Color _rendererColor = Color.White;
    private float _rendererAlpha = 1f;
    private bool _meshDirty = true;
    private Rect _meshRect;
    private float _meshScale;
    private Vector4 _meshBounds;
    internal readonly VertexHelper Mesh = new();
    internal int Version;

    /// <summary>The graphic's colour; vertices carry it.</summary>
    public virtual Color Color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Whether pointer raycasts can hit this graphic.</summary>
    public bool RaycastTarget
    {
        get => _raycastTarget;
        set => _raycastTarget = value;
    }

    /// <summary>A tint multiplied on top of <see cref="Color"/> when drawn; selectables use it for their states.</summary>
    public Color RendererColor
    {
        get => _rendererColor;
        set
        {
            if (_rendererColor == value) return;
            _rendererColor = value;
            Version++;
        }
    }

    /// <summary>An alpha multiplied on top when drawn (a toggle's checkmark fades with it).</summary>
    public float RendererAlpha
    {
        get => _rendererAlpha;
        set
        {
            if (_rendererAlpha == value) return;
            _rendererAlpha = value;
            Version++;
        }
    }

    /// <summary>The texture the graphic's triangles use unless it switches (null: plain white).</summary>
    public virtual Texture? MainTexture => null;

    /// <summary>The nearest enabled canvas above (or on) this object.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c != null && c.IsActiveAndEnabled) return c;
            }
            return null;
        }
    }

    /// <summary>Canvas scale (screen pixels per local unit) while <see cref="OnPopulateMesh"/> runs.</summary>
    protected float CanvasScale { get; private set; } = 1f;

    /// <summary>Snaps the whole mesh to whole screen pixels when drawn (text uses it).</summary>
    protected internal virtual bool PixelSnap => false;

    /// <summary>Asks for the vertices to be built again before the next draw.</summary>
    public void SetVerticesDirty()
    {
        _meshDirty = true;
        Version++;
    }

    /// <summary>Same as <see cref="SetVerticesDirty"/>; kept for callers that separate material changes.</summary>
    public void SetAllDirty() => SetVerticesDirty();

    /// <summary>Builds the vertices in local space (the rectangle's pivot at the origin). The default is one quad over the rectangle.</summary>
    protected internal virtual void OnPopulateMesh(VertexHelper vh)
    {
        var r = RectTransform.Rect;
        vh.AddRect(r.XMin, r.YMin, r.XMax, r.YMax, _color);
    }

    /// <summary>Extra test after the pointer fell inside the rectangle (local point); default accepts.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 localPoint) => true;

    /// <summary>True when the vertices depend on the canvas scale (text and pixel-sized shapes rebuild when it changes).</summary>
    protected virtual bool DependsOnScale => false;

    /// <summary>Lets a graphic ask for a rebuild for reasons of its own (text whose atlas grew).</summary>
    protected virtual bool IsMeshStale() => false;

    internal bool NeedsMesh(float scale) =>
        _meshDirty || RectTransform.Rect != _meshRect || (DependsOnScale && scale != _meshScale) || IsMeshStale();

    internal Vector4 MeshBounds => _meshBounds;

    /// <summary>Every vertex is fully transparent (a hit area): nothing to draw.</summary>
    internal bool MeshInvisible { get; private set; }

    internal void EnsureMesh(float scale)
    {
        if (!NeedsMesh(scale)) return;
        _meshDirty = false;
        _meshRect = RectTransform.Rect;
        _meshScale = scale;
        CanvasScale = scale;
        Mesh.Reset(MainTexture);
        try { OnPopulateMesh(Mesh); }
        catch (Exception e)
        {
            Log.Error($"Building the mesh of {GetType().Name} on '{Name}' failed: {e}");
            Mesh.Reset(MainTexture);
        }
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        byte alpha = 0;
        foreach (var v in Mesh.Vertices)
        {
            alpha = Math.Max(alpha, v.Color.a);
            x0 = MathF.Min(x0, v.Position.X); y0 = MathF.Min(y0, v.Position.Y);
            x1 = MathF.Max(x1, v.Position.X); y1 = MathF.Max(y1, v.Position.Y);
        }
        _meshBounds = Mesh.Vertices.Count == 0 ? default : new Vector4(x0, y0, x1, y1);
        MeshInvisible = alpha == 0;
        Version++;
    }

    protected internal override void OnEnable()
    {
        var rt = RectTransform;
        if (rt.Graphic != null && rt.Graphic != this && rt.Graphic.IsActiveAndEnabled)
            Log.Warning($"'{Name}' has two graphics; only {rt.Graphic.GetType().Name} is drawn.");
        else rt.Graphic = this;
        SetVerticesDirty();
        UiSystem.EnsureHooked();
    }

    protected internal override void OnDisable()
    {
        if (ExistingRectTransform is { } rt && rt.Graphic == this) rt.Graphic = null;
        Version++;
    }
}

/// <summary>
/// A graphic that rectangle masks (<see cref="RectMask2D"/>) clip. Derive from it and override
/// <see cref="Graphic.OnPopulateMesh"/> to draw your own vertices; call <see cref="Graphic.SetVerticesDirty"/> when they change.
/// </summary>
public abstract class MaskableGraphic : Graphic
{
    [SerializeField] private bool _maskable = true;

    /// <summary>Whether enclosing rectangle masks clip this graphic.</summary>
    public bool Maskable
    {
        get => _maskable;
        set { if (_maskable == value) return; _maskable = value; Version++; }
    }
}

/// <summary>Fades and blocks a subtree: alpha multiplies every graphic below; raycasts and interaction can be switched off.</summary>
public sealed class CanvasGroup : UIBehaviour
{
    [SerializeField] private float _alpha = 1f;
    [SerializeField] private bool _interactable = true, _blocksRaycasts = true, _ignoreParentGroups;

    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }

    /// <summary>When false, selectables below do not react.</summary>
    public bool Interactable { get => _interactable; set => _interactable = value; }

    /// <summary>When false, raycasts pass through the graphics below.</summary>
    public bool BlocksRaycasts { get => _blocksRaycasts; set => _blocksRaycasts = value; }

    /// <summary>Start a fresh group here instead of combining with the groups above.</summary>
    public bool IgnoreParentGroups { get => _ignoreParentGroups; set => _ignoreParentGroups = value; }

    protected internal override void OnEnable()
    {
        RectTransform.Group = this;
        UiSystem.EnsureHooked();
    }

    protected internal override void OnDisable()
    {
        if (ExistingRectTransform is { } rt && rt.Group == this) rt.Group = null;
    }
}

/// <summary>Clips the graphics below to this rectangle (its screen bounds), for drawing and for raycasts.</summary>
public sealed class RectMask2D : UIBehaviour
{
    protected internal override void OnEnable()
    {
        RectTransform.Mask = this;
        UiSystem.EnsureHooked();
    }

    protected internal override void OnDisable()
    {
        if (ExistingRectTransform is { } rt && rt.Mask == this) rt.Mask = null;
    }
}
