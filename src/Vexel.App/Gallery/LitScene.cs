/*
 * Sets up a gallery scene with a spinning lit sphere beside a tube whose upper bones swing. Build
 * places camera, captions and sphere, then hands the tube to BuildArm, which RenderTargetScene
 * also calls with its own position and layer. BuildArm works in a fixed order: mesh, bone chain,
 * weights, bind poses, renderer, and last the swinging, because the bind poses must be read while
 * the bones stand at rest.
 */
using System.Numerics;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Meshes;
using Vexel.Engine.Rendering;
using Vexel.Engine.Scene;
using static Vexel.App.Gallery.GalleryKit;

namespace Vexel.App.Gallery;

/// <summary>The lit skin shader on a turning sphere, and a tube skinned to three bones whose upper bones swing.</summary>
internal sealed class LitScene : GalleryScene
{
    public override string Name => "lit";
    public override string Description => "A lit mesh and a skinned mesh whose bones turn.";

    public override void Build()
    {
        MainCamera(new Vector3(0, 20, 1000), new Vector3(0, 10, 0));
        CanvasWithTitle("光照与蒙皮", "左：光照网格 · 右：三根骨骼驱动的蒙皮网格");

        // World +x shows on the screen's left.
        var ball = Draw("Lit sphere", Sphere("Sphere", new Vector3(120, 120, 120)), Lit(Banded()));
        ball.Transform.Position = new Vector3(170, 20, 0);
        ball.Transform.LocalRotation = Quat.Euler(18, 0, 0);
        ball.SceneObject.AddComponent<Spin>().DegreesPerSecond = 20f;
        WorldCaption("光照网格", new Vector3(170, -135, 0));

        // The tube is 300 tall, so a base at y = -150 centres it on y = 0 and leaves room for the
        // caption at -185.
        BuildArm(new Vector3(-170, -150, 0));
        WorldCaption("蒙皮网格 · 骨骼转动", new Vector3(-170, -185, 0));
    }

    /// <summary>Warm meridian bands so the turn and the shading read.</summary>
    private static Texture2D Banded() => Paint(256, 128, (u, v) =>
    {
        // Six whole cosine periods fit around u, so the value at u = 1 equals that at u = 0 and
        // the bands meet without a seam.
        float band = 0.5f + 0.5f * MathF.Cos(u * MathF.Tau * 6);
        var c = Color.Lerp(Rgb(240, 206, 186), Rgb(226, 170, 150), Smooth(0.55f, 0.75f, band));
        float equator = 1 - Smooth(0.012f, 0.02f, MathF.Abs(v - 0.5f));
        return Color.Lerp(c, Rgb(31, 127, 134), equator);
    });

    /// <summary>A 300 mm tube from <paramref name="basePosition"/> up, skinned to three bones; the upper two swing.</summary>
    public static SkinnedMeshRenderer BuildArm(Vector3 basePosition, int around = 48, int along = 60, int layer = 0)
    {
        const float length = 300, radius = 38;
        var mesh = Surface("Arm", around, along,
            (u, v) =>
            {
                // At v = 0 or 1 the power term below reaches 1, and the floor of 0.02 keeps the
                // ring at 38 * sqrt(0.02), about 5.4, instead of collapsing to a point. At v = 0.5
                // the radius is the full 38.
                float a = u * MathF.Tau;
                // Rounded ends.
                float r = radius * MathF.Sqrt(MathF.Max(0.02f, 1 - MathF.Pow(MathF.Abs(2 * v - 1), 8)));
                return new Vector3(r * MathF.Sin(a), v * length, r * MathF.Cos(a));
            },
            (u, _) => new Vector3(MathF.Sin(u * MathF.Tau), 0, MathF.Cos(u * MathF.Tau)),
            (u, v) => new Vector2(u, v));
        var bones = new Transform[3];
        for (int i = 0; i < 3; i++)
        {
            // The parent must already exist, so the chain is built from the base up. Bone origins
            // end at heights 0, 100 and 200 above the base.
            bones[i] = new SceneObject("Bone" + i, i == 0 ? null : bones[i - 1]) { Layer = layer }.Transform;
            bones[i].LocalPosition = i == 0 ? basePosition : new Vector3(0, length / 3, 0);
        }
        var vs = mesh.VertexSpan;
        var weights = new BoneWeight[vs.Length];
        for (int i = 0; i < vs.Length; i++)
        {
            float y = vs[i].Y;
            // The blends cover heights 70 to 130 and 170 to 230. They do not overlap, so w2 rises
            // only once w1 is 1, w1 - w2 stays at or above 0, and the three weights sum to 1. At y
            // = 150 bone 1 carries everything.
            float w1 = Smooth(length / 3 - 30, length / 3 + 30, y), w2 = Smooth(2 * length / 3 - 30, 2 * length / 3 + 30, y);
            weights[i] = new BoneWeight { boneIndex0 = 0, weight0 = 1 - w1, boneIndex1 = 1, weight1 = w1 - w2, boneIndex2 = 2, weight2 = w2 };
        }
        mesh.BoneWeights = weights;
        // The mesh is modelled at the origin; each bind pose maps it into the bone's space as posed at rest.
        var rest = Matrix4.Translate(basePosition);
        // For bone 1, a vertex at height 100 moves to the base plus 100 and from there to the
        // bone's origin, so the tube bends about that height.
        mesh.Bindposes = bones.Select(b => b.WorldToLocalMatrix * rest).ToArray();
        var o = new SceneObject("Skinned arm") { Layer = layer };
        var smr = o.AddComponent<SkinnedMeshRenderer>();
        smr.SharedMesh = mesh;
        // This order must match both the bone indices in the weights and the order of the bind
        // poses.
        smr.Bones = bones;
        smr.RootBone = bones[0];
        smr.SharedMaterial = Lit(Paint(64, 256, (_, v) =>
        {
            float stripe = MathF.Abs(MathF.Sin(v * MathF.PI * 10));
            return Color.Lerp(Rgb(221, 238, 239), Rgb(31, 127, 134), Smooth(0.8f, 0.9f, stripe));
        }));
        // Bone 0 is skipped so the foot of the tube stays still. Bone 2 is a child of bone 1, so
        // its swing adds to its parent's, slightly out of phase.
        for (int i = 1; i < 3; i++)
        {
            var swing = bones[i].SceneObject.AddComponent<Swing>();
            swing.Amplitude = 28f;
            swing.Period = 3.2f;
            swing.Phase = i * 0.18f;
        }
        return smr;
    }
}
