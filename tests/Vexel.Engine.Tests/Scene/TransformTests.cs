/*
 * Checks the transform hierarchy: conversion between local and world space, reparenting, and
 * lookups by path, name or component type. Each test builds a small parent and child chain with
 * rotations of 90 degrees and simple scales, so expected values can be worked out by hand. Most
 * positions are compared through Near, because rotation leaves small rounding errors.
 */
using System.Numerics;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Scene;
using Vexel.Engine.Tests.Support;

namespace Vexel.Engine.Tests.Scene;

public class TransformTests : EngineTest
{
    /// <summary>
    /// Passes when the two points lie closer than the tolerance; the expected value goes first, as
    /// the failure message relies on that order.
    /// </summary>
    private static void Near(Vector3 e, Vector3 a, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(e, a) < tol, $"expected {e}, got {a}");

    [Fact]
    public void PointThroughRotatedNonUniformlyScaledChain()
    {
        var parent = new SceneObject("parent").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalRotation = Quat.Euler(0, 90, 0);
        parent.LocalScale = new Vector3(2, 1, 1);
        var child = new SceneObject("child", parent).Transform;
        child.LocalPosition = new Vector3(1, 0, 0);

        // Child local (1,0,0): parent scales x by 2 -> (2,0,0), turns 90 about y -> (0,0,-2), moves -> (10,0,-2).
        Near(new Vector3(10, 0, -2), child.Position);
        // A point (0,0,1) in the child frame: child moves it to (1,0,1); parent: scale (2,0,1), turn -> (1,0,-2), move.
        Near(new Vector3(11, 0, -2), child.TransformPoint(new Vector3(0, 0, 1)));
        // The exact reverse of the point above, so both directions must agree.
        Near(new Vector3(0, 0, 1), child.InverseTransformPoint(new Vector3(11, 0, -2)));
        // A vector takes scale and rotation but no translation: (1,0,0) becomes (2,0,0), then
        // (0,0,-2). A direction takes rotation only and keeps its length, giving (0,0,-1).
        Near(new Vector3(0, 0, -2), child.TransformVector(new Vector3(1, 0, 0)));
        Near(new Vector3(0, 0, -1), child.TransformDirection(new Vector3(1, 0, 0)));
        Near(new Vector3(1, 0, 0), child.InverseTransformVector(new Vector3(0, 0, -2)));
        Near(new Vector3(2, 1, 1), child.LossyScale);
        // Parent on the left: a point passes through the child's matrix first. The comparison is
        // exact, so the cached matrix must come from the same arithmetic.
        var composed = parent.LocalToWorldMatrix * Matrix4.TRS(child.LocalPosition, child.LocalRotation, child.LocalScale);
        Assert.Equal(composed, child.LocalToWorldMatrix);
        Near(Vector3.Zero, (child.WorldToLocalMatrix * child.LocalToWorldMatrix).MultiplyPoint3x4(Vector3.Zero));
    }

    [Fact]
    public void WorldSettersAndCacheFollowParentMoves()
    {
        var parent = new SceneObject("p").Transform;
        var child = new SceneObject("c", parent).Transform;
        parent.Rotation = Quat.Euler(0, 90, 0);
        child.Position = new Vector3(0, 0, 5);
        Near(new Vector3(0, 0, 5), child.Position);
        // Turning 90 degrees about y sends local x to world -z, so world (0,0,5) is local x = -5.
        Near(new Vector3(-5, 0, 0), child.LocalPosition);
        // Taken before the parent moves. The child itself is not touched, so a higher stamp proves
        // that the parent's change reached it.
        int stamp = child.ChangeStamp;
        parent.Position = new Vector3(0, 100, 0);
        Near(new Vector3(0, 100, 5), child.Position);
        Assert.True(child.ChangeStamp > stamp);
        child.Rotation = Quat.Euler(0, 0, 0);
        // To face world zero under a parent turned by +90, the child needs -90 of its own.
        Assert.True(Quat.Angle(Quat.Euler(0, -90, 0), child.LocalRotation) < 0.01f);
        Assert.Equal(new Vector3(0, 0, 0), Vector3.Round(child.EulerAngles));
    }

    [Fact]
    public void SetParentKeepsWorldPoseOrLocalValues()
    {
        var a = new SceneObject("a").Transform;
        a.Position = new Vector3(5, 0, 0);
        a.LocalScale = new Vector3(2, 2, 2);
        var b = new SceneObject("b").Transform;
        b.Position = new Vector3(1, 1, 1);

        b.SetParent(a, worldPositionStays: true);
        Near(new Vector3(1, 1, 1), b.Position);
        // World offset from the parent is (-4,1,1); dividing by the parent's scale of 2 gives (-2,
        // 0.5, 0.5). The local scale halves for the same reason.
        Near(new Vector3(-2, 0.5f, 0.5f), b.LocalPosition);
        Near(new Vector3(0.5f, 0.5f, 0.5f), b.LocalScale);

        var c = new SceneObject("c").Transform;
        c.LocalPosition = new Vector3(1, 0, 0);
        c.SetParent(a, worldPositionStays: false);
        Near(new Vector3(1, 0, 0), c.LocalPosition);
        // Local values are kept, so the world position becomes 5 + 2 * 1 = 7 on x.
        Near(new Vector3(7, 0, 0), c.Position);

        // The target is already a child of this transform, so the call would close a loop and must
        // throw.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(c));
        // The world pose is kept by default: x stays 7 although the parent's offset and scale no
        // longer apply.
        c.SetParent(null);
        Assert.Contains(c.SceneObject, SceneManager.ActiveScene.RootObjects);
        Near(new Vector3(7, 0, 0), c.Position);
    }

    [Fact]
    public void FindByNameAndPathAndSiblingOrder()
    {
        var root = new SceneObject("root").Transform;
        var a = new SceneObject("a", root).Transform;
        var b = new SceneObject("b", a).Transform;
        var c = new SceneObject("c", b).Transform;
        var z = new SceneObject("z", root).Transform;
        Assert.Same(c, root.Find("a/b/c"));
        Assert.Null(root.Find("a/x"));
        // The scene-wide lookup takes a full path that starts at a root object, or a bare name at
        // any depth; the transform's own lookup is relative and leaves out its own name.
        Assert.Same(c.SceneObject, SceneObject.Find("root/a/b/c"));
        Assert.Same(c.SceneObject, SceneObject.Find("c"));

        z.SetAsFirstSibling();
        Assert.Equal(0, z.GetSiblingIndex());
        Assert.Equal(new[] { "root", "z", "a", "b", "c" }, root.DepthFirst().Select(t => t.SceneObject.Name));

        b.SceneObject.SetActive(false);
        Assert.Null(SceneObject.Find("c"));
        Assert.Same(c, root.Find("a/b/c")); // path lookups under a transform see inactive ones
        // Skipping an inactive object also skips everything below it, so "c" disappears along with
        // "b".
        Assert.Equal(new[] { "root", "z", "a" }, root.DepthFirst(includeInactive: false).Select(t => t.SceneObject.Name));
        Assert.False(c.SceneObject.ActiveInHierarchy);
        // An object's own flag does not change when an ancestor is switched off; only the combined
        // state does.
        Assert.True(c.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ComponentLookupsByType()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child", root.Transform);
        var probe = child.AddComponent<Probe>();
        Assert.Same(probe, root.GetComponentInChildren<Probe>());
        Assert.Same(probe, SceneManager.ActiveScene.FindObjectOfType<Probe>());
        Assert.Same(probe, EngineObject.FindObjectOfType<Probe>());
        child.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Probe>());
        Assert.Same(probe, root.GetComponentInChildren<Probe>(includeInactive: true));
        // The search starts at the component's own object, so it returns the child's transform
        // rather than the root's, even while the child is inactive.
        Assert.Same(child.Transform, probe.GetComponentInParent<Transform>());
    }

    private sealed class Probe : Behaviour;
}
