using System.Numerics;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Meshes;
using Vexel.Engine.Rendering;
using Vexel.Engine.Scene;
using Vexel.Engine.Text;
using Vexel.Engine.UI;
using Vexel.Scene;
using Text = Vexel.Engine.UI.Text;

namespace Vexel.App.Gallery;

/// <summary>Shared pieces of the gallery scenes: camera, captions, generated meshes and textures. Main thread.</summary>
internal static class GalleryKit
{
    /// <summary>A main camera at <paramref name="position"/> looking at <paramref name="target"/> over the view's light background.</summary>
    public static Camera MainCamera(Vector3 position, Vector3 target, float fieldOfView = 30f)
    {
        var o = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        o.Transform.Position = position;
        o.Transform.LookAt(target);
        var cam = o.AddComponent<Camera>();
        cam.BackgroundColor = MainScene.Background;
        cam.FieldOfView = fieldOfView;
        return cam;
    }

    /// <summary>A root canvas with a title card in the top-left corner.</summary>
    public static Canvas CanvasWithTitle(string title, string caption)
    {
        var canvas = UiFactory.CreateCanvas("Canvas");
        var card = UiFactory.CreatePanel(canvas.Transform, "Title", new Vector2(420, 76));
        var rt = card.RectTransform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 1);
        rt.AnchoredPosition = new Vector2(24, -24);
        var t = UiFactory.CreateText(card.Transform, "Heading", title, UiTheme.FontSizeHeading, TextAnchor.UpperLeft);
        t.Bold = true;
        Place(t.RectTransform, new Vector2(18, -14), new Vector2(390, 30));
        var c = UiFactory.CreateText(card.Transform, "Caption", caption, UiTheme.FontSizeSmall, TextAnchor.UpperLeft, UiTheme.TextSecondary);
        Place(c.RectTransform, new Vector2(18, -46), new Vector2(390, 22));
        return canvas;
    }

    /// <summary>Puts a rectangle at a top-left offset inside its parent.</summary>
    public static void Place(RectTransform rt, Vector2 topLeft, Vector2 size)
    {
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 1);
        rt.AnchoredPosition = topLeft;
        rt.SizeDelta = size;
    }

    /// <summary>A text that sizes to its content inside a layout group.</summary>
    public static Text Label(Transform parent, string name, string content, int size, Color? color = null, bool bold = false, float height = 0)
    {
        var t = UiFactory.CreateText(parent, name, content, size, TextAnchor.MiddleLeft, color ?? UiTheme.TextPrimary);
        t.Bold = bold;
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        t.RaycastTarget = false;
        var le = t.SceneObject.AddComponent<LayoutElement>();
        le.PreferredHeight = height > 0 ? height : MathF.Ceiling(size * 1.6f);
        return t;
    }

    /// <summary>
    /// A slider of the theme inside a layout group, <paramref name="height"/> tall. Its handle area is a band through the
    /// middle, so the round handle keeps its size whatever the control's height.
    /// </summary>
    public static Slider CreateSlider(Transform parent, string name, float min, float max, float value, float height = 32)
    {
        var s = UiFactory.CreateSlider(parent, name, min, max, value);
        s.SceneObject.AddComponent<LayoutElement>().PreferredHeight = height;
        var area = s.HandleRect!.ParentRect!;
        area.AnchorMin = new Vector2(0, 0.5f);
        area.AnchorMax = new Vector2(1, 0.5f);
        area.SizeDelta = new Vector2(-UiTheme.SliderHandleSize, 0);
        return s;
    }

    /// <summary>A caption that stays under a world point, on a light plate.</summary>
    public static WorldTextLabel WorldCaption(string text, Vector3 at)
    {
        var o = new SceneObject("Caption " + text);
        o.Transform.Position = at;
        var l = o.AddComponent<WorldTextLabel>();
        l.Text = text;
        l.FontSize = UiTheme.FontSize;
        l.Color = UiTheme.TextPrimary;
        l.BackgroundColor = new Color(1f, 1f, 1f, 0.92f);
        l.Padding = 8;
        return l;
    }

    public static MeshRenderer Draw(string name, Mesh mesh, Material material, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    public static Material Lit(Texture texture, Color? tint = null)
    {
        var m = new Material(Shader.Find(BuiltinShaders.Skin)!) { MainTexture = texture };
        if (tint is { } c) m.Color = c;
        return m;
    }

    // ---- meshes ----

    /// <summary>
    /// A (nu x nv)-cell grid surface: <paramref name="at"/> maps (u, v) in 0..1 to a point, <paramref name="outward"/> to the
    /// side that faces out. Triangles are wound clockwise seen from outside, as the renderer expects; normals come from
    /// the surface.
    /// </summary>
    public static Mesh Surface(string name, int nu, int nv, Func<float, float, Vector3> at, Func<float, float, Vector3> outward, Func<float, float, Vector2>? uv = null)
    {
        int cols = nu + 1, rows = nv + 1;
        var vertices = new Vector3[cols * rows];
        var uvs = new Vector2[cols * rows];
        for (int j = 0; j < rows; j++)
            for (int i = 0; i < cols; i++)
            {
                float u = i / (float)nu, v = j / (float)nv;
                vertices[j * cols + i] = at(u, v);
                uvs[j * cols + i] = uv?.Invoke(u, v) ?? new Vector2(u, v);
            }
        var tris = new List<int>(nu * nv * 6);
        for (int j = 0; j < nv; j++)
            for (int i = 0; i < nu; i++)
            {
                int a = j * cols + i, b = a + 1, c = a + cols, d = c + 1;
                var o = outward((i + 0.5f) / nu, (j + 0.5f) / nv);
                AddTriangle(tris, vertices, a, b, c, o);
                AddTriangle(tris, vertices, b, d, c, o);
            }
        var mesh = new Mesh { Name = name, Vertices = vertices, Uv = uvs, Triangles = tris.ToArray() };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    private static void AddTriangle(List<int> tris, Vector3[] p, int a, int b, int c, Vector3 outward)
    {
        var n = Mesh.FaceNormal(p[a], p[b], p[c]);
        if (n.LengthSquared() < 1e-12f) return;
        // Clockwise from outside: the face normal (b - a) x (c - a) points out.
        if (Vector3.Dot(n, outward) >= 0) tris.AddRange([a, b, c]);
        else tris.AddRange([a, c, b]);
    }

    /// <summary>A sphere (an ellipsoid with radii <paramref name="r"/>) around <paramref name="centre"/>; u around y, v from bottom to top.</summary>
    public static Mesh Sphere(string name, Vector3 r, int nu = 64, int nv = 40, Vector3 centre = default) => Surface(name, nu, nv,
        (u, v) => centre + Ellipsoid(r, u, v),
        (u, v) => Ellipsoid(r, u, v));

    private static Vector3 Ellipsoid(Vector3 r, float u, float v)
    {
        float theta = u * MathF.Tau, phi = (v - 0.5f) * MathF.PI;
        return new Vector3(r.X * MathF.Cos(phi) * MathF.Sin(theta), r.Y * MathF.Sin(phi), r.Z * MathF.Cos(phi) * MathF.Cos(theta));
    }

    // ---- textures ----

    /// <summary>A texture whose pixel at (u, v) in 0..1 (v up) is <paramref name="colour"/>(u, v).</summary>
    public static Texture2D Paint(int width, int height, Func<float, float, Color> colour, FilterMode filter = FilterMode.Bilinear)
    {
        var t = new Texture2D(width, height) { FilterMode = filter };
        var px = t.PixelSpan;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                px[y * width + x] = colour((x + 0.5f) / width, (y + 0.5f) / height);
        t.Apply();
        return t;
    }

    public static Color Rgb(int r, int g, int b, float a = 1f) => new(r / 255f, g / 255f, b / 255f, a);

    /// <summary>The colour darkened (below 1) or lightened by <paramref name="k"/>, alpha kept.</summary>
    public static Color Shade(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a);

    /// <summary>Smooth step from 0 at <paramref name="e0"/> to 1 at <paramref name="e1"/>.</summary>
    public static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>An elliptical soft spot: 1 inside radius <paramref name="r"/>, fading out over <paramref name="soft"/> (both in u units).</summary>
    public static float Spot(float u, float v, float cu, float cv, float ru, float rv, float soft)
    {
        float du = (u - cu) / ru, dv = (v - cv) / rv;
        float d = MathF.Sqrt(du * du + dv * dv);
        return 1f - Smooth(1f - soft, 1f, d);
    }
}

/// <summary>Turns its object about an axis at a steady rate.</summary>
internal sealed class Spin : Behaviour
{
    public Vector3 Axis = Vector3.UnitY;
    public float DegreesPerSecond = 30f;

    protected override void Update() =>
        Transform.LocalRotation = Quaternion.Normalize(Quat.AngleAxis(DegreesPerSecond * Engine.Runtime.Time.DeltaTime, Axis) * Transform.LocalRotation);
}

/// <summary>Swings its object's local rotation about <see cref="Axis"/> back and forth from where it started.</summary>
internal sealed class Swing : Behaviour
{
    public Vector3 Axis = Vector3.UnitZ;
    public float Amplitude = 35f, Period = 3f, Phase;
    private Quaternion _rest;
    private bool _started;

    protected override void Update()
    {
        if (!_started) { _rest = Transform.LocalRotation; _started = true; }
        float a = Amplitude * MathF.Sin((Engine.Runtime.Time.TimeSinceStart / Period + Phase) * MathF.Tau);
        Transform.LocalRotation = _rest * Quat.AngleAxis(a, Axis);
    }
}
