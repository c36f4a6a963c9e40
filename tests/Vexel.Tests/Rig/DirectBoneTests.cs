/*
 * Covers two separate things: choosing a bone by tapping its collider, seen through a log line,
 * and a quad whose corners are each skinned to one bone. The first runs through a camera, a
 * simulated click and the page state. The second calls BoneRebind directly and inspects the baked
 * mesh without stepping a frame.
 */
using System.Numerics;
using Vexel.App.Pages;
using Vexel.Engine.Logging;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Meshes;
using Vexel.Engine.Physics;
using Vexel.Engine.Rendering;
using Vexel.Engine.Scene;
using Vexel.Rig;
using Vexel.Tests.App;

namespace Vexel.Tests.Rig;

/// <summary>Picking a bone by its collider, and the four-bone quad that shows skinning on its own.</summary>
public class DirectBoneTests : AppTest
{
    /// <summary>
    /// The first row is the one that picks. The others change one condition each: pages active, or
    /// a camera view that starts halfway across the screen.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, true)]
    [InlineData(true, 0f, false)]
    [InlineData(false, 0.5f, false)]
    public void ATapPicksTheBoneUnderItOnlyWithTheLeftViewAndThePagesHidden(bool pagesShown, float viewportX, bool picks)
    {
        var bone = new SceneObject("face_chin_joint").Transform;
        bone.Position = new Vector3(0, 10, 0);
        // The tag and the collider sit on a child object, while the expected log line names the
        // parent bone.
        var collider = new SceneObject("collider", bone) { Tag = "BoneCollider" };
        collider.AddComponent<SphereCollider>().Radius = 4;
        var eye = new SceneObject("PickCamera");
        eye.Transform.Position = new Vector3(0, 10, 500);
        // The camera stands at z = 500 and is turned half round to look back at the bone.
        eye.Transform.Rotation = Quat.Euler(0, 180, 0);
        var camera = eye.AddComponent<Camera>();
        camera.Rect = new Rect(viewportX, 0, 1 - viewportX, 1);
        new SceneObject("Picker").AddComponent<BoneSelectControl>().mCamera = camera;
        var pages = new SceneObject("Pages");
        pages.AddComponent<ViewUI>();
        pages.SetActive(pagesShown);
        Player.Step();

        // The point is computed through the same camera, so in the third row the tap still lands
        // on the bone, and it is the view that prevents the pick.
        var screen = camera.WorldToScreenPoint(bone.Position);
        Sim.Click(new Vector2(screen.X, screen.Y));
        Assert.Equal(picks, LogCapture.Contains("the Collider is face_chin_joint", LogLevel.Info));
    }

    [Fact]
    public void EachQuadCornerFollowsItsOwnBone()
    {
        var holder = new SceneObject("Quad");
        // Moved and turned so that a mix-up of world space and the renderer's space cannot go
        // unnoticed.
        holder.Transform.Position = new Vector3(10, 0, 0);
        holder.Transform.Rotation = Quat.Euler(0, 90, 0);
        var op = holder.AddComponent<BoneOperation>();
        op.mMat = new Material(Shader.Find(BuiltinShaders.UnlitTexture)!);
        var bones = op.BoneRebind();

        var renderer = holder.GetComponent<SkinnedMeshRenderer>()!;
        Assert.Same(op.mMat, renderer.SharedMaterial);
        Assert.Equal(new[] { "bone0", "bone1", "bone2", "bone3" }, bones.Select(b => b.SceneObject.Name));
        // Bones stand at the corner coordinates in world space, although the holder is at x = 10.
        Assert.Equal(new Vector3(1, 1, 0), bones[2].Position);
        // Listed in bone order, so index k is both a corner and its bone. The two triangles share
        // the diagonal from 0 to 2.
        var quad = new[] { new Vector3(-1, -1, 0), new Vector3(-1, 1, 0), new Vector3(1, 1, 0), new Vector3(1, -1, 0) };
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3 }, renderer.SharedMesh!.Triangles);

        // At rest the quad is undeformed in the renderer's own space, though the object stands elsewhere.
        var baked = new Mesh();
        renderer.BakeMesh(baked);
        for (int k = 0; k < 4; k++) Assert.True(Vector3.Distance(quad[k], baked.VertexSpan[k]) < 1e-4f, $"corner {k} at {baked.VertexSpan[k]}");

        // Moving bone 2 drags corner 2 by the same world offset, and no other corner.
        bones[2].Position += new Vector3(0, 0, 3);
        renderer.BakeMesh(baked);
        // Baked vertices are in the renderer's space, so they are taken to world space before
        // being compared with a world offset.
        var moved = holder.Transform.TransformPoint(baked.VertexSpan[2]);
        Assert.True(Vector3.Distance(holder.Transform.TransformPoint(quad[2]) + new Vector3(0, 0, 3), moved) < 1e-3f, $"corner 2 at {moved}");
        foreach (int k in new[] { 0, 1, 3 }) Assert.True(Vector3.Distance(quad[k], baked.VertexSpan[k]) < 1e-4f);
    }
}
