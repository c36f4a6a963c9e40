using System.Numerics;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Runtime;
using Vexel.Engine.Scene;

namespace Vexel.Engine.UI;

/// <summary>
/// The root of a screen-space overlay UI: a root canvas covers the window (its rectangle is the screen size divided
/// by <see cref="ScaleFactor"/>, its world units are screen pixels) and draws after the cameras. Canvases are drawn
/// by ascending <see cref="SortOrder"/>, then in hierarchy order; pointer raycasts test them the other way round.
/// A canvas below another one is drawn as its own list (after its parent when it does not override sorting) and
/// uses the root's scale.
/// <para>
/// Painting: after the pre-render stage each enabled canvas holds its <see cref="DrawList"/> (screen-pixel
/// triangles with textures and clip rectangles), rebuilt only when something under it changed. A backend draws
/// <see cref="GetCanvasesInDrawOrder"/>'s lists in that order in the render stage, after the cameras.
/// </para>
/// </summary>
public sealed class Canvas : UIBehaviour
{
    [SerializeField] private int _sortOrder;
    [SerializeField] private bool _overrideSorting;
    [SerializeField] private float _scaleFactor = 1f;

    internal static readonly List<Canvas> EnabledCanvases = [];
    private readonly List<CanvasBuilder.Record> _records = [], _previous = [];

    /// <summary>The triangles to paint for this canvas; see the class remarks.</summary>
    public UiDrawList DrawList { get; } = new();

    /// <summary>Draw order among canvases (higher draws later, on top). A nested canvas without override sorting uses its parent's.</summary>
    public int SortOrder
    {
        get => IsRootCanvas || _overrideSorting ? _sortOrder : ParentCanvas!.SortOrder;
        set => _sortOrder = value;
    }

    /// <summary>For a nested canvas: use its own <see cref="SortOrder"/> instead of the parent's.</summary>
    public bool OverrideSorting { get => _overrideSorting; set => _overrideSorting = value; }

    /// <summary>Screen pixels per canvas unit. Set by a <see cref="CanvasScaler"/> when the object has one; a nested canvas uses the root's.</summary>
    public float ScaleFactor
    {
        get => IsRootCanvas ? _scaleFactor : RootCanvas._scaleFactor;
        set => _scaleFactor = value > 0 ? value : 1f;
    }

    public RenderMode RenderMode => RenderMode.ScreenSpaceOverlay;

    /// <summary>The nearest enabled canvas above this one, or null for a root canvas.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c != null && c.IsActiveAndEnabled) return c;
            }
            return null;
        }
    }

    public bool IsRootCanvas => ParentCanvas == null;

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            while (c.ParentCanvas is { } p) c = p;
            return c;
        }
    }

    /// <summary>Canvas size in canvas units.</summary>
    public Vector2 Size => RectTransform.Size;

    /// <summary>Brings every canvas's layout and draw list up to date now (normally done once per frame before rendering).</summary>
    public static void ForceUpdateCanvases() => UiSystem.RunFrame();

    /// <summary>The enabled canvases in the order they are painted.</summary>
    public static void GetCanvasesInDrawOrder(List<Canvas> into)
    {
        into.Clear();
        into.AddRange(UiSystem.SortedCanvases());
    }

    protected internal override void OnEnable()
    {
        RectTransform.Canvas = this;
        if (!EnabledCanvases.Contains(this)) EnabledCanvases.Add(this);
        _previous.Clear();
        UiSystem.EnsureHooked();
    }

    // Canvases made before the player existed hook up on its first frame.
    protected internal override void LateUpdate() => UiSystem.EnsureHooked();

    protected internal override void OnDisable()
    {
        EnabledCanvases.Remove(this);
        if (ExistingRectTransform is { } rt && rt.Canvas == this) rt.Canvas = null;
        DrawList.Begin();
        DrawList.End();
    }

    /// <summary>Drives a root canvas's rectangle from the screen size and its scale.</summary>
    internal void UpdateRootRect()
    {
        var scaler = SceneObject.GetComponent<CanvasScaler>();
        var screen = new Vector2(Math.Max(1, Screen.Width), Math.Max(1, Screen.Height));
        if (scaler != null && scaler.IsActiveAndEnabled) _scaleFactor = scaler.ComputeScale(screen);
        float s = _scaleFactor;
        var rt = RectTransform;
        rt.Pivot = new Vector2(0.5f);
        rt.SizeDelta = screen / s;
        var tr = Transform;
        var scale = new Vector3(s, s, 1f);
        if (tr.LocalScale != scale) tr.LocalScale = scale;
        if (tr.LocalRotation != System.Numerics.Quaternion.Identity) tr.LocalRotation = System.Numerics.Quaternion.Identity;
        var centre = new Vector3(screen * 0.5f, 0f);
        if (rt.ParentRect == null && tr.Parent == null) rt.AnchoredPosition = screen * 0.5f;
        else if (tr.Position != centre) tr.Position = centre;
    }

    internal void Rebuild() => CanvasBuilder.Build(this, _records, _previous);
}

public enum RenderMode { ScreenSpaceOverlay }

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>
/// Sets its canvas's scale from the window: with <see cref="ScaleMode.ScaleWithScreenSize"/> the canvas keeps the
/// layout of <see cref="ReferenceResolution"/>, scaled by 2^lerp(log2(width ratio), log2(height ratio), match).
/// </summary>
public sealed class CanvasScaler : UIBehaviour
{
    [SerializeField] private ScaleMode _mode = ScaleMode.ScaleWithScreenSize;
    [SerializeField] private Vector2 _referenceResolution = new(1280, 800);
    [SerializeField] private float _match = 0.5f;
    [SerializeField] private float _scaleFactor = 1f;

    public ScaleMode UiScaleMode { get => _mode; set => _mode = value; }

    public Vector2 ReferenceResolution { get => _referenceResolution; set => _referenceResolution = Vector2.Max(value, Vector2.One); }

    /// <summary>0 follows the width, 1 the height, between blends them logarithmically.</summary>
    public float MatchWidthOrHeight { get => _match; set => _match = Math.Clamp(value, 0f, 1f); }

    /// <summary>The scale used by <see cref="ScaleMode.ConstantPixelSize"/>, times <see cref="Screen.Scale"/> (HiDPI).</summary>
    public float ScaleFactor { get => _scaleFactor; set => _scaleFactor = value > 0 ? value : 1f; }

    public float ComputeScale(Vector2 screen)
    {
        if (_mode == ScaleMode.ConstantPixelSize) return _scaleFactor * Screen.Scale;
        float lw = MathF.Log2(screen.X / _referenceResolution.X), lh = MathF.Log2(screen.Y / _referenceResolution.Y);
        return MathF.Pow(2f, Mathf.LerpUnclamped(lw, lh, _match));
    }
}
