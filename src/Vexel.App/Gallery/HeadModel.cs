using System.Numerics;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Meshes;
using Vexel.Engine.Rendering;
using Vexel.Engine.Scene;
using static Vexel.App.Gallery.GalleryKit;

namespace Vexel.App.Gallery;

/// <summary>
/// A stand-in head for the gallery: an ellipsoid with a nose, brows, eye sockets, cheeks, lips and a chin, a neck,
/// and its textures painted in the surface's own (u, v): u = 0.5 faces the camera (+z), v runs from the bottom to
/// the top. The face shader is unlit, so the skin texture carries soft shading baked from the surface. Optionally
/// skinned to a neck, head and jaw bone.
/// </summary>
internal static class HeadModel
{
    private static readonly Vector3 Radii = new(76, 108, 94);
    private static readonly Vector3 Light = Vector3.Normalize(new Vector3(-0.25f, 0.45f, 1f));

    public static readonly Color SkinTone = Rgb(238, 200, 178);

    /// <summary>The point of the head surface at (u, v).</summary>
    public static Vector3 At(float u, float v)
    {
        float theta = (u - 0.5f) * MathF.Tau, phi = (v - 0.5f) * MathF.PI;
        // The cranium is fuller than an ellipsoid: its horizontal radius falls off more slowly towards the crown.
        float ring = MathF.Cos(phi);
        if (phi > 0) ring = MathF.Pow(ring, 0.72f);
        var p = new Vector3(Radii.X * ring * MathF.Sin(theta), Radii.Y * MathF.Sin(phi), Radii.Z * ring * MathF.Cos(theta));
        // A narrower jaw and a flatter back.
        if (p.Y < 0)
        {
            float t = -p.Y / Radii.Y;
            p.X *= 1f - 0.2f * t * t;
            // A shorter lower face: the chin sits about 70 mm below the nose.
            p.Y *= 0.86f;
        }
        if (p.Z < 0) p.Z *= 0.92f;
        float front = Math.Clamp(p.Z / Radii.Z, 0f, 1f);
        float dz = 0;
        // Nose: a ridge from the brows down to the tip, widening to the nostrils.
        float ridge = Smooth(30, 8, p.Y) * Smooth(-34, -20, p.Y);
        dz += 17f * ridge * (0.35f + 0.65f * Smooth(14, -22, p.Y)) * Gauss(p.X, 0, 6f + 5f * Smooth(0, -26, p.Y));
        dz += 5f * Gauss2(p.X, p.Y, 11, -27, 6, 5) + 5f * Gauss2(p.X, p.Y, -11, -27, 6, 5);
        // Eye sockets under the brows, cheeks, lips and chin.
        dz -= 7f * (Gauss2(p.X, p.Y, 31, 14, 13, 9) + Gauss2(p.X, p.Y, -31, 14, 13, 9));
        dz += 3.5f * (Gauss2(p.X, p.Y, 30, 31, 16, 5) + Gauss2(p.X, p.Y, -30, 31, 16, 5));
        dz += 5f * (Gauss2(p.X, p.Y, 44, -8, 18, 16) + Gauss2(p.X, p.Y, -44, -8, 18, 16));
        dz += 4.5f * Gauss2(p.X, p.Y, 0, -47, 17, 4) + 4f * Gauss2(p.X, p.Y, 0, -55, 14, 4);
        dz += 6f * Gauss2(p.X, p.Y, 0, -76, 16, 11);
        p.Z += dz * front;
        return p;
    }

    private static float Gauss(float x, float c, float s) => MathF.Exp(-(x - c) * (x - c) / (2 * s * s));

    private static float Gauss2(float x, float y, float cx, float cy, float sx, float sy) => Gauss(x, cx, sx) * Gauss(y, cy, sy);

    /// <summary>The outward normal at (u, v), from the surface's derivatives.</summary>
    public static Vector3 NormalAt(float u, float v)
    {
        const float e = 1e-3f;
        var du = At(u + e, v) - At(u - e, v);
        var dv = At(u, Math.Min(v + e, 0.999f)) - At(u, Math.Max(v - e, 0.001f));
        var n = Vector3.Cross(dv, du);
        var p = At(u, v);
        if (Vector3.Dot(n, p) < 0) n = -n;
        return n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.Normalize(p);
    }

    /// <summary>The head mesh with about nu x nv cells (128 x 78 gives 10,000 vertices).</summary>
    public static Mesh CreateMesh(int nu = 128, int nv = 78) =>
        Surface("Head", nu, nv, (u, v) => At(u, Math.Clamp(v, 0.02f, 0.985f)), (u, v) => NormalAt(u, Math.Clamp(v, 0.02f, 0.985f)));

    /// <summary>A neck under the head, flaring into the shoulders of a bust.</summary>
    public static Mesh CreateNeck() => Surface("Neck", 64, 24,
        (u, v) =>
        {
            float a = u * MathF.Tau;
            float flare = Smooth(0.5f, 0f, v);
            float rx = 37 + 160 * flare * flare, rz = 36 + 50 * flare;
            return new Vector3(rx * MathF.Sin(a), -225 + 165 * v - 25 * flare * MathF.Abs(MathF.Sin(a)), -14 + rz * MathF.Cos(a));
        },
        (u, v) => new Vector3(MathF.Sin(u * MathF.Tau), 0.4f * Smooth(0.5f, 0f, v), MathF.Cos(u * MathF.Tau)));

    // ---- textures ----

    private static float EyeMask(float u, float v, out float iris, out float pupil)
    {
        iris = pupil = 0;
        float m = 0;
        foreach (float side in new[] { -1f, 1f })
        {
            float cu = 0.5f + side * 0.068f, cv = 0.548f;
            // An almond: narrower towards the corners.
            float du = (u - cu) / 0.034f;
            float half = 0.0125f * MathF.Max(0, 1 - du * du);
            float dv = v - cv - 0.002f * (1 - du * du);
            float inside = half > 0 ? 1f - Smooth(half * 0.8f, half, MathF.Abs(dv)) : 0f;
            m = MathF.Max(m, inside);
            float ir = MathF.Sqrt(((u - cu) / 0.0135f) * ((u - cu) / 0.0135f) + ((v - cv) / 0.0125f) * ((v - cv) / 0.0125f));
            iris = MathF.Max(iris, inside * (1 - Smooth(0.9f, 1f, ir)));
            pupil = MathF.Max(pupil, inside * (1 - Smooth(0.4f, 0.5f, ir)));
        }
        return m;
    }

    /// <summary>Skin with baked light, hair on the crown and back, and the whites of the eyes.</summary>
    public static Texture2D SkinTexture(int size = 512) => Paint(size, size, (u, v) =>
    {
        var n = NormalAt(u, v);
        float light = 0.62f + 0.38f * MathF.Max(0, Vector3.Dot(n, Light));
        var skin = Shade(SkinTone, light);
        // Hair: above a hairline that dips at the temples, and over the back.
        float back = MathF.Abs(u - 0.5f);
        float hairline = 0.735f - 0.05f * Smooth(0.06f, 0.16f, back) + 0.03f * MathF.Cos((u - 0.5f) * 60f) * (1 - Smooth(0, 0.06f, back));
        float hair = Smooth(hairline - 0.01f, hairline + 0.015f, v);
        hair = MathF.Max(hair, Smooth(0.27f, 0.32f, back) * Smooth(0.3f, 0.42f, v));
        var hairColour = Shade(Rgb(58, 44, 38), 0.7f + 0.45f * light);
        var c = Color.Lerp(skin, hairColour, hair);
        float eye = EyeMask(u, v, out _, out _);
        c = Color.Lerp(c, Shade(Rgb(246, 244, 240), 0.85f + 0.15f * light), eye * 0.95f);
        c.a = 1;
        return c;
    });

    /// <summary>A copy of the skin the shader keeps as the original.</summary>
    public static Texture2D Clear(int size = 4) => Paint(size, size, (_, _) => Color.Clear);

    private static Texture2D Layer(int size, Func<float, float, float> alpha, Color colour) => Paint(size, size, (u, v) =>
    {
        var c = colour;
        c.a = Math.Clamp(alpha(u, v), 0, 1) * colour.a;
        return c;
    });

    public static Texture2D EyeBrows(int size = 512) => Layer(size, (u, v) =>
    {
        float a = 0;
        foreach (float side in new[] { -1f, 1f })
        {
            float du = (u - (0.5f + side * 0.068f)) * side; // outwards positive
            if (du < -0.042f || du > 0.045f) continue;
            float t = (du + 0.042f) / 0.087f;
            float centre = 0.604f + 0.012f * MathF.Sin(t * MathF.PI * 0.85f) - 0.004f * t;
            float thick = 0.0085f * (1 - 0.55f * t);
            float d = MathF.Abs(v - centre) / thick;
            float ends = Smooth(0, 0.12f, t) * (1 - Smooth(0.85f, 1f, t));
            a = MathF.Max(a, (1 - Smooth(0.6f, 1f, d)) * ends);
        }
        return a * 0.9f;
    }, Rgb(74, 56, 46));

    public static Texture2D EyeShadow(int size = 512) => Layer(size, (u, v) =>
        0.75f * (Spot(u, v, 0.5f - 0.072f, 0.562f, 0.044f, 0.022f, 0.8f) + Spot(u, v, 0.5f + 0.072f, 0.562f, 0.044f, 0.022f, 0.8f)),
        Rgb(178, 112, 128));

    public static Texture2D Eyelash(int size = 512) => Layer(size, (u, v) =>
    {
        float a = 0;
        foreach (float side in new[] { -1f, 1f })
        {
            float cu = 0.5f + side * 0.068f;
            float du = (u - cu) / 0.036f;
            if (MathF.Abs(du) > 1) continue;
            float top = 0.548f + 0.0125f * (1 - du * du) + 0.002f * (1 - du * du);
            float d = MathF.Abs(v - top) / 0.0028f;
            a = MathF.Max(a, 1 - Smooth(0.5f, 1f, d));
        }
        return a;
    }, Rgb(40, 30, 28));

    public static Texture2D Pupils(int size = 512) => Paint(size, size, (u, v) =>
    {
        EyeMask(u, v, out float iris, out float pupil);
        var c = Color.Lerp(Rgb(98, 66, 48), Rgb(24, 18, 16), pupil);
        c.a = iris;
        return c;
    });

    public static Texture2D Lips(int size = 512) => Layer(size, (u, v) =>
    {
        float du = (u - 0.5f) / 0.06f;
        if (MathF.Abs(du) > 1) return 0;
        float w = 1 - du * du;
        float upper = 0.322f + 0.016f * MathF.Pow(w, 0.6f) - 0.005f * Gauss(du, 0, 0.16f), lower = 0.320f - 0.021f * MathF.Pow(w, 0.7f);
        float inside = Smooth(lower - 0.002f, lower + 0.003f, v) * (1 - Smooth(upper - 0.003f, upper + 0.002f, v));
        return inside * 0.88f;
    }, Rgb(198, 92, 104));

    public static Texture2D Blush(int size = 512) => Layer(size, (u, v) =>
        0.42f * (Spot(u, v, 0.5f - 0.1f, 0.47f, 0.05f, 0.04f, 1f) + Spot(u, v, 0.5f + 0.1f, 0.47f, 0.05f, 0.04f, 1f)),
        Rgb(232, 128, 128));

    /// <summary>A face material with all thirteen textures bound; the listed layers carry paint, the rest are clear.</summary>
    public static Material CreateMaterial(int size = 512)
    {
        var m = new Material(Shader.Find(BuiltinShaders.FaceMakeup)!);
        var skin = SkinTexture(size);
        m.MainTexture = skin;
        m.SetTexture("_MainTex_org", skin);
        var clear = Clear();
        m.SetTexture("_AreaTex", clear);
        foreach (var k in BuiltinShaders.MakeupLayers) m.SetTexture(k, clear);
        m.SetTexture("_MakeUpAll", Blush(size));
        m.SetTexture("_EyeBrow", EyeBrows(size));
        m.SetTexture("_Eyelash", Eyelash(size));
        m.SetTexture("_EyeShadow", EyeShadow(size));
        m.SetTexture("_Pupil", Pupils(size));
        m.SetTexture("_Lip", Lips(size));
        return m;
    }

    /// <summary>The layers <see cref="CreateMaterial"/> paints, with their Chinese names.</summary>
    public static readonly (string Key, string Name)[] PaintedLayers =
    [
        ("_MakeUpAll", "腮红"), ("_EyeBrow", "眉毛"), ("_Eyelash", "眼线"), ("_EyeShadow", "眼影"), ("_Pupil", "美瞳"), ("_Lip", "唇彩"),
    ];

    /// <summary>
    /// Builds the head (and neck) at the origin; with <paramref name="skinned"/> the head mesh is skinned to a neck bone,
    /// a head bone and a jaw bone, and the head bone nods gently.
    /// </summary>
    public static (Renderer Head, Material Face) Build(bool skinned, int textureSize = 512, (int U, int V)? vertexGrid = null)
    {
        var face = CreateMaterial(textureSize);
        var neck = Draw("Neck", CreateNeck(), Lit(Paint(4, 4, (_, _) => Shade(SkinTone, 0.93f))));
        var grid = vertexGrid ?? (128, 78);
        var mesh = CreateMesh(grid.U, grid.V);
        if (!skinned) return (Draw("Head", mesh, face), face);

        var neckBone = new SceneObject("NeckBone").Transform;
        neckBone.Position = new Vector3(0, -120, -10);
        var headBone = new SceneObject("HeadBone", neckBone).Transform;
        headBone.Position = new Vector3(0, -40, -10);
        var jaw = new SceneObject("JawBone", headBone).Transform;
        jaw.Position = new Vector3(0, -20, -20);
        var bones = new[] { neckBone, headBone, jaw };
        var weights = new BoneWeight[mesh.VertexCount];
        var vs = mesh.VertexSpan;
        for (int i = 0; i < weights.Length; i++)
        {
            var p = vs[i];
            float j = Smooth(-35, -70, p.Y) * Smooth(-30, 20, p.Z), n = Smooth(-70, -105, p.Y) * 0.5f;
            float h = MathF.Max(0, 1 - j - n);
            weights[i] = new BoneWeight { boneIndex0 = 1, weight0 = h, boneIndex1 = 2, weight1 = j, boneIndex2 = 0, weight2 = n };
        }
        mesh.BoneWeights = weights;
        mesh.Bindposes = bones.Select(b => b.WorldToLocalMatrix).ToArray();
        var smr = new SceneObject("Head").AddComponent<SkinnedMeshRenderer>();
        smr.SharedMesh = mesh;
        smr.Bones = bones;
        smr.RootBone = neckBone;
        smr.SharedMaterial = face;
        var nod = headBone.SceneObject.AddComponent<Swing>();
        nod.Amplitude = 4f;
        nod.Period = 5f;
        var chew = jaw.SceneObject.AddComponent<Swing>();
        chew.Amplitude = 1.5f;
        chew.Period = 2.2f;
        _ = neck;
        return (smr, face);
    }
}
