/*
 * Turns a table of bone specs and a head into a finished rig in one call to Build. The specs first
 * become a tree of nodes with a lookup by name, both shared by the local functions; the tree is
 * then flattened into a bone list, from which the skin slots, bind poses and weights follow. The
 * order of the stages matters: colliders need their leaders in place, flattening needs the
 * colliders, and the solver needs the slots numbered from the flattened list.
 */
using System.Numerics;
using Vexel.Content.Head;
using Vexel.Content.Maths;
using Vexel.Content.Tables;
using Vexel.Engine.Mathematics;

namespace Vexel.Content.Rig;

/// <summary>
/// Builds the face rig of a generated head: places the catalogue's bones on it (the left side as the exact mirror
/// of the right), gives every region leader a pick collider and skins the head mesh to the bones. Deterministic.
/// </summary>
public static class FaceRig
{
    /// <summary>Radius of a leader's pick collider, in mm.</summary>
    public const float ColliderRadius = 3f;

    /// <summary>
    /// Build-time tree node; Children keeps insertion order, which fixes the sibling order of the
    /// bone list and so the skin slots.
    /// </summary>
    private sealed class Node
    {
        public required string Name;
        public required string Parent;
        public required Vec3 Position;
        public required BoneAnchor Anchor;
        public required FaceBoneRole Role;
        public FaceSide Mouth, Lid;
        public bool IsCollider;
        public readonly List<Node> Children = [];
    }

    /// <summary>
    /// The rig of <paramref name="head"/>, with the head root's origin at <paramref name="headRootPosition"/> in the
    /// head mesh's space (the head root's axes are the mesh's).
    /// </summary>
    public static FaceRigData Build(HeadModel head, Vector3 headRootPosition = default)
    {
        var finder = new AnchorFinder(head);
        var root = new Node { Name = FaceBoneNames.HeadRoot, Parent = "", Position = ToVec(headRootPosition), Anchor = default, Role = FaceBoneRole.Group };
        var byName = new Dictionary<string, Node>(StringComparer.Ordinal) { [root.Name] = root };
        var leaders = new HashSet<string>(FaceLeaderSetup.RegionLeaders, StringComparer.Ordinal);

        void Add(string name, string parent, BoneAnchor anchor, FaceBoneSpec spec)
        {
            // Names are the only key to a node, so a repeat must stop the build. The parent must
            // already be in the lookup, which means a spec has to come after its parent's.
            if (byName.ContainsKey(name)) throw new InvalidOperationException("Bone named twice: " + name);
            var node = new Node { Name = name, Parent = parent, Position = anchor.Bone, Anchor = anchor, Role = spec.Role, Mouth = spec.Mouth, Lid = spec.Lid };
            byName[name] = node;
            byName[parent].Children.Add(node);
        }

        foreach (var spec in FaceBoneCatalog.Specs)
        {
            var anchor = spec.Anchor(finder);
            string parent = spec.Parent.Length == 0 ? FaceBoneNames.HeadRoot : spec.Parent;
            if (FaceBoneNames.IsMidline(spec.Name))
            {
                // A midline bone gets no twin, so x is cleared in both surface point and normal to
                // keep it on the symmetry plane.
                anchor = new BoneAnchor(anchor.Surface with { X = 0 }, anchor.Normal with { X = 0 }, anchor.Inset);
                Add(spec.Name, parent, anchor, spec);
                continue;
            }
            // The twin goes in before its source. Its parent is mirrored too: Jaw_M maps to
            // itself, a sided parent to the twin added along with it.
            Add(FaceBoneNames.Mirror(spec.Name), FaceBoneNames.Mirror(parent), anchor.MirrorX(), spec);
            Add(spec.Name, parent, anchor, spec);
        }

        foreach (var name in FaceLeaderSetup.RegionLeaders)
        {
            if (!byName.TryGetValue(name, out var leader)) throw new InvalidOperationException("A region leads a bone the rig lacks: " + name);
            // The collider sits on the skin point of the anchor, not at the bone, so its local
            // offset is the step from bone to surface.
            var collider = new Node
            {
                Name = FaceBoneNames.ColliderOf(name), Parent = name, Position = leader.Anchor.Surface, Anchor = leader.Anchor,
                Role = FaceBoneRole.Group, IsCollider = true,
            };
            byName.Add(collider.Name, collider);
            leader.Children.Add(collider);
        }

        var bones = new List<FaceRigBone>();
        void Walk(Node n, string path)
        {
            foreach (var c in n.Children)
            {
                string p = path.Length == 0 ? c.Name : path + "/" + c.Name;
                var parent = byName[c.Parent];
                // With no rotation or scale anywhere, the local position is a plain difference: a
                // parent at (0, 10, 0) and child at (3, 12, 0) give (3, 2, 0).
                bones.Add(new FaceRigBone(c.Name, p, c.Parent, c.Position.ToVector3(), (c.Position - parent.Position).ToVector3(),
                    Quaternion.Identity, Vector3.One, c.IsCollider, c.IsCollider ? ColliderRadius : 0f, c.Role));
                Walk(c, p);
            }
        }
        Walk(root, "");

        // The three lists run in parallel, and the head root must stay at index 0 because the
        // solver is given rootSlot 0.
        var skin = new List<string> { FaceBoneNames.HeadRoot };
        var paths = new List<string> { FaceBoneNames.HeadRootPath };
        var binds = new List<Matrix4> { Matrix4.Translate(-headRootPosition) };
        var weighting = new List<WeightBone>();
        foreach (var b in bones)
        {
            if (b.IsCollider || b.Role == FaceBoneRole.Group) continue;
            var n = byName[b.Name];
            // The slot is the count before the name is appended, so the first weighted bone gets
            // 1.
            weighting.Add(new WeightBone(skin.Count, b.Name, n.Position, n.Role, n.Mouth, n.Lid));
            skin.Add(b.Name);
            paths.Add(b.TemplatePath);
            binds.Add(Matrix4.Translate(-b.HeadPosition));
        }

        var graph = new SurfaceGraph(head.Mesh);
        var weights = SkinWeightSolver.Solve(head, graph, weighting, rootSlot: 0);
        return new FaceRigData
        {
            Bones = bones,
            SkinBones = skin,
            SkinBonePaths = paths,
            BindPoses = binds.ToArray(),
            Weights = weights,
            HeadRootPosition = headRootPosition,
        };
    }

    private static Vec3 ToVec(Vector3 v) => new(v.X, v.Y, v.Z);
}
