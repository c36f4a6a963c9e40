/*
 * Checks mesh collider raycasts against a slow reference that tests each triangle in turn.
 * BumpySphere builds a closed mesh, and the main test hangs it on a moved, turned and unevenly
 * scaled object. The same vertices, taken to world space, go to BruteForce, and 400 rays from a
 * seeded generator must give the same hit or miss, distance, weights and normal in both. A second
 * test casts from inside the mesh, where the ray meets only back faces.
 */
using System.Numerics;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Meshes;
using Vexel.Engine.Physics;
using Vexel.Engine.Scene;
using Vexel.Engine.Tests.Support;
using PhysicsApi = Vexel.Engine.Physics.Physics;

namespace Vexel.Engine.Tests.Physics;

/// <summary>The hierarchy must find exactly what testing every triangle in world space finds.</summary>
public class MeshColliderBvhTests : EngineTest
{
    /// <summary>A bumpy closed sphere with outward (clockwise from outside) triangles.</summary>
    internal static Mesh BumpySphere(int rings, int segments)
    {
        // Rows of vertices run from pole to pole, so row r starts at index r * segments. Each pole
        // row holds as many vertices as the others, though they practically coincide there.
        var v = new List<Vector3>();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s < segments; s++)
            {
                float theta = 2 * MathF.PI * s / segments;
                float radius = 1f + 0.15f * MathF.Sin(5 * theta) * MathF.Sin(3 * phi);
                v.Add(radius * new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta)));
            }
        }
        var t = new List<int>();
        void Tri(int a, int b, int c)
        {
            var n = Mesh.FaceNormal(v[a], v[b], v[c]);
            // A grid cell at a pole has two corners in the same place, so one of its two triangles
            // has no area and is dropped here.
            if (n.LengthSquared() < 1e-12f) return;
            // The corner sum is three times the centroid, which points outward because the shape
            // surrounds the origin. A normal pointing the other way means inward winding, so two
            // corners are swapped.
            if (Vector3.Dot(n, v[a] + v[b] + v[c]) < 0) (b, c) = (c, b);
            t.AddRange([a, b, c]);
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                // The modulo joins the last column to the first; without it the sphere would have
                // an open seam.
                int a = r * segments + s, b = r * segments + (s + 1) % segments;
                int c = a + segments, d = b + segments;
                Tri(a, b, d);
                Tri(a, d, c);
            }
        var m = new Mesh();
        m.Vertices = v.ToArray();
        m.Triangles = t.ToArray();
        return m;
    }

    private static (float T, int Tri) BruteForce(Vector3[] world, int[] tris, Ray ray)
    {
        float best = float.PositiveInfinity;
        int bestTri = -1;
        for (int i = 0; i < tris.Length / 3; i++)
        {
            Vector3 a = world[tris[3 * i]], b = world[tris[3 * i + 1]], c = world[tris[3 * i + 2]];
            var n = Vector3.Cross(b - a, c - a);
            float denom = Vector3.Dot(n, ray.Direction);
            if (denom >= 0) continue; // back face or parallel
            // The normal is left unnormalised, since its length cancels in this division.
            float t = Vector3.Dot(n, a - ray.Origin) / denom;
            // On equal distances the earlier triangle stays, so the index at a shared edge can
            // differ from the collider's answer.
            if (t < 0 || t >= best) continue;
            var p = ray.GetPoint(t);
            // Inside when p is on the inner side of all three edges.
            if (Vector3.Dot(Vector3.Cross(b - a, p - a), n) < 0 || Vector3.Dot(Vector3.Cross(c - b, p - b), n) < 0 ||
                Vector3.Dot(Vector3.Cross(a - c, p - c), n) < 0) continue;
            best = t;
            bestTri = i;
        }
        return (best, bestTri);
    }

    [Fact]
    public void HitsMatchBruteForceOnATransformedMesh()
    {
        var mesh = BumpySphere(24, 40);
        var go = new SceneObject("head");
        go.Transform.LocalPosition = new Vector3(5, -3, 40);
        go.Transform.LocalRotation = Quat.Euler(20, 35, -10);
        go.Transform.LocalScale = new Vector3(80, 110, 95);
        go.AddComponent<MeshCollider>().SharedMesh = mesh;

        var world = mesh.Vertices.Select(go.Transform.TransformPoint).ToArray();
        var tris = mesh.Triangles;
        var rng = new Random(7);
        int hits = 0, misses = 0;
        for (int i = 0; i < 400; i++)
        {
            var dir = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f));
            var origin = go.Transform.Position - dir * 400f;
            var aim = new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f) * 260f;
            // Only the part of aim across the ray is kept, so the start stays 400 behind the
            // centre plane. The surface reaches at most 1.15 * 110 = 126.5 from the centre, so
            // rays start outside it.
            var ray = new Ray(origin + aim - Vector3.Dot(aim, dir) * dir, dir);

            var (t, tri) = BruteForce(world, tris, ray);
            bool got = PhysicsApi.Raycast(ray, out var hit);
            Assert.Equal(tri >= 0, got);
            if (!got) { misses++; continue; }
            hits++;
            Assert.Equal(t, hit.Distance, 2);
            if (hit.TriangleIndex != tri)
            {
                // Only a ray through a shared edge may pick a neighbour, at the same distance.
                Assert.True(MathF.Abs(hit.BarycentricCoordinate.X * hit.BarycentricCoordinate.Y * hit.BarycentricCoordinate.Z) < 1e-3f,
                    $"ray {i}: triangle {hit.TriangleIndex} instead of {tri}");
            }
            // The three weights belong to the corners in the order the index array lists them, so
            // blending the corners must give the hit point.
            var (a, b, c) = (world[tris[3 * hit.TriangleIndex]], world[tris[3 * hit.TriangleIndex + 1]], world[tris[3 * hit.TriangleIndex + 2]]);
            var fromWeights = a * hit.BarycentricCoordinate.X + b * hit.BarycentricCoordinate.Y + c * hit.BarycentricCoordinate.Z;
            Assert.True(Vector3.Distance(fromWeights, hit.Point) < 1e-2f);
            var faceNormal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            Assert.True(Vector3.Dot(faceNormal, hit.Normal) > 0.9999f);
        }
        // The comparison proves little if the rays nearly all hit or nearly all miss, so both
        // outcomes need a minimum count.
        Assert.True(hits > 100 && misses > 50, $"{hits} hits, {misses} misses: the rays do not probe both cases");
    }

    [Fact]
    public void ARayFromInsideAClosedMeshHitsNothing()
    {
        var go = new SceneObject("ball");
        go.AddComponent<MeshCollider>().SharedMesh = BumpySphere(12, 16);
        Assert.False(PhysicsApi.Raycast(new Ray(Vector3.Zero, new Vector3(0.3f, 0.2f, 1f)), out _));
        Assert.True(PhysicsApi.Raycast(new Ray(new Vector3(0, 0, -5), Vector3.UnitZ), out var hit));
        // The facets are tilted by the bumps, so the normal is only roughly -z.
        Assert.True(hit.Normal.Z < -0.8f);
    }
}
