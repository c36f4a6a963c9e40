/*
 * Builds the cameras, quads, materials and textures that the render tests draw, and compares the
 * pixels they read back. Draw puts a mesh and a material into the scene as a new object, and At
 * finds the pixel where a camera shows a world point, ready for AssertColour. Nothing here removes
 * the objects it creates, so they stay in the scene until the caller's side clears them.
 */
using System.Numerics;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Meshes;
using Vexel.Engine.Rendering;
using Vexel.Engine.Scene;

namespace Vexel.Render.Tests;

/// <summary>Small scene pieces for render tests.</summary>
internal static class Scenes
{
    /// <summary>The consultation view: at (0, 0, z) looking toward -z, black background.</summary>
    public static Camera MainCamera(float z = 1000f, bool orthographic = false, float orthoSize = 100f)
    {
        var o = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        o.Transform.Position = new Vector3(0, 0, z);
        // The half turn about y points the view at -z, toward the front of the Rect quads, and
        // puts world +x on the left of the image.
        o.Transform.Rotation = Quat.Euler(0, 180, 0);
        var cam = o.AddComponent<Camera>();
        cam.BackgroundColor = Color.Black;
        cam.Orthographic = orthographic;
        cam.OrthographicSize = orthoSize;
        return cam;
    }

    /// <summary>A rectangle in the plane z = <paramref name="z"/> whose front faces +z; u runs along +x, v along +y.</summary>
    public static Mesh Rect(float x0, float y0, float x1, float y1, float z = 0f) => new()
    {
        Vertices = [new Vector3(x0, y0, z), new Vector3(x1, y0, z), new Vector3(x0, y1, z), new Vector3(x1, y1, z)],
        Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
        Uv = [new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1), new Vector2(1, 1)],
        Triangles = [0, 1, 2, 1, 3, 2],
    };

    /// <summary>
    /// Returns the renderer so that callers can move or turn the object through its Transform
    /// before the frame.
    /// </summary>
    public static MeshRenderer Draw(string name, Mesh mesh, Material material, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    /// <summary>
    /// Unlit, so tests can expect the given colour unchanged in the pixels, whatever way the
    /// surface faces.
    /// </summary>
    public static Material Colour(Color c)
    {
        var m = new Material(Shader.Find(BuiltinShaders.UnlitColor)!);
        m.Color = c;
        return m;
    }

    public static Texture2D Solid(Color32 c, int w = 1, int h = 1)
    {
        var t = new Texture2D(w, h) { FilterMode = FilterMode.Point };
        t.PixelSpan.Fill(c);
        t.Apply();
        return t;
    }

    /// <summary>The pixel under a world point for <paramref name="cam"/> (bottom-up texture of the screen or target).</summary>
    public static Color32 At(Texture2D image, Camera cam, Vector3 world)
    {
        // The casts drop the fraction, so (285.4, 213.9) reads pixel (285, 213). The image must
        // have the size of the camera's output, and the camera must not have moved since the
        // capture.
        var s = cam.WorldToScreenPoint(world);
        return image.GetPixel((int)s.X, (int)s.Y);
    }

    /// <summary>
    /// Compares red, green and blue separately and ignores alpha: at the default tolerance 252
    /// matches 255, but 251 does not.
    /// </summary>
    public static bool Close(Color32 a, Color32 b, int tolerance = 3) =>
        Math.Abs(a.r - b.r) <= tolerance && Math.Abs(a.g - b.g) <= tolerance && Math.Abs(a.b - b.b) <= tolerance;

    public static void AssertColour(Color32 expected, Color32 actual, string where, int tolerance = 3) =>
        Assert.True(Close(expected, actual, tolerance), $"{where}: expected {expected}, got {actual}");
}
