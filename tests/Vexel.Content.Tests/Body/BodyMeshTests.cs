/*
 * Checks the generated body parts as geometry, as skinned meshes and against the skeleton, in
 * millimetres with y up, +z forward and the right side at positive x. The tests read the shared
 * models from the fixture and must not change them, since the others in the collection see the
 * same objects. Symmetry tests reflect a vertex in x and use PointLookup to find its partner, and
 * Shares with Mirror then turns weights into comparable bone names. Hits casts the rays that show
 * whether the collar covers the neck rim.
 */
using System.Numerics;
using Vexel.Content.Body;
using Vexel.Content.Geometry;
using Vexel.Content.Maths;
using Vexel.Content.Rig;
using Vexel.Content.Tables;
using Vexel.Engine.Meshes;

namespace Vexel.Content.Tests.Body;

[Collection(BodyCollection.Name)]
public sealed class BodyMeshTests(BodyFixture f)
{
    public static TheoryData<string> Parts => new() { "body", "arm", "man_nail", "women_nail" };

    [Theory, MemberData(nameof(Parts))]
    public void EveryVertexHasItsMirrorWithinAHundredthOfAMillimetre(string part)
    {
        var mesh = f.Mesh(part);
        var lookup = new PointLookup(mesh.Positions, 0.5f);
        var worst = 0f;
        for (int v = 0; v < mesh.VertexCount; v++)
        {
            var p = mesh.Positions[v];
            // A vertex on the middle plane is its own mirror. One at x = 0.004 finds itself 0.008
            // mm away and passes too. When the searched cells hold no vertex the distance is
            // infinity, which makes the final assertion fail.
            var (_, d) = lookup.Nearest(new Vector3(-p.X, p.Y, p.Z), 0.5f);
            worst = MathF.Max(worst, d);
        }
        Assert.True(worst <= 0.01f, $"{part}: a vertex's mirror is {worst} mm from the nearest vertex");
    }

    [Theory, MemberData(nameof(Parts))]
    public void TrianglesAreNeitherDegenerateNorTurnedAgainstTheSurface(string part)
    {
        var mesh = f.Mesh(part);
        // Faults are gathered and not asserted one by one, so the message gives their number and
        // the first five places.
        var bad = new List<string>();
        foreach (var t in MeshInspection.Triangles(mesh))
        {
            var n = MeshInspection.FaceNormal(mesh, t);
            double area = n.Length() / 2;
            // Left unnormalised, since only the sign of its dot product with the face normal is
            // used.
            var smooth = mesh.Normals[t.a] + mesh.Normals[t.b] + mesh.Normals[t.c];
            // Degenerate: no area, or a sliver whose longest edge dwarfs its height.
            double longest = Math.Max(Vector3.Distance(mesh.Positions[t.a], mesh.Positions[t.b]),
                Math.Max(Vector3.Distance(mesh.Positions[t.b], mesh.Positions[t.c]), Vector3.Distance(mesh.Positions[t.c], mesh.Positions[t.a])));
            // Twice the area divided by the longest edge is the triangle's height on that edge,
            // and it must reach a thousandth of the edge: 0.01 mm for a 10 mm edge. The direction
            // is tested only on triangles that pass, because the normal of a sliver says little.
            if (area < 1e-4 || 2 * area / longest < longest * 1e-3) bad.Add($"degenerate at {mesh.Positions[t.a]} (area {area})");
            else if (Vector3.Dot(n, smooth) <= 0) bad.Add($"turned at {mesh.Positions[t.a]}");
        }
        Assert.True(bad.Count == 0, $"{part}: {bad.Count} bad triangles, e.g. {string.Join("; ", bad.Take(5))}");
    }

    [Theory]
    [InlineData("body")]
    [InlineData("arm")]
    public void SurfacesAreClosedAndClockwiseFromOutside(string part)
    {
        var mesh = f.Mesh(part);
        // The checks build on each other: neighbours must agree in winding and no edge may be open
        // before the sign of the enclosed volume can tell outward from inward.
        Assert.Empty(MeshInspection.OrientationFaults(mesh));
        var whole = new MeshPart("all", 0, mesh.TriangleCount);
        var loops = BoundaryLoops.Find(mesh, 0, mesh.TriangleCount);
        Assert.Empty(loops);
        Assert.True(MeshInspection.ClosedSignedVolume(mesh, whole) > 0, "the surface faces inward");
    }

    [Theory, MemberData(nameof(Parts))]
    public void WeightsAreNormalisedOnAtMostFourBonesAndMirrorAcrossTheMiddle(string part)
    {
        var skinned = f.Part(part);
        var mesh = skinned.Mesh;
        Assert.Equal(mesh.VertexCount, skinned.Weights.Length);
        var lookup = new PointLookup(mesh.Positions, 0.5f);
        for (int v = 0; v < mesh.VertexCount; v++)
        {
            var shares = Shares(skinned, v);
            Assert.True(shares.Count is >= 1 and <= 4, $"{part} vertex {v}: {shares.Count} bones");
            Assert.All(shares.Values, w => Assert.InRange(w, 0f, 1f));
            // Shares leaves out weights of zero or less, so the count above is of bones that
            // really pull, and this sum is taken over them.
            Assert.InRange(shares.Values.Sum(), 1 - 1e-5, 1 + 1e-5);
            var p = mesh.Positions[v];
            var (m, _) = lookup.Nearest(new Vector3(-p.X, p.Y, p.Z), 0.5f);
            // The partner's bones are renamed to the opposite side, while bones on the middle line
            // keep their name. A bone the partner lacks counts as weight 0 below, so it fails
            // unless its share here is negligible.
            var mirrored = Shares(skinned, m).ToDictionary(kv => Mirror(kv.Key), kv => kv.Value);
            foreach (var (bone, w) in shares)
                Assert.True(Math.Abs(w - mirrored.GetValueOrDefault(bone)) < 1e-5, $"{part} vertex {v}: {bone} {w} against {mirrored.GetValueOrDefault(bone)} on its mirror");
        }
    }

    [Fact]
    public void FigureStandsOnTheFloorAtTheOriginFacingForward()
    {
        var body = f.Mesh("body");
        // The height spans two meshes: the lowest vertex of the body and the highest of the head.
        // This also fails if the two are not placed in the same space.
        float floor = body.Positions.Min(p => p.Y), top = f.Head.Mesh.Positions.Max(p => p.Y);
        Assert.InRange(floor, BodySkeleton.FloorY - 1, BodySkeleton.FloorY + 1);
        Assert.InRange(top - floor, 1600, 1650);
        // The toes point the way the face looks (+z), and the figure is centred on the origin.
        var feet = body.Positions.Where(p => p.Y < BodySkeleton.FloorY + 30).ToList();
        // The sole reaches beyond 150 mm in front and stays within 120 mm behind, so a figure
        // turned round would fail.
        Assert.True(feet.Max(p => p.Z) > 150 && feet.Min(p => p.Z) > -120, "feet point forward");
        Assert.True(f.Head.Mesh.Landmark("pronasale").Z > 80);
        Assert.InRange(body.Positions.Average(p => p.X), -0.01, 0.01);
        Assert.InRange(body.Positions.Average(p => p.Z), -60, 60);
    }

    [Fact]
    public void TheHeadsNeckRimIsHiddenUnderTheCollarFromEverySide()
    {
        // Rays from outside toward each rim vertex, level and from 35 degrees above and below, must meet the body first.
        var body = f.Mesh("body");
        var (rim, _) = BodyGenerator.NeckRim(f.Head.Mesh);
        // Lies on the middle plane at the height of the first rim vertex. Only its x and z matter,
        // because the outward direction is flattened to level.
        var centre = new Vector3(0, rim[0].Y, rim.Average(p => p.Z));
        var open = new List<string>();
        foreach (var p in rim)
        {
            var outward = Vector3.Normalize(new Vector3(p.X - centre.X, 0, p.Z - centre.Z));
            foreach (float tilt in new[] { -35f, 0f, 35f })
            {
                float t = tilt * MathF.PI / 180;
                var dir = Vector3.Normalize(outward * MathF.Cos(t) + Vector3.UnitY * MathF.Sin(t));
                // The ray starts 60 mm from the rim, and a negative tilt puts the start below it.
                // At 35 degrees the start lies about 49 mm out and 34 mm up. Cloth or skin farther
                // away than 60 mm does not count as cover.
                var from = p + dir * 60;
                if (!Hits(body, from, p)) open.Add($"{p} seen at {tilt} degrees");
            }
        }
        Assert.True(open.Count == 0, $"{open.Count} views reach the rim: {string.Join("; ", open.Take(5))}");
    }

    [Fact]
    public void JointsLieInsideTheLimbsTheyBend()
    {
        // The shape's distance is negative inside, so a value below -10 means that the joint lies
        // more than 10 mm under the surface.
        var arm = f.Body.ArmShape;
        foreach (var joint in new[] { BodySkeleton.ShoulderJoint, BodySkeleton.Elbow, BodySkeleton.Wrist })
            Assert.True(arm.Distance(joint) < -10, $"arm joint {joint} is {arm.Distance(joint)} mm from the arm's surface");
        var body = f.Body.BodyShape;
        foreach (var joint in new[] { BodySkeleton.HipJoint, BodySkeleton.KneeJoint, BodySkeleton.Ankle, BodySkeleton.Find(BodySkeleton.Spine).Position, BodySkeleton.Find(BodySkeleton.UpperChest).Position })
            Assert.True(body.Distance(joint) < -10, $"body joint {joint} is {body.Distance(joint)} mm from the surface");
    }

    /// <summary>
    /// The bands leave gaps, such as y from -1100 to -900 on the body, where no leading bone is
    /// asserted.
    /// </summary>
    public static TheoryData<string, float, float, string> Regions => new()
    {
        // part, lowest y, highest y of the band, bone that must lead there (right side; the left mirrors it)
        { "arm", -900, -760, BodySkeleton.Hand + BodySkeleton.Right },
        { "arm", -620, -520, BodySkeleton.ForeArm + BodySkeleton.Right },
        { "arm", -400, -300, BodySkeleton.Arm + BodySkeleton.Right },
        { "body", -1300, -1100, BodySkeleton.KneeBone + BodySkeleton.Right },
        { "body", -900, -800, BodySkeleton.Leg + BodySkeleton.Right },
        { "body", -1468, -1440, BodySkeleton.Foot + BodySkeleton.Right },
        { "body", -330, -300, BodySkeleton.UpperChest },
    };

    [Theory, MemberData(nameof(Regions))]
    public void EachPartOfTheBodyFollowsItsOwnBone(string part, float minY, float maxY, string bone)
    {
        var skinned = f.Part(part);
        var mesh = skinned.Mesh;
        int checkedVertices = 0;
        for (int v = 0; v < mesh.VertexCount; v++)
        {
            var p = mesh.Positions[v];
            // Drops the left half and a strip along the middle, where the bones of both sides may
            // meet.
            if (p.Y < minY || p.Y > maxY || p.X < 20) continue;
            // The middle of the chest; toward the armpit the shoulder shares it.
            if (bone == BodySkeleton.UpperChest && Math.Abs(p.X) > 60) continue;
            var shares = Shares(skinned, v);
            var lead = shares.MaxBy(kv => kv.Value).Key;
            Assert.True(lead == bone, $"{part} vertex at {p} follows {lead}, not {bone}");
            checkedVertices++;
        }
        // Guards against a band that misses the mesh, where the loop would assert nothing and the
        // test would pass.
        Assert.True(checkedVertices > 20, "the band holds vertices");
    }

    [Fact]
    public void NailsSitOnTheBacksOfAllTenFingertips()
    {
        var arm = f.Body.ArmShape;
        // Both nail sets are held against the same arm shape. Only vertices with positive x are
        // examined; the left hand is covered through the mirror test.
        foreach (var nails in new[] { f.Mesh("man_nail"), f.Mesh("women_nail") })
        {
            // Right hand: each fingertip has nail vertices just above the skin over its back.
            foreach (var tip in arm.Fingertips)
            {
                // The vertices of this tip's nail: nearest to this tip of all, and close to it.
                var near = nails.Positions.Where(p => p.X > 0)
                    .Where(p => arm.Fingertips.MinBy(t => (new Vec3(p.X, p.Y, p.Z) - t.Tip).Length).Name == tip.Name)
                    .Where(p => (new Vec3(p.X, p.Y, p.Z) - tip.Tip).Length < tip.Radius + 14).ToList();
                // A vertex belongs to the tip it is nearest to, within the tip's radius plus 14
                // mm. With a radius of 8 that is 22 mm, which keeps neighbouring nails apart.
                Assert.True(near.Count > 20, $"{tip.Name}: {near.Count} nail vertices");
                // Vertices at or under the skin are set aside here, and the rest must clear it by
                // 0.05 to 1.5 mm.
                var above = near.Select(p => new Vec3(p.X, p.Y, p.Z)).Where(p => arm.Distance(p) > 0).ToList();
                Assert.True(above.Count > 10, $"{tip.Name}: nail hidden in the finger");
                Assert.All(above, p => Assert.InRange(arm.Distance(p), 0.05, 1.5));
                Assert.All(above, p => Assert.True(Vec3.Dot(p - tip.Tip, tip.Dorsal) > -1, $"{tip.Name}: nail on the palm side"));
            }
        }
    }

    [Fact]
    public void SkeletonNamesTheBonesTheSystemAndTheRigTablesUse()
    {
        var names = BodySkeleton.Bones.Select(b => b.Name).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
        Assert.Equal(FaceBoneNames.HeadRootPath, BodySkeleton.Find(BodySkeleton.HeadScale).Path);
        Assert.Equal(FaceBoneNames.HeadRootPath, BodySkeleton.HeadScalePath);
        foreach (var b in BodyControlTable.Bones.All) Assert.Contains(b, names);
        // Starts at 1 because the first bone has no earlier one to hang from. Each parent has to
        // precede its children, so one pass through the list can build the hierarchy.
        for (int i = 1; i < BodySkeleton.Bones.Count; i++)
            Assert.Contains(BodySkeleton.Bones[i].Parent, names.Take(i));
        // Every bone but the head root carries skin somewhere in the body parts.
        var used = new HashSet<string>();
        foreach (var part in new[] { "body", "arm", "man_nail" })
        {
            var s = f.Part(part);
            foreach (var w in s.Weights)
            {
                // A bone counts as used when it fills a vertex's first slot, or its second with
                // some weight. The third and fourth slots are not consulted.
                used.Add(s.Bones[w.boneIndex0]);
                if (w.weight1 > 0) used.Add(s.Bones[w.boneIndex1]);
            }
        }
        // These three bones are allowed to go without skin in the parts gathered above.
        var unused = names.Except(used).Except([BodySkeleton.Reference, BodySkeleton.Head, BodySkeleton.HeadScale]).ToList();
        Assert.True(unused.Count == 0, "bones without skin: " + string.Join(", ", unused));
    }

    /// <summary>
    /// Collects a vertex's weights by bone name. A bone that fills two slots is summed, so 0.5 and
    /// 0.25 become 0.75. Slots without weight are skipped before their index is checked, so an
    /// unused slot may hold any index.
    /// </summary>
    private static Dictionary<string, float> Shares(SkinnedMeshData s, int v)
    {
        var w = s.Weights[v];
        var d = new Dictionary<string, float>();
        void Add(int i, float x)
        {
            if (x <= 0) return;
            Assert.InRange(i, 0, s.Bones.Count - 1);
            d[s.Bones[i]] = d.GetValueOrDefault(s.Bones[i]) + x;
        }
        Add(w.boneIndex0, w.weight0);
        Add(w.boneIndex1, w.weight1);
        Add(w.boneIndex2, w.weight2);
        Add(w.boneIndex3, w.weight3);
        return d;
    }

    /// <summary>
    /// Swaps the side suffix by cutting three characters, so Left and Right must both stay three
    /// characters long.
    /// </summary>
    private static string Mirror(string bone) =>
        bone.EndsWith(BodySkeleton.Right) ? bone[..^3] + BodySkeleton.Left : bone.EndsWith(BodySkeleton.Left) ? bone[..^3] + BodySkeleton.Right : bone;

    /// <summary>Whether the segment from <paramref name="from"/> to just short of <paramref name="to"/> crosses a triangle.</summary>
    private static bool Hits(MeshData mesh, Vector3 from, Vector3 to)
    {
        var dir = to - from;
        // Stopping 0.05 mm short keeps a surface that merely touches the target point from
        // counting as cover.
        float length = dir.Length() - 0.05f;
        dir = Vector3.Normalize(dir);
        foreach (var (a, b, c) in MeshInspection.Triangles(mesh))
        {
            Vector3 p0 = mesh.Positions[a], e1 = mesh.Positions[b] - p0, e2 = mesh.Positions[c] - p0;
            var h = Vector3.Cross(dir, e2);
            float det = Vector3.Dot(e1, h);
            // The ray runs parallel to the triangle's plane. Taking the absolute value lets front
            // and back faces both count as hits.
            if (MathF.Abs(det) < 1e-9f) continue;
            var s = from - p0;
            float u = Vector3.Dot(s, h) / det;
            if (u < 0 || u > 1) continue;
            var q = Vector3.Cross(s, e1);
            float w = Vector3.Dot(dir, q) / det;
            if (w < 0 || u + w > 1) continue;
            // u and w place the hit inside the triangle, and t is its distance along the ray, in
            // mm because dir has unit length.
            float t = Vector3.Dot(e2, q) / det;
            if (t > 0 && t < length) return true;
        }
        return false;
    }
}

/// <summary>Nearest-point lookup in a uniform grid of the given cell size.</summary>
internal sealed class PointLookup
{
    private readonly IReadOnlyList<Vector3> _points;
    private readonly float _cell;
    /// <summary>
    /// Maps a cell to the indices of its points; empty cells have no entry. The indices refer to
    /// the list passed in, which is not copied, so the points must not change while the lookup is
    /// in use.
    /// </summary>
    private readonly Dictionary<(int, int, int), List<int>> _grid = [];

    public PointLookup(IReadOnlyList<Vector3> points, float cell)
    {
        _points = points;
        _cell = cell;
        for (int i = 0; i < points.Count; i++)
        {
            var k = Key(points[i]);
            if (!_grid.TryGetValue(k, out var list)) _grid[k] = list = [];
            list.Add(i);
        }
    }

    /// <summary>
    /// Floor and not a plain cast, which rounds toward zero. With a cell of 0.5, x = -0.2 belongs
    /// to cell -1, but a cast would put it in cell 0 and make the cells around the middle plane
    /// twice as wide.
    /// </summary>
    private (int, int, int) Key(Vector3 p) => ((int)MathF.Floor(p.X / _cell), (int)MathF.Floor(p.Y / _cell), (int)MathF.Floor(p.Z / _cell));

    /// <summary>The nearest point within <paramref name="reach"/> (index -1 and infinity when there is none).</summary>
    public (int Index, float Distance) Nearest(Vector3 p, float reach)
    {
        var (kx, ky, kz) = Key(p);
        // Number of cells to search in each direction. A reach of 0.5 with cells of 0.5 gives 1,
        // so 27 cells are visited; a reach much larger than the cell makes this grow with the
        // cube.
        int r = (int)MathF.Ceiling(reach / _cell);
        int best = -1;
        float bestD = float.PositiveInfinity;
        for (int x = kx - r; x <= kx + r; x++)
            for (int y = ky - r; y <= ky + r; y++)
                for (int z = kz - r; z <= kz + r; z++)
                {
                    if (!_grid.TryGetValue((x, y, z), out var list)) continue;
                    foreach (int i in list)
                    {
                        float d = Vector3.Distance(p, _points[i]);
                        if (d < bestD) { bestD = d; best = i; }
                    }
                }
        return (best, bestD);
    }
}
