/*
 * Tests choosing a face region by clicking on the head. BoneSelectControl looks through its
 * mCamera for a collider under the click, takes the bone that carries it and switches on the
 * toggle of that bone's region. Each test hangs a tagged sphere on a bone, aims a camera at it and
 * clicks the bone's projected screen position.
 */
using System.Numerics;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Physics;
using Vexel.Engine.Rendering;
using Vexel.Engine.Scene;
using Vexel.Rig;

namespace Vexel.Tests.DeformUI;

public class BonePickingTests : PanelTest
{
    private Camera ViewOf(Vector3 point)
    {
        var o = new SceneObject("PickCamera");
        // The camera stands 500 units out along Z and is turned half round to face the point.
        o.Transform.Position = point + new Vector3(0, 0, 500);
        o.Transform.Rotation = Quat.Euler(0, 180, 0);
        return o.AddComponent<Camera>();
    }

    private static void Collider(Transform bone)
    {
        // The collider is a child of the bone, and the picker goes by the parent: the log line
        // expected below names the bone, not "collider".
        var c = new SceneObject("collider", bone) { Tag = "BoneCollider" };
        c.AddComponent<SphereCollider>().Radius = 4;
    }

    [Fact]
    public void ClickingABoneColliderSelectsItsRegion()
    {
        var nose = HeadRoot.FindDeep(Nose)!;
        Collider(nose);
        var camera = ViewOf(nose.Position);
        var picker = new SceneObject("Picker").AddComponent<BoneSelectControl>();
        picker.mCamera = camera;
        Player.Step();
        // The toggle has to start off, or finding it on after the click would prove nothing.
        Assert.False(ToggleNamed("NoseSwitch").IsOn);

        var screen = camera.WorldToScreenPoint(nose.Position);
        Sim.Click(new Vector2(screen.X, screen.Y));
        Assert.True(ToggleNamed("NoseSwitch").IsOn);
        Assert.Same(ToggleNamed("NoseSwitch"), picker.LastPickedToggle);
        Assert.True(LogCapture.Contains("the Collider is " + Nose));
    }

    [Fact]
    public void ABoneNoRegionNamesOrACameraNotAtTheLeftEdgePicksNothing()
    {
        var bone = new SceneObject("face_unmapped_joint1", HeadRoot).Transform;
        bone.Position = HeadRoot.FindDeep(Nose)!.Position + new Vector3(0, 0, 30);
        Collider(bone);
        var camera = ViewOf(bone.Position);
        var picker = new SceneObject("Picker").AddComponent<BoneSelectControl>();
        picker.mCamera = camera;
        Player.Step();
        var on = ToggleNamed("TopHeadSwitch").IsOn;
        var screen = camera.WorldToScreenPoint(bone.Position);
        Sim.Click(new Vector2(screen.X, screen.Y));
        Assert.Null(picker.LastPickedToggle);
        Assert.Equal(on, ToggleNamed("TopHeadSwitch").IsOn);

        // With its left edge at 0.5 the camera no longer counts, and the click is dropped before
        // the collider is logged. The log is cleared first because the earlier click may have
        // written the same name.
        camera.Rect = new Rect(0.5f, 0, 0.5f, 1);
        LogCapture.Clear();
        Sim.Click(new Vector2(screen.X, screen.Y));
        Assert.False(LogCapture.Contains("the Collider is face_unmapped_joint1"));
    }
}
