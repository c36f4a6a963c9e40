using System.Numerics;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Runtime;
using Vexel.Engine.Scene;

namespace Vexel.Engine.Rendering;

public enum CameraClearFlags { Skybox = 1, SolidColor = 2, Depth = 3, Nothing = 4 }

/// <summary>
/// A view into the left-handed world: the camera looks along its own +z with +y up, +x to the right of
/// the image. Screen points are pixels of the target (the screen or <see cref="TargetTexture"/>) with the
/// origin at the bottom left; their z is the distance along the view direction. Main thread only; the
/// backend renders every active camera in depth order during the render stage (targets first).
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>The tag that makes a camera <see cref="Main"/>.</summary>
    public const string MainCameraTag = "MainCamera";

    private static readonly List<Camera> EnabledCameras = [];
    private static long _enableCounter;

    private struct Settings
    {
        public float Fov, Near, Far, OrthoSize, Depth, Aspect;
        public bool Orthographic;
        public int CullingMask;
        public Rect Rect;
        public Color Background;
        public CameraClearFlags ClearFlags;
    }

    private Settings _s = new()
    {
        Fov = 60f, Near = 1f, Far = 10000f, OrthoSize = 100f, Aspect = -1f,
        CullingMask = -1, Rect = new Rect(0, 0, 1, 1),
        Background = new Color(0.19f, 0.3f, 0.47f, 1f), ClearFlags = CameraClearFlags.SolidColor,
    };
    private RenderTexture? _target;
    private long _enableOrder = -1;

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get => _s.Fov; set => _s.Fov = Math.Clamp(value, 1e-5f, 179f); }

    public float NearClipPlane { get => _s.Near; set => _s.Near = value; }

    public float FarClipPlane { get => _s.Far; set => _s.Far = value; }

    public bool Orthographic { get => _s.Orthographic; set => _s.Orthographic = value; }

    /// <summary>Half the height of the view in world units (orthographic).</summary>
    public float OrthographicSize { get => _s.OrthoSize; set => _s.OrthoSize = value; }

    /// <summary>Layers this camera draws: bit n set draws renderers on layer n.</summary>
    public int CullingMask { get => _s.CullingMask; set => _s.CullingMask = value; }

    /// <summary>The part of the target this camera draws into, in 0..1 of its width and height.</summary>
    public Rect Rect { get => _s.Rect; set => _s.Rect = value; }

    /// <summary>Order among cameras: lower depth draws first.</summary>
    public float Depth { get => _s.Depth; set => _s.Depth = value; }

    public Color BackgroundColor { get => _s.Background; set => _s.Background = value; }

    /// <summary>What the camera clears before drawing; Skybox clears to the background colour (no sky is drawn).</summary>
    public CameraClearFlags ClearFlags { get => _s.ClearFlags; set => _s.ClearFlags = value; }

    /// <summary>Where the camera draws; null draws to the screen.</summary>
    public RenderTexture? TargetTexture { get => _target; set => _target = value; }

    /// <summary>Width over height: the viewport's unless set.</summary>
    public float Aspect
    {
        get => _s.Aspect > 0 ? _s.Aspect : PixelHeight > 0 ? (float)PixelWidth / PixelHeight : 1f;
        set => _s.Aspect = value;
    }

    public void ResetAspect() => _s.Aspect = -1f;

    /// <summary>Size of the target in pixels.</summary>
    public (int Width, int Height) TargetSize => _target != null ? (_target.Width, _target.Height) : (Screen.Width, Screen.Height);

    /// <summary>The viewport in pixels of the target.</summary>
    public Rect PixelRect
    {
        get
        {
            var (w, h) = TargetSize;
            var r = _s.Rect;
            float x0 = Math.Clamp(r.X, 0f, 1f) * w, y0 = Math.Clamp(r.Y, 0f, 1f) * h;
            float x1 = Math.Clamp(r.XMax, 0f, 1f) * w, y1 = Math.Clamp(r.YMax, 0f, 1f) * h;
            return Rect.MinMaxRect(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
        }
    }

    public int PixelWidth => (int)MathF.Round(PixelRect.Width);
    public int PixelHeight => (int)MathF.Round(PixelRect.Height);

    /// <summary>World to camera space (the camera's pose without scale, inverted); camera space looks along +z.</summary>
    public Matrix4 WorldToCameraMatrix => CameraToWorldMatrix.Inverse;

    public Matrix4 CameraToWorldMatrix => Matrix4.TRS(Transform.Position, Transform.Rotation, Vector3.One);

    /// <summary>Camera space to GL clip space (x right, y up, depth -1 at the near plane and 1 at the far plane).</summary>
    public Matrix4 ProjectionMatrix => _s.Orthographic
        ? Matrix4.Ortho(-_s.OrthoSize * Aspect, _s.OrthoSize * Aspect, -_s.OrthoSize, _s.OrthoSize, _s.Near, _s.Far)
        : Matrix4.Perspective(_s.Fov, Aspect, _s.Near, _s.Far);

    /// <summary>Projection x view: world to clip space.</summary>
    public Matrix4 ViewProjectionMatrix => ProjectionMatrix * WorldToCameraMatrix;

    /// <summary>True when the camera draws renderers on <paramref name="layer"/>.</summary>
    public bool DrawsLayer(int layer) => (uint)layer < 32 && (_s.CullingMask & (1 << layer)) != 0;

    /// <summary>A world point to 0..1 of the viewport (z = distance along the view).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var v = WorldToCameraMatrix.MultiplyPoint3x4(world);
        var clip = Vector4.Transform(new Vector4(v, 1f), ProjectionMatrix.Numerics);
        float w = MathF.Abs(clip.W) < 1e-20f ? 1e-20f : clip.W;
        return new Vector3((clip.X / w + 1f) * 0.5f, (clip.Y / w + 1f) * 0.5f, v.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    /// <summary>A viewport point (x, y in 0..1, z = distance along the view) to the world.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport) => CameraToWorldMatrix.MultiplyPoint3x4(ViewportToCamera(viewport));

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3(r.Width > 0 ? (screen.X - r.X) / r.Width : 0f, r.Height > 0 ? (screen.Y - r.Y) / r.Height : 0f, screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z);
    }

    private Vector3 ViewportToCamera(Vector3 vp)
    {
        float nx = vp.X * 2f - 1f, ny = vp.Y * 2f - 1f;
        if (_s.Orthographic) return new Vector3(nx * _s.OrthoSize * Aspect, ny * _s.OrthoSize, vp.Z);
        float t = MathF.Tan(_s.Fov * Mathf.Deg2Rad * 0.5f);
        return new Vector3(nx * vp.Z * t * Aspect, ny * vp.Z * t, vp.Z);
    }

    /// <summary>The ray from the near plane through a viewport point (x, y in 0..1).</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var origin = ViewportToWorldPoint(viewport with { Z = _s.Near });
        if (_s.Orthographic) return new Ray(origin, Transform.Forward);
        return new Ray(origin, origin - Transform.Position);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0f));

    /// <summary>Renders this camera now into its target (for captures outside the frame's camera pass).</summary>
    public void Render() => RenderBackend.Current.RenderCamera(this);

    /// <summary>The first enabled camera tagged "MainCamera" (lowest depth first), or null.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? best = null;
            foreach (var c in EnabledCameras)
                if (c.CompareTag(MainCameraTag) && (best == null || c.Depth < best.Depth)) best = c;
            return best;
        }
    }

    /// <summary>Enabled cameras in drawing order: by depth, then by the order they were enabled.</summary>
    public static Camera[] AllCameras
    {
        get
        {
            var list = EnabledCameras.ToArray();
            Array.Sort(list, static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a._enableOrder.CompareTo(b._enableOrder));
            return list;
        }
    }

    public static int AllCamerasCount => EnabledCameras.Count;

    /// <summary>Fills <paramref name="into"/> with the enabled cameras in <see cref="AllCameras"/> order, without allocating.</summary>
    public static void GetAllCameras(List<Camera> into)
    {
        into.Clear();
        foreach (var c in EnabledCameras)
        {
            int i = into.Count;
            into.Add(c);
            while (i > 0 && DrawsAfter(into[i - 1], c)) { into[i] = into[i - 1]; i--; }
            into[i] = c;
        }
    }

    private static bool DrawsAfter(Camera a, Camera b) => a.Depth != b.Depth ? a.Depth > b.Depth : a._enableOrder > b._enableOrder;

    protected internal override void OnEnable()
    {
        _enableOrder = ++_enableCounter;
        EnabledCameras.Add(this);
    }

    protected internal override void OnDisable() => EnabledCameras.Remove(this);

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        var src = (Camera)source;
        _s = src._s;
        _target = map.Map(src._target);
        Enabled = src.Enabled;
    }
}
