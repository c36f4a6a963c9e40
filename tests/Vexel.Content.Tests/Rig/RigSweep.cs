/*
 * Poses the skinned head one control value at a time and reduces each pose to a few numbers: how
 * far triangles turn, edges stretch, vertices travel and the two sides differ. The constructor
 * resets the world, builds bones, renderer and manager in that order, and records the rest pose.
 * Run applies a value, bakes the skin, has Measure compare it with Rest, then restores the
 * snapshot so that the next call starts clean. The rest, edge, triangle and mirror arrays are
 * filled once and use the mesh's vertex numbers throughout. Dispose resets the world again, so
 * lifetimes must not overlap.
 */
using System.Numerics;
using Vexel.Content.Head;
using Vexel.Content.Rig;
using Vexel.Content.Tables;
using Vexel.Engine.Animation;
using Vexel.Engine.Meshes;
using Vexel.Engine.Rendering;
using Vexel.Engine.Runtime;
using Vexel.Engine.Scene;
using Vexel.Rig;

namespace Vexel.Content.Tests.Rig;

/// <summary>What one control value did to the skinned head.</summary>
public sealed record SweepCase(string Region, char Axis, float Value)
{
    public double MaxNormalTurnDegrees;
    public double MaxStretch;
    /// <summary>
    /// Starts at infinity so that the first measured edge replaces it; the maxima can start at 0.
    /// </summary>
    public double MinStretch = double.PositiveInfinity;
    public double MaxVertexMove;
    public double LeaderMove;
    /// <summary>
    /// Stays 0 when the pose is not expected to be symmetric, so a limit check on it then passes.
    /// </summary>
    public double MirrorError;
    /// <summary>
    /// Stays 0 for a region without a mirrored leader.
    /// </summary>
    public double MirrorBoneError;
    public string WorstTriangle = "";

    public override string ToString() =>
        FormattableString.Invariant($"{Region} {Axis}={Value,5:0.0}: turn {MaxNormalTurnDegrees,5:0.0} deg, stretch {MinStretch:0.00}..{MaxStretch:0.00}, move {MaxVertexMove:0.00} (leader {LeaderMove:0.00}), mirror {MirrorError:0.0000}/{MirrorBoneError:0.0000} {WorstTriangle}");
}

/// <summary>
/// The skinned template head in a live scene, driven the way the panel drives it: the system's leader-bone manager
/// built from the setup table and the curve library, control offsets along the body root's axes while the leader and
/// its mirror are edited (frames run the follow rule), scales with the bone components off. Each case starts from
/// rest and is undone with a snapshot. Owns the engine's one world while it lives.
/// </summary>
public sealed class RigSweep : IDisposable
{
    public readonly HeadModel Head;
    public readonly FaceRigData Rig;
    public readonly DeformLeaderBoneManager Manager;
    public readonly SkinnedMeshRenderer Renderer;
    public readonly Dictionary<string, Transform> Transforms = new(StringComparer.Ordinal);
    /// <summary>
    /// Positions as modelled, the baseline for every measurement. RestBake holds what the skinning
    /// makes of them at rest, so comparing the two tests the bind poses and weights.
    /// </summary>
    public readonly Vector3[] Rest;
    public readonly Vector3[] RestBake;

    /// <summary>The skinned positions of the last case, before it was undone.</summary>
    public Vector3[] LastBake = [];

    private readonly Player _player;
    private readonly int[] _mirror;
    private readonly (int A, int B)[] _edges;
    private readonly int[] _triangles;
    private readonly Mesh _bake = new();

    public RigSweep(HeadModel head, FaceRigData rig, string setupJson, List<AnimationCurve> curves)
    {
        Head = head;
        Rig = rig;
        // Must come before the player and the first scene object, so nothing from an earlier world
        // is left in this one.
        Player.ResetWorld();
        _player = new Player(new ManualClock());

        var reference = new SceneObject("Reference").Transform;
        var headRoot = new SceneObject(FaceBoneNames.HeadRoot, reference).Transform;
        headRoot.LocalPosition = rig.HeadRootPosition;
        Transforms[FaceBoneNames.HeadRoot] = headRoot;
        // Relies on the rig listing parents before children: the parent's transform is looked up
        // while the map is still being filled.
        foreach (var b in rig.Bones)
        {
            var t = new SceneObject(b.Name, Transforms[b.Parent]).Transform;
            t.LocalPosition = b.LocalPosition;
            t.LocalRotation = b.LocalRotation;
            t.LocalScale = b.LocalScale;
            if (b.IsCollider) t.SceneObject.Tag = "BoneCollider";
            Transforms[b.Name] = t;
        }

        var m = head.Mesh;
        var mesh = new Mesh
        {
            Vertices = m.Positions.ToArray(),
            Normals = m.Normals.ToArray(),
            Triangles = m.Triangles.ToArray(),
            BoneWeights = rig.Weights,
            Bindposes = rig.BindPoses,
        };
        Renderer = new SceneObject("head").AddComponent<SkinnedMeshRenderer>();
        Renderer.SharedMesh = mesh;
        // The order has to be that of SkinBones, because the weights store indices into it and the
        // bind poses run parallel to it.
        Renderer.Bones = rig.SkinBones.Select(n => (Transform?)Transforms[n]).ToArray();
        Renderer.RootBone = headRoot;

        var obj = new SceneObject("DeformLeaderBoneManager");
        // The object stays inactive until the manager's fields are set, so activation finds them
        // filled.
        obj.SetActive(false);
        Manager = obj.AddComponent<DeformLeaderBoneManager>();
        Manager.mHeadRootBone = headRoot;
        Manager.mBodyRootBone = reference;
        Manager.mInitFromFile = true;
        Manager.mSetupJson = setupJson;
        Manager.mCurveLibrary = curves;
        obj.SetActive(true);
        Manager.RoleJsonInitData();
        // Frames run before the rest pose is baked, so anything the manager shifts at rest shows
        // up in RestBake.
        _player.Step(2);

        Rest = m.Positions.ToArray();
        RestBake = Bake();
        _mirror = MirrorMap(Rest);
        _triangles = m.Triangles.ToArray();
        var edges = new SortedSet<(int, int)>();
        for (int t = 0; t < _triangles.Length; t += 3)
            for (int k = 0; k < 3; k++)
            {
                // The modulo closes the triangle: k = 2 pairs the third corner with the first.
                int a = _triangles[t + k], b = _triangles[t + (k + 1) % 3];
                // The smaller index goes first, so an edge that one triangle lists as (7, 3) and
                // its neighbour as (3, 7) is stored once.
                edges.Add(a < b ? (a, b) : (b, a));
            }
        _edges = edges.ToArray();
    }

    /// <summary>Runs frames of the world.</summary>
    public void Step(int frames = 1) => _player.Step(frames);

    public Vector3[] Bake()
    {
        Renderer.BakeMesh(_bake);
        return _bake.Vertices;
    }

    /// <summary>Moves the region's leader (and mirror) to control value <paramref name="v"/> on an axis ('w': scale) and measures.</summary>
    public SweepCase Run(FaceRegion region, char axis, float v)
    {
        var left = region.Leader;
        var right = region.Mirrored ? FaceBoneNames.Mirror(left) : null;
        // Taken before anything is edited, since it is what the end of the method returns to.
        var snapshot = Manager.TakeSnapshot("", "");
        var s = Manager.GetLeaderBoneOffsetScale(left);
        var before = LeaderPositions(left, right);
        if (axis == 'w')
        {
            Manager.SetWorking(false);
            // The limit is raised to the control value, which makes opposite values reciprocal: a
            // limit of 1.25 gives 1.25 at 1, 1 at 0 and 0.8 at -1.
            float scale = MathF.Pow(s.W, v);
            Manager.SetFaceLeaderBoneScale(left, scale);
            if (right != null) Manager.SetFaceLeaderBoneScale(right, scale);
        }
        else
        {
            // An offset is linear in the value: a limit of 4 at v = -0.5 gives -2. Letters other
            // than x and y fall through to z.
            var offset = axis switch { 'x' => new Vector3(s.X * v, 0, 0), 'y' => new Vector3(0, s.Y * v, 0), _ => new Vector3(0, 0, s.Z * v) };
            Manager.StartEdit(left);
            if (right != null) Manager.StartEdit(right);
            Manager.SetLeaderBonePosition(left, offset);
            if (right != null) Manager.SetLeaderBonePosition(right, offset with { X = -offset.X });
            // Leaders that follow the edited one move in the first frame; bones that follow those, in the second.
            _player.Step(2);
        }
        // Read before the snapshot is restored; afterwards the leaders are back at rest.
        var after = LeaderPositions(left, right);
        LastBake = Bake();
        var result = Measure(region, axis, v, LastBake);
        result.LeaderMove = (after.Left - before.Left).Length();
        if (right != null)
        {
            var mirrored = after.Left with { X = -after.Left.X };
            result.MirrorBoneError = (after.Right - mirrored).Length();
        }

        // The bone components are switched on again only after the restore, and two frames then
        // let the followers settle, as after an edit.
        Manager.RestoreSnapshot(snapshot);
        Manager.SetWorking(true);
        _player.Step(2);
        return result;
    }

    /// <summary>
    /// Right is a zero vector when there is no mirror; Run reads it only when there is one.
    /// </summary>
    private (Vector3 Left, Vector3 Right) LeaderPositions(string left, string? right) =>
        (Transforms[left].Position, right != null ? Transforms[right].Position : default);

    private SweepCase Measure(FaceRegion region, char axis, float v, Vector3[] p)
    {
        var c = new SweepCase(region.Toggle, axis, v);
        for (int t = 0; t < _triangles.Length; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], d = _triangles[t + 2];
            // The cross product points along the triangle's normal and its length is twice the
            // area. A triangle with almost no area at rest has no usable direction and is skipped.
            var n0 = Vector3.Cross(Rest[b] - Rest[a], Rest[d] - Rest[a]);
            var n1 = Vector3.Cross(p[b] - p[a], p[d] - p[a]);
            double l0 = n0.Length(), l1 = n1.Length();
            if (l0 < 1e-6) continue;
            // A triangle that collapses in the pose counts as fully turned, 180 degrees, instead
            // of dividing by zero.
            double cos = l1 < 1e-12 ? -1 : Vector3.Dot(n0, n1) / (l0 * l1);
            // Rounding can push the cosine just past 1, where Acos returns NaN; NaN fails the
            // comparison below, so the clamp keeps such triangles in.
            double turn = Math.Acos(Math.Clamp(cos, -1, 1)) * 180 / Math.PI;
            if (turn > c.MaxNormalTurnDegrees)
            {
                c.MaxNormalTurnDegrees = turn;
                c.WorstTriangle = $"at {Rest[a]}";
            }
        }
        foreach (var (a, b) in _edges)
        {
            double l0 = (Rest[a] - Rest[b]).Length();
            if (l0 < 1e-6) continue;
            // Posed length over rest length: an edge that goes from 2 mm to 3 mm gives 1.5, and
            // one squeezed to 1 mm gives 0.5.
            double r = (p[a] - p[b]).Length() / l0;
            c.MaxStretch = Math.Max(c.MaxStretch, r);
            c.MinStretch = Math.Min(c.MinStretch, r);
        }
        for (int i = 0; i < p.Length; i++) c.MaxVertexMove = Math.Max(c.MaxVertexMove, (p[i] - Rest[i]).Length());
        // Moving an unmirrored leader along x pushes the face to one side, so symmetry is not
        // expected there.
        bool symmetric = region.Mirrored || axis != 'x';
        if (symmetric)
            for (int i = 0; i < p.Length; i++)
            {
                var q = p[_mirror[i]];
                // The with expression binds tighter than the minus, so p[i] is mirrored first and
                // then subtracted.
                c.MirrorError = Math.Max(c.MirrorError, (q - p[i] with { X = -p[i].X }).Length());
            }
        return c;
    }

    /// <summary>The vertex at the mirrored place of each vertex (itself on the midline).</summary>
    private static int[] MirrorMap(Vector3[] p)
    {
        // Places are matched exactly, without tolerance. Where several vertices share a place,
        // TryAdd keeps the first, and the map points to that one.
        var at = new Dictionary<Vector3, int>();
        for (int i = 0; i < p.Length; i++) at.TryAdd(p[i], i);
        var map = new int[p.Length];
        // A head that is not exactly symmetric stops the constructor here, since the mirror error
        // would have no partner vertex to compare with.
        for (int i = 0; i < p.Length; i++)
            map[i] = at.TryGetValue(p[i] with { X = -p[i].X }, out int j) ? j : throw new InvalidOperationException($"Vertex {i} has no mirror.");
        return map;
    }

    public void Dispose() => Player.ResetWorld();
}
