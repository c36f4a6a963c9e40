using System.Numerics;
using System.Text;
using Vexel.Content.AreaPictures;
using Vexel.Content.Body;
using Vexel.Content.Geometry;
using Vexel.Content.Head;
using Vexel.Content.Rig;
using Vexel.Content.Textures;
using Vexel.Engine.Json;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Meshes;
using Vexel.Engine.Models;
using Vexel.Engine.Rendering;
using Vexel.Scene;

namespace Vexel.Content.Assembly;

/// <summary>One generated file: its path below the resources folder (with extension, "/"-separated) and its bytes.</summary>
public sealed record OutputFile(string Path, byte[] Bytes);

/// <summary>Everything the template assembly made, with the parts it was made from.</summary>
public sealed class TemplateContent
{
    public required HeadModel Head { get; init; }
    public required FaceRigData Rig { get; init; }
    public required BodyModel Body { get; init; }
    public required SkinnedMeshData Eyebrow { get; init; }
    public required MeshData Guide { get; init; }
    public required ModelDescription Template { get; init; }
    public required ModelDescription EyebrowObject { get; init; }
    public required ModelDescription GuideObject { get; init; }
    public required MeanFace MeanFace { get; init; }

    /// <summary>Every file, in writing order.</summary>
    public required IReadOnlyList<OutputFile> Files { get; init; }
}

/// <summary>
/// Puts the template together: the head with its face rig and weights, the clothed body, the arms and both nail
/// sets on one skeleton under "Reference"; its materials and pictures; the eyebrow object, the face guide, the
/// makeup pictures, the region highlight pictures and the rig's tables. The result is a set of files in the
/// engine's model form (a description plus binary meshes and images) that the program loads by resource path.
/// </summary>
public static class TemplateAssembly
{
    public const string TemplateFolder = "Model/Template/";
    public const string EyebrowFolder = "Model/MakeupObj_Eyebrow/";
    public const string GuideFolder = "Model/MarquartMask/";

    public const string HeadMesh = TemplateFolder + "head", BodyMesh = TemplateFolder + "body", ArmMesh = TemplateFolder + "arm";
    public const string ManNailMesh = TemplateFolder + "man_nail", WomenNailMesh = TemplateFolder + "women_nail";
    public const string BodyTexture = TemplateFolder + "body_palette";
    public const string EyebrowMesh = EyebrowFolder + "eyebrow";
    public const string GuideMesh = GuideFolder + "lines";

    /// <summary>JPEG quality of the head pictures: high enough that the skin shows no blocks at 2048 px.</summary>
    public const int HeadJpegQuality = 90;

    public static readonly Color WomenNailColor = new(0.86f, 0.38f, 0.44f);
    public static readonly Color ManNailColor = new(0.98f, 0.90f, 0.88f);
    public static readonly Color GuideColor = new(1.0f, 0.80f, 0.28f, 0.9f);

    /// <summary>The four guide bones the model manager fits the guide by.</summary>
    public static IReadOnlyList<string> GuideBones { get; } =
        ["face_forehead_joint4", "face_chin_joint1", "face_eyeshadow_RT_joint1", "face_eyeshadow_Lf_joint1"];

    public static TemplateContent Build(FaceDesign design)
    {
        var head = HeadGenerator.Generate(design, HeadGenerator.LowDetail);
        var rig = FaceRig.Build(head, Vector3.Zero);
        var body = BodyGenerator.Generate(head);
        var albedo = HeadTextureGenerator.Generate(head);
        // The head shader lights the template like the body, so its picture is the plain albedo.
        var color = albedo;
        var post = HeadTextureBake.Blur(color, HeadTextureBake.PostBlurSigma);
        var eyebrow = EyebrowStrip.Build(head, rig);
        var guide = FaceGuide.Build(head);

        int skinPart = head.Mesh.Parts.FindIndex(p => p.Name == "Skin");
        var makeupRaster = UvRaster.Draw(head.Mesh, MakeupPictures.Size);
        var areaRaster = UvRaster.Draw(head.Mesh, FaceAreaPictures.Size);

        var files = new List<OutputFile>();
        foreach (var (path, text) in FaceRigExport.Tables(head)) files.Add(new(path + ".json", Encoding.UTF8.GetBytes(text)));
        files.Add(new(Tables.DesignInfoTable.ResourceName + ".json", Encoding.UTF8.GetBytes(JsonRecord.ToJson(Tables.DesignInfoTable.Build(head), pretty: true) + "\n")));

        var template = TemplateDescription(rig, body);
        files.Add(Json(TemplateModel.DescriptionPath, template));
        files.Add(new(HeadMesh + ".bytes", MeshFile("head", head.Mesh, rig.Weights, rig.BindPoses)));
        files.Add(new(BodyMesh + ".bytes", MeshFile("body", body.Body, rig)));
        files.Add(new(ArmMesh + ".bytes", MeshFile("arm", body.Arm, rig)));
        files.Add(new(ManNailMesh + ".bytes", MeshFile("man_nail", body.ManNail, rig)));
        files.Add(new(WomenNailMesh + ".bytes", MeshFile("women_nail", body.WomenNail, rig)));
        files.Add(new(TemplateModel.HeadTexturePath + ".jpg", ImageFiles.Jpeg(color, HeadJpegQuality)));
        files.Add(new(TemplateModel.HeadPostTexturePath + ".jpg", ImageFiles.Jpeg(post, HeadJpegQuality)));
        files.Add(new(BodyTexture + ".png", ImageFiles.Png(BodyPalette.Texture())));

        var eyebrowObject = EyebrowDescription(template, eyebrow, rig);
        files.Add(Json(TemplateModel.EyebrowDescriptionPath, eyebrowObject));
        files.Add(new(EyebrowMesh + ".bytes", MeshFile("Eyebrow", eyebrow, rig)));
        var guideObject = GuideDescription(rig);
        files.Add(Json(TemplateModel.GuideDescriptionPath, guideObject));
        files.Add(new(GuideMesh + ".bytes", MeshFile("MarquartMask", guide, [], [])));

        files.Add(new(TemplateModel.MakeupFolder + TemplateModel.NoneTextureKey + ".png", ImageFiles.Png(MakeupPictures.None())));
        files.Add(new(TemplateModel.MakeupFolder + TemplateModel.LipTexture + ".png", ImageFiles.Png(MakeupPictures.Lip(makeupRaster, albedo, head))));
        files.Add(new(TemplateModel.MakeupFolder + TemplateModel.EyeShadowTexture + ".png", ImageFiles.Png(MakeupPictures.EyeShadow(makeupRaster, rig, skinPart))));
        files.Add(new(TemplateModel.MakeupFolder + TemplateModel.DefaultEyebrowTexture + ".png", ImageFiles.Png(MakeupPictures.Eyebrow(makeupRaster, rig, skinPart))));
        foreach (var (path, picture) in FaceAreaPictures.Build(rig, areaRaster, head.Mesh)) files.Add(new(path + ".png", ImageFiles.Png(picture)));

        var meanFace = MeanFace.Build(head.Mesh, HeadGenerator.Generate(design, HeadGenerator.HighDetail).Mesh);
        files.AddRange(MeanFaceExport.Files(meanFace));

        return new TemplateContent
        {
            Head = head, Rig = rig, Body = body, Eyebrow = eyebrow, Guide = guide,
            Template = template, EyebrowObject = eyebrowObject, GuideObject = guideObject, MeanFace = meanFace, Files = files,
        };
    }

    private static OutputFile Json(string resourcePath, ModelDescription d) =>
        new(resourcePath + ".json", Encoding.UTF8.GetBytes(JsonRecord.ToJson(d, pretty: true) + "\n"));

    /// <summary>World position of a bone of the template at rest (the head root sits at the origin of the head's space).</summary>
    public static Vector3 BonePosition(string name, FaceRigData rig) =>
        rig.Has(name) ? rig.Bone(name).HeadPosition : BodySkeleton.Find(name).Position.ToVector3();

    /// <summary>Path of a bone below the template root.</summary>
    public static string BonePath(string name, FaceRigData rig) =>
        rig.Has(name) ? rig.Bone(name).TemplatePath : BodySkeleton.Find(name).Path;

    private static byte[] MeshFile(string name, SkinnedMeshData skinned, FaceRigData rig) =>
        MeshFile(name, skinned.Mesh, skinned.Weights,
            // Every bone is unrotated and unscaled at rest, and every renderer sits at the model's origin.
            skinned.Bones.Select(b => Matrix4.Translate(-BonePosition(b, rig))).ToArray());

    public static byte[] MeshFile(string name, MeshData data, BoneWeight[] weights, Matrix4[] bindposes)
    {
        var mesh = new Mesh { Name = name };
        mesh.Vertices = data.Positions.ToArray();
        mesh.Normals = data.Normals.ToArray();
        mesh.Uv = data.Uvs.ToArray();
        mesh.SetTriangles(data.Triangles.ToArray(), 0);
        mesh.BoneWeights = weights;
        mesh.Bindposes = bindposes;
        return MeshBinary.Write(mesh);
    }

    private static ModelDescription TemplateDescription(FaceRigData rig, BodyModel bodyModel)
    {
        var root = new ModelNode { name = "Template" };
        ModelMaterial Skin(string name, Color? tint = null) => new()
        {
            name = name, shader = BuiltinShaders.Skin,
            textures = [new ModelTexture { property = "_MainTex", file = BodyTexture }],
            colors = tint is { } c ? [new ModelColor { property = "_Color", value = c }] : [],
        };
        ModelNode Skinned(string name, string mesh, IEnumerable<string> bonePaths, string rootBone, ModelMaterial material) => new()
        {
            name = name, renderer = "skinned", mesh = mesh, bones = bonePaths.ToList(), rootBone = rootBone, materials = [material],
        };
        ModelNode Part(string name, string mesh, SkinnedMeshData part, ModelMaterial material) =>
            Skinned(name, mesh, part.Bones.Select(b => BonePath(b, rig)), BonePath(part.RootBone, rig), material);
        var headMaterial = new ModelMaterial
        {
            name = "head", shader = BuiltinShaders.FaceMakeup,
            textures =
            [
                new ModelTexture { property = "_MainTex", file = TemplateModel.HeadTexturePath },
                new ModelTexture { property = "_MainTex_org", file = TemplateModel.HeadTexturePath },
                new ModelTexture { property = "_AreaTex", file = FaceAreaPictures.None },
            ],
        };
        root.children.Add(Skinned("head", HeadMesh, rig.SkinBonePaths, BonePath(BodySkeleton.Head, rig), headMaterial));
        root.children.Add(Part("body", BodyMesh, bodyModel.Body, Skin("body")));
        root.children.Add(Part("arm", ArmMesh, bodyModel.Arm, Skin("arm")));
        root.children.Add(Part("man_nail", ManNailMesh, bodyModel.ManNail, Skin("man_nail", ManNailColor)));
        root.children.Add(Part("women_nail", WomenNailMesh, bodyModel.WomenNail, Skin("women_nail", WomenNailColor)));
        root.children.Add(Skeleton(rig));
        return new ModelDescription { name = "Template", animator = true, root = root };
    }

    /// <summary>"Reference" with the body bones and, below the head root, the face rig (colliders tagged "BoneCollider").</summary>
    public static ModelNode Skeleton(FaceRigData rig)
    {
        var nodes = new Dictionary<string, ModelNode>(StringComparer.Ordinal);
        ModelNode? reference = null;
        foreach (var b in BodySkeleton.Bones)
        {
            var parentPos = b.Parent.Length == 0 ? Maths.Vec3.Zero : BodySkeleton.Find(b.Parent).Position;
            var node = new ModelNode { name = b.Name, position = (b.Position - parentPos).ToVector3() };
            nodes[b.Name] = node;
            if (b.Parent.Length == 0) reference = node;
            else nodes[b.Parent].children.Add(node);
        }
        foreach (var b in rig.Bones)
        {
            var node = new ModelNode
            {
                name = b.Name, position = b.LocalPosition, rotation = b.LocalRotation, scale = b.LocalScale,
                tag = b.IsCollider ? "BoneCollider" : "Untagged", sphereColliderRadius = b.IsCollider ? b.ColliderRadius : 0,
            };
            nodes[b.Parent].children.Add(node);
            nodes[b.Name] = node;
        }
        return reference!;
    }

    private static ModelDescription EyebrowDescription(ModelDescription template, SkinnedMeshData eyebrow, FaceRigData rig)
    {
        // The object carries a copy of the bones it is skinned to, at the template's rest pose, so it draws right
        // before the avatar loader rebinds it to the template's own bones by name.
        const string bones = "Bones";
        var reference = template.root.children.Single(c => c.name == BodySkeleton.Reference);
        var paths = eyebrow.Bones.Select(b => BonePath(b, rig)).ToList();
        var copy = Prune(reference, "", paths)!;
        var material = new ModelMaterial
        {
            name = "eyebrow", shader = BuiltinShaders.Eyebrow,
            textures =
            [
                new ModelTexture { property = "_MainTex", file = TemplateModel.MakeupFolder + TemplateModel.DefaultEyebrowTexture },
                new ModelTexture { property = "_FaceTex", file = TemplateModel.HeadPostTexturePath },
            ],
            floats = [new ModelFloat { property = "_AlphaScale", value = 1 }],
        };
        var root = new ModelNode { name = TemplateModel.EyebrowKey };
        root.children.Add(new ModelNode
        {
            name = "Eyebrow", renderer = "skinned", mesh = EyebrowMesh, bones = paths.Select(p => bones + "/" + p).ToList(),
            rootBone = bones + "/" + BonePath(eyebrow.RootBone, rig), materials = [material],
        });
        root.children.Add(new ModelNode { name = bones, children = [copy] });
        return new ModelDescription { name = TemplateModel.EyebrowKey, root = root };
    }

    /// <summary>A copy of the nodes of <paramref name="node"/> that lie on the way to any of <paramref name="keep"/> (without colliders or renderers).</summary>
    private static ModelNode? Prune(ModelNode node, string parentPath, IReadOnlyList<string> keep)
    {
        string path = parentPath.Length == 0 ? node.name : parentPath + "/" + node.name;
        bool needed = keep.Any(k => k == path || k.StartsWith(path + "/", StringComparison.Ordinal));
        if (!needed) return null;
        var copy = new ModelNode { name = node.name, position = node.position, rotation = node.rotation, scale = node.scale };
        foreach (var c in node.children)
            if (Prune(c, path, keep) is { } kept) copy.children.Add(kept);
        return copy;
    }

    private static ModelDescription GuideDescription(FaceRigData rig)
    {
        var root = new ModelNode { name = TemplateModel.GuideKey };
        foreach (var name in GuideBones) root.children.Add(new ModelNode { name = name, position = rig.Bone(name).HeadPosition });
        root.children.Add(new ModelNode
        {
            name = "Lines", renderer = "mesh", mesh = GuideMesh,
            materials = [new ModelMaterial { name = "guide", shader = BuiltinShaders.UnlitTransparent, colors = [new ModelColor { property = "_Color", value = GuideColor }] }],
        });
        return new ModelDescription { name = TemplateModel.GuideKey, root = root };
    }
}
