/*
 * Pins down what physics raycasts return for mesh, sphere and box colliders, using positions
 * worked out by hand. The helpers TurnedQuad, Sphere and Box each place one collider whose world
 * extent is known, and the tests send rays at it through Raycast or RaycastAll. Several tests
 * repeat one ray while they change the scene between casts: the mesh, the layer, the enabled flag
 * or the active state. The back-face flag and the layer names are static and outlive a test, so
 * Dispose resets them.
 */
using System.Numerics;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Meshes;
using Vexel.Engine.Physics;
using Vexel.Engine.Scene;
using Vexel.Engine.Tests.Support;
using PhysicsApi = Vexel.Engine.Physics.Physics;

namespace Vexel.Engine.Tests.Physics;

public class RaycastTests : EngineTest
{
    /// <summary>
    /// Largest distance Near accepts between two points, normals or weight triples.
    /// </summary>
    private const float Eps = 1e-4f;

    public override void Dispose()
    {
        // A test that turns this on would otherwise make back faces count in the tests that run
        // after it.
        PhysicsApi.QueriesHitBackfaces = false;
        LayerMask.ResetNames();
        base.Dispose();
    }

    /// <summary>
    /// A 2x2 quad in local z = 0, clockwise seen from -z, so its front faces -z. Triangle 0 is (0,1,2) above the
    /// diagonal y = x, triangle 1 is (0,2,3) below it.
    /// </summary>
    private static Mesh Quad()
    {
        var m = new Mesh { Name = "quad" };
        m.Vertices = [new(-1, -1, 0), new(-1, 1, 0), new(1, 1, 0), new(1, -1, 0)];
        // Each UV is (x + 1) / 2, (y + 1) / 2 of its vertex, which lets a test predict the UV at a
        // hit from the local position.
        m.Uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];
        // Both triangles start at vertex 0 and share the edge from 0 to 2, so the weights of
        // triangle 1 refer to vertices 0, 2 and 3.
        m.Triangles = [0, 1, 2, 0, 2, 3];
        return m;
    }

    /// <summary>
    /// The quad scaled (2, 3, 1), turned 90 degrees about y and moved to x = 10: local (x, y, 0) lands on world
    /// (10, 3y, -2x), and the front faces world -x.
    /// </summary>
    private static MeshCollider TurnedQuad(string name = "wall")
    {
        var go = new SceneObject(name);
        go.Transform.LocalPosition = new Vector3(10, 0, 0);
        go.Transform.LocalRotation = Quat.Euler(0, 90, 0);
        go.Transform.LocalScale = new Vector3(2, 3, 1);
        var mc = go.AddComponent<MeshCollider>();
        mc.SharedMesh = Quad();
        return mc;
    }

    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < Eps, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Local x is -z / 2 and local y is y / 3, so world (1.5, 1) is local (-0.5, 0.5). The weights
    /// rebuild it: 0.25 * (-1, -1) + 0.5 * (-1, 1) + 0.25 * (1, 1) = (-0.5, 0.5).
    /// </summary>
    public static TheoryData<float, float, int, float, float, float> QuadHits => new()
    {
        // world y, world z of a ray from x = 0 along +x; triangle; barycentric weights
        { 1.5f, 1f, 0, 0.25f, 0.5f, 0.25f },      // local (-0.5, 0.5)
        { -1.5f, -1f, 1, 0.25f, 0.25f, 0.5f },    // local (0.5, -0.5)
        { 2.7f, -1.9f, 1, 0.025f, 0.95f, 0.025f }, // local (0.95, 0.9): inside only because of the scale
    };

    [Theory]
    [MemberData(nameof(QuadHits))]
    public void MeshColliderOnTurnedScaledObjectGivesPointTriangleAndWeights(float y, float z, int triangle, float w0, float w1, float w2)
    {
        var mc = TurnedQuad();
        Assert.True(PhysicsApi.Raycast(new Ray(new Vector3(0, y, z), Vector3.UnitX), out var hit));
        Near(new Vector3(10, y, z), hit.Point);
        // The rays run along x from 0 to the wall at x = 10, so the distance is 10 whatever the
        // row's y and z.
        Assert.Equal(10f, hit.Distance, 4);
        Near(new Vector3(-1, 0, 0), hit.Normal);
        Assert.Equal(triangle, hit.TriangleIndex);
        Near(new Vector3(w0, w1, w2), hit.BarycentricCoordinate);
        Assert.Same(mc, hit.Collider);
        Assert.Same(mc.Transform, hit.Transform);

        // The UV at the hit is the local position mapped from [-1, 1] to [0, 1].
        var local = mc.Transform.InverseTransformPoint(hit.Point);
        // For the first row local (-0.5, 0.5) gives UV (0.25, 0.75), which matches only if the UVs
        // are blended with the hit's weights.
        Assert.Equal((local.X + 1) / 2, hit.TextureCoord.X, 4);
        Assert.Equal((local.Y + 1) / 2, hit.TextureCoord.Y, 4);
    }

    [Fact]
    public void MeshColliderMissesOutsideAndFromBehindUnlessBackfacesCount()
    {
        TurnedQuad();
        // The scaled wall reaches 3 in y and 2 in z, so this ray and the next pass just beyond its
        // edges.
        Assert.False(PhysicsApi.Raycast(new Ray(new Vector3(0, 3.2f, 0), Vector3.UnitX), out _));
        Assert.False(PhysicsApi.Raycast(new Ray(new Vector3(0, 0, 2.1f), Vector3.UnitX), out _));
        Assert.False(PhysicsApi.Raycast(new Ray(new Vector3(0, 1.5f, 1), -Vector3.UnitX), out _)); // pointing away
        // The wall lies 10 away, so a limit of 9.9 stops the ray short of it.
        Assert.False(PhysicsApi.Raycast(new Ray(new Vector3(0, 1.5f, 1), Vector3.UnitX), out _, maxDistance: 9.9f));

        // This ray starts 10 beyond the wall and comes back through the same spot, so only the
        // side it meets differs from a front hit.
        var fromBehind = new Ray(new Vector3(20, 1.5f, 1), -Vector3.UnitX);
        Assert.False(PhysicsApi.Raycast(fromBehind, out _));
        PhysicsApi.QueriesHitBackfaces = true;
        Assert.True(PhysicsApi.Raycast(fromBehind, out var hit));
        Assert.Equal(10f, hit.Distance, 4);
        Near(new Vector3(1, 0, 0), hit.Normal); // faces the ray
        Assert.Equal(0, hit.TriangleIndex);
    }

    [Fact]
    public void ObliqueRayHitsAtTheHandComputedPoint()
    {
        TurnedQuad();
        // From (0, 0, 0) toward (10, 1.5, 1): the hit is that point, at distance sqrt(100 + 2.25 + 1).
        var target = new Vector3(10, 1.5f, 1);
        // The direction passed has a length of about 10.16 rather than 1. The expected distance is
        // still in world units, so it must not come out as the factor 1 along that vector.
        Assert.True(PhysicsApi.Raycast(new Ray(Vector3.Zero, target), out var hit));
        Near(target, hit.Point);
        Assert.Equal(MathF.Sqrt(103.25f), hit.Distance, 4);
        Assert.Equal(0, hit.TriangleIndex);
    }

    /// <summary>
    /// A negative scale on one axis reverses the winding of the triangles in world space. The front
    /// must still face world -x, so a cast that judged sides by the world winding alone would fail
    /// both the hit and the miss here.
    /// </summary>
    [Fact]
    public void MirroredObjectKeepsItsOutwardSideAsFront()
    {
        var mc = TurnedQuad();
        mc.Transform.LocalScale = new Vector3(-2, 3, 1); // local (x, y, 0) now lands on world (10, 3y, 2x)
        Assert.True(PhysicsApi.Raycast(new Ray(new Vector3(0, 1.5f, -1), Vector3.UnitX), out var hit));
        Near(new Vector3(-1, 0, 0), hit.Normal);
        Assert.Equal(0, hit.TriangleIndex); // local (-0.5, 0.5); unmirrored this point would be triangle 1
        Near(new Vector3(0.25f, 0.5f, 0.25f), hit.BarycentricCoordinate);
        // From the far side the mirrored wall still shows its back, so the ray passes through.
        Assert.False(PhysicsApi.Raycast(new Ray(new Vector3(20, 1.5f, -1), -Vector3.UnitX), out _));
    }

    /// <summary>
    /// A mesh changed after a first cast must be met in its new place, so no shape kept from the
    /// earlier cast may be used.
    /// </summary>
    [Fact]
    public void EditedMeshIsCastAgainstItsNewShape()
    {
        var mc = TurnedQuad();
        var ray = new Ray(new Vector3(0, 1.5f, 1), Vector3.UnitX);
        Assert.True(PhysicsApi.Raycast(ray, out var before));
        Assert.Equal(10f, before.Distance, 4);

        var mesh = mc.SharedMesh!;
        var v = mesh.Vertices;
        for (int i = 0; i < v.Length; i++) v[i].Z += 5; // local +z is world +x
        // The z scale is 1, so moving the vertices by 5 takes the wall from x = 10 to x = 15.
        mesh.SetVertices(v);
        Assert.True(PhysicsApi.Raycast(ray, out var after));
        Assert.Equal(15f, after.Distance, 4);

        // A collider without a mesh stays in the scene but gives no hit.
        mc.SharedMesh = null;
        Assert.False(PhysicsApi.Raycast(ray, out _));
    }

    [Fact]
    public void LayerMasksSelectColliders()
    {
        // The name goes into a static table, which Dispose resets for later tests.
        LayerMask.SetLayerName(8, "PostProcessing");
        var mc = TurnedQuad();
        mc.SceneObject.Layer = LayerMask.NameToLayer("PostProcessing");
        var ray = new Ray(new Vector3(0, 1.5f, 1), Vector3.UnitX);

        Assert.Equal(1 << 8, LayerMask.GetMask("PostProcessing"));
        // An unknown name adds no bit, so the mask is 1 + 32 = 33 from layers 0 and 5.
        Assert.Equal((1 << 0) | (1 << 5), LayerMask.GetMask("Default", "UI", "NoSuchLayer"));
        Assert.Equal(-1, LayerMask.NameToLayer("NoSuchLayer"));
        Assert.Equal("UI", LayerMask.LayerToName(5));

        Assert.True(PhysicsApi.Raycast(ray, out _, float.PositiveInfinity, LayerMask.GetMask("PostProcessing")));
        Assert.False(PhysicsApi.Raycast(ray, out _, float.PositiveInfinity, LayerMask.GetMask("Default", "UI")));
        Assert.True(PhysicsApi.Raycast(ray, out _)); // default mask includes layer 8

        // The default mask leaves this layer out; the collider is found only when the caller asks
        // for AllLayers.
        mc.SceneObject.Layer = PhysicsApi.IgnoreRaycastLayer;
        Assert.False(PhysicsApi.Raycast(ray, out _));
        Assert.True(PhysicsApi.Raycast(ray, out _, float.PositiveInfinity, PhysicsApi.AllLayers));
    }

    [Fact]
    public void OnlyActiveEnabledCollidersInRunningScenesAreHit()
    {
        var parent = new SceneObject("parent");
        var mc = TurnedQuad();
        // The new parent sits at the origin with no turn or scale, so the wall stays in the ray's
        // path.
        mc.Transform.SetParent(parent.Transform);
        var ray = new Ray(new Vector3(0, 1.5f, 1), Vector3.UnitX);
        Assert.True(PhysicsApi.Raycast(ray, out _));

        mc.Enabled = false;
        Assert.False(PhysicsApi.Raycast(ray, out _));
        // The collider's own Raycast must respect the flag too, not just the scene-wide query.
        Assert.False(mc.Raycast(ray, out _));
        mc.Enabled = true;
        Assert.True(PhysicsApi.Raycast(ray, out _));

        mc.SceneObject.SetActive(false);
        Assert.False(PhysicsApi.Raycast(ray, out _));
        mc.SceneObject.SetActive(true);
        // The child's own active flag is on again at this point, so the miss comes from the
        // parent's state alone.
        parent.SetActive(false);
        Assert.False(PhysicsApi.Raycast(ray, out _));
        parent.SetActive(true);
        Assert.True(PhysicsApi.Raycast(ray, out _));

        EngineObject.Destroy(mc.SceneObject);
        // Destroy is followed by a player step before the check, so the test says nothing about a
        // cast made between the two.
        Player.Step();
        Assert.False(PhysicsApi.Raycast(ray, out _));
    }

    [Fact]
    public void TemplateCollidersAreNotHitButTheirInstancesAre()
    {
        var template = SceneObject.CreateTemplate("template");
        // Same placement as TurnedQuad, so the ray that passes through the template must hit a
        // copy that keeps its transform.
        template.Transform.LocalPosition = new Vector3(10, 0, 0);
        template.Transform.LocalRotation = Quat.Euler(0, 90, 0);
        template.Transform.LocalScale = new Vector3(2, 3, 1);
        template.AddComponent<MeshCollider>().SharedMesh = Quad();
        var ray = new Ray(new Vector3(0, 1.5f, 1), Vector3.UnitX);
        Assert.False(PhysicsApi.Raycast(ray, out _));

        var copy = EngineObject.Instantiate(template);
        Assert.True(PhysicsApi.Raycast(ray, out var hit));
        Assert.Same(copy.GetComponent<MeshCollider>(), hit.Collider);
        // Instantiating copies the collider but not the mesh, so both refer to one mesh object.
        Assert.Same(template.GetComponent<MeshCollider>()!.SharedMesh, copy.GetComponent<MeshCollider>()!.SharedMesh);
    }

    /// <summary>Sphere: centre (0,0,1) radius 0.5 on an object at z = 10 scaled (1, 4, 2): world centre (0,0,12), radius 2.</summary>
    private static SphereCollider Sphere()
    {
        var go = new SceneObject("sphere");
        go.Transform.LocalPosition = new Vector3(0, 0, 10);
        go.Transform.LocalScale = new Vector3(1, 4, 2);
        var s = go.AddComponent<SphereCollider>();
        s.Center = new Vector3(0, 0, 1);
        s.Radius = 0.5f;
        return s;
    }

    /// <summary>
    /// Box: size (2, 4, 6) on an object at z = 20, turned 90 degrees about z and scaled (2, 1, 1): local x maps to
    /// world +y, local y to world -x, so the world box is x in [-2, 2], y in [-2, 2], z in [17, 23].
    /// </summary>
    private static BoxCollider Box()
    {
        var go = new SceneObject("box");
        go.Transform.LocalPosition = new Vector3(0, 0, 20);
        go.Transform.LocalRotation = Quat.Euler(0, 0, 90);
        go.Transform.LocalScale = new Vector3(2, 1, 1);
        var b = go.AddComponent<BoxCollider>();
        // These are full edge lengths: local x of 2, scaled by 2, spans 4 along world y, and local
        // y of 4 spans 4 along world x.
        b.Size = new Vector3(2, 4, 6);
        return b;
    }

    [Fact]
    public void SphereColliderHitsItsScaledSurface()
    {
        var s = Sphere();
        // The scale is (1, 4, 2) and the largest factor counts: 0.5 * 4 = 2. The sphere stays
        // round instead of becoming an ellipsoid.
        Assert.Equal(2f, s.WorldRadius, 5);
        Assert.True(PhysicsApi.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit));
        Near(new Vector3(0, 0, 10), hit.Point);
        Near(new Vector3(0, 0, -1), hit.Normal);
        // A sphere has no triangles, and -1 says so.
        Assert.Equal(-1, hit.TriangleIndex);

        // Offset by 1: enters at z = 12 - sqrt(3).
        Assert.True(PhysicsApi.Raycast(new Ray(new Vector3(0, 1, 0), Vector3.UnitZ), out hit));
        Assert.Equal(12f - MathF.Sqrt(3f), hit.Distance, 4);
        // The normal is the hit point minus the centre, divided by the radius: (0, 1, -sqrt(3)) /
        // 2.
        Near(new Vector3(0, 0.5f, -MathF.Sqrt(3f) / 2f), hit.Normal);

        Assert.False(PhysicsApi.Raycast(new Ray(new Vector3(0, 2.01f, 0), Vector3.UnitZ), out _));
        Assert.False(PhysicsApi.Raycast(new Ray(new Vector3(0, 0, 12), Vector3.UnitZ), out _)); // from inside
        Assert.False(PhysicsApi.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _, maxDistance: 9.99f));
    }

    [Fact]
    public void BoxColliderFollowsRotationAndScale()
    {
        var b = Box();
        Assert.True(PhysicsApi.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit));
        // The near face is at 20 - 6 / 2 = 17.
        Near(new Vector3(0, 0, 17), hit.Point);
        Near(new Vector3(0, 0, -1), hit.Normal);

        Assert.True(PhysicsApi.Raycast(new Ray(new Vector3(-10, 0.5f, 20), Vector3.UnitX), out hit));
        Near(new Vector3(-2, 0.5f, 20), hit.Point);
        Assert.Equal(8f, hit.Distance, 4);
        // The face met here is the box's local +y side, so its normal has to be turned with the
        // object to come out as world -x.
        Near(new Vector3(-1, 0, 0), hit.Normal);

        Assert.True(PhysicsApi.Raycast(new Ray(new Vector3(1, 10, 19), -Vector3.UnitY), out hit));
        Near(new Vector3(1, 2, 19), hit.Point);
        Near(new Vector3(0, 1, 0), hit.Normal);

        Assert.False(PhysicsApi.Raycast(new Ray(new Vector3(-10, 2.1f, 20), Vector3.UnitX), out _));
        Assert.False(PhysicsApi.Raycast(new Ray(new Vector3(0, 0, 20), Vector3.UnitX), out _)); // from inside
        // A quarter turn keeps the box aligned with the world axes, so its bounds equal the box
        // itself.
        var bounds = b.Bounds;
        Near(new Vector3(-2, -2, 17), bounds.Min);
        Near(new Vector3(2, 2, 23), bounds.Max);
    }

    [Fact]
    public void RaycastAllReturnsEveryColliderNearestFirst()
    {
        var far = new SceneObject("far");
        far.Transform.LocalPosition = new Vector3(0, 0, 30);
        var farCollider = far.AddComponent<MeshCollider>();
        farCollider.SharedMesh = Quad();
        // Registered in the opposite order of their distances.
        var box = Box();
        var sphere = Sphere();

        // At this height the ray meets the sphere just past z = 10, the box at 17 and the quad at
        // 30, and it stays off the quad's diagonal.
        var ray = new Ray(new Vector3(0, 0.25f, 0), Vector3.UnitZ);
        var all = PhysicsApi.RaycastAll(ray);
        Assert.Equal(new Collider[] { sphere, box, farCollider }, all.Select(h => h.Collider));
        Assert.Equal(30f, all[2].Distance, 4);
        Assert.True(all[0].Distance < all[1].Distance);

        Assert.True(PhysicsApi.Raycast(ray, out var nearest));
        Assert.Same(sphere, nearest.Collider);
        // A limit of 25 drops the quad at 30 and leaves the sphere and the box.
        Assert.Equal(2, PhysicsApi.RaycastAll(ray, 25f).Length);
        sphere.Enabled = false;
        Assert.True(PhysicsApi.Raycast(ray, out nearest));
        Assert.Same(box, nearest.Collider);
    }
}
