/*
 * Checks that a model description becomes a tree of scene objects with bones, materials, textures
 * and colliders, and that a missing piece is named in the exception. The constructor fills a
 * temporary folder with a skin mesh and a texture and points Resources.Root at it, so that paths
 * such as M/skin resolve there. Both tests start from Description: one saves it as JSON and loads
 * it through ModelLoader.LoadTemplate, the other spoils one field and passes it straight to
 * ModelLoader.Build.
 */
using System.Numerics;
using Vexel.Engine.Assets;
using Vexel.Engine.Imaging;
using Vexel.Engine.Json;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Meshes;
using Vexel.Engine.Models;
using Vexel.Engine.Physics;
using Vexel.Engine.Rendering;
using Vexel.Engine.Scene;
using Vexel.Engine.Tests.Support;

namespace Vexel.Engine.Tests.Models;

public class ModelLoaderTests : EngineTest
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "vexel-model-" + Guid.NewGuid().ToString("N"));

    public ModelLoaderTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "M"));
        Resources.Root = _root;
        var mesh = new Mesh { Name = "skin", Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], Triangles = [0, 1, 2] };
        // The second vertex follows bone 1 and the other two follow bone 0, the default index; the
        // two bind poses pair with the two bone paths in Description.
        mesh.BoneWeights = [new BoneWeight { weight0 = 1 }, new BoneWeight { boneIndex0 = 1, weight0 = 1 }, new BoneWeight { weight0 = 1 }];
        mesh.Bindposes = [Matrix4.Identity, Matrix4.Identity];
        File.WriteAllBytes(Path.Combine(_root, "M", "skin.bytes"), MeshBinary.Write(mesh));
        var png = new Texture2D(2, 2);
        png.PixelSpan.Fill(new Color32(200, 100, 50, 255));
        File.WriteAllBytes(Path.Combine(_root, "M", "tex.png"), png.EncodeToPng());
    }

    public override void Dispose()
    {
        // The world is reset while the files still exist, and only then is the folder removed.
        base.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// Bone paths start below the root node, so they read Bones/tip and not Rig/Bones/tip. Their
    /// order matters, because the mesh's bone weights refer to bones by index.
    /// </summary>
    private static ModelDescription Description() => new()
    {
        name = "Rig",
        animator = true,
        root = new ModelNode
        {
            name = "Rig",
            children =
            [
                new ModelNode { name = "Bones", children = [new ModelNode { name = "tip", position = new Vector3(0, 10, 0), tag = "BoneCollider", sphereColliderRadius = 2 }] },
                new ModelNode
                {
                    name = "skin", renderer = "skinned", mesh = "M/skin", bones = ["Bones", "Bones/tip"], rootBone = "Bones", layer = 8,
                    materials = [new ModelMaterial { name = "skinmat", shader = BuiltinShaders.Skin, textures = [new ModelTexture { property = "_MainTex", file = "M/tex" }], floats = [new ModelFloat { property = "_R", value = 0.25f }] }],
                },
                new ModelNode { name = "hidden", active = false },
            ],
        },
    };

    [Fact]
    public void BuildsATemplateWithBonesMaterialsAndColliders()
    {
        File.WriteAllText(Path.Combine(_root, "M", "rig.json"), JsonRecord.ToJson(Description()));
        var template = ModelLoader.LoadTemplate("M/rig");
        Assert.False(template.Scene!.IsRunning);
        var copy = EngineObject.Instantiate(template);
        var smr = copy.Transform.Find("skin")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!;
        // The expected transforms are looked up in the copy, so this fails if the renderer still
        // points at the template's bones.
        Assert.Equal(new[] { copy.Transform.Find("Bones"), copy.Transform.Find("Bones/tip") }, smr.Bones);
        Assert.Same(copy.Transform.Find("Bones"), smr.RootBone);
        Assert.Equal(3, smr.SharedMesh!.VertexCount);
        Assert.Equal(0.25f, smr.SharedMaterial!.GetFloat("_R"));
        Assert.Equal(new Color32(200, 100, 50, 255), (Color32)((Texture2D)smr.SharedMaterial.GetTexture("_MainTex")!).GetPixel(0, 0));
        Assert.Equal(8, smr.SceneObject.Layer);
        var tip = copy.Transform.Find("Bones/tip")!;
        Assert.Equal("BoneCollider", tip.SceneObject.Tag);
        Assert.Equal(2f, tip.SceneObject.GetComponent<SphereCollider>()!.Radius);
        Assert.False(copy.Transform.Find("hidden")!.SceneObject.ActiveSelf);
        Assert.NotNull(copy.GetComponent<Vexel.Engine.Animation.Animator>());
    }

    [Theory]
    [InlineData("mesh", "M/nothing", "Mesh file M/nothing not found.")]
    [InlineData("shader", "No/Such", "Material skinmat: shader No/Such not found.")]
    [InlineData("bone", "Bones/none", "Bone path Bones/none not found in the model.")]
    public void MissingPiecesAreNamed(string what, string value, string message)
    {
        var d = Description();
        // Relies on the skin node being the second child in Description. Each case then breaks a
        // single reference and leaves the rest valid, so the message has one possible cause.
        var skin = d.root.children[1];
        switch (what)
        {
            case "mesh": skin.mesh = value; break;
            case "shader": skin.materials[0].shader = value; break;
            case "bone": skin.bones[1] = value; break;
        }
        var e = Assert.Throws<InvalidDataException>(() => ModelLoader.Build(d));
        Assert.Equal(message, e.Message);
    }
}
