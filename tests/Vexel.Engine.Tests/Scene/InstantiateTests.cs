/*
 * Checks what EngineObject.Instantiate copies, what it shares with the source, and where the copy
 * is placed. The Rig component holds one field of each kind that copying must treat differently,
 * and its static counter shows whether Awake ran. The tests build a small object tree, clone it,
 * and compare the copy's references and values with the source.
 */
using System.Numerics;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Scene;
using Vexel.Engine.Tests.Support;

namespace Vexel.Engine.Tests.Scene;

public class InstantiateTests : EngineTest
{
    /// <summary>
    /// Being serializable, an instance held by a component is cloned with its list instead of
    /// shared.
    /// </summary>
    [Serializable]
    public sealed class Settings
    {
        public float Gain = 1;
        public List<int> Steps = [];
    }

    private sealed class Rig : Behaviour
    {
        public Transform? Inside;
        public Transform? Outside;
        public Transform[] Bones = [];
        public List<Rig> Peers = [];
        public Settings Config = new();
        /// <summary>
        /// The attribute makes this private field part of the copy; the plain private field below
        /// it is left at its default in a clone.
        /// </summary>
        [SerializeField] private int _hidden;
        private int _runtimeOnly;
        /// <summary>
        /// Static, so it outlives a single test; each test that reads it sets it to 0 first.
        /// </summary>
        public static int Awakened;

        public int Hidden { get => _hidden; set => _hidden = value; }
        public int RuntimeOnly { get => _runtimeOnly; set => _runtimeOnly = value; }
        protected internal override void Awake() => Awakened++;
    }

    [Fact]
    public void CopiesTreeAndRemapsInsideReferencesOnly()
    {
        Rig.Awakened = 0;
        var outside = new SceneObject("outside").Transform;
        var root = SceneObject.CreateTemplate("root");
        var boneA = new SceneObject("boneA", root.Transform).Transform;
        var boneB = new SceneObject("boneB", boneA).Transform;
        boneB.LocalPosition = new Vector3(0, 5, 0);
        boneB.SceneObject.Tag = "BoneCollider";
        boneB.SceneObject.Layer = 7;
        var rig = root.AddComponent<Rig>();
        var peer = boneA.SceneObject.AddComponent<Rig>();
        rig.Inside = boneB;
        rig.Outside = outside;
        // Mixes two bones from inside the tree with one outside it, so a single array shows both
        // outcomes: the first two must point into the copy, the last must stay the same object.
        rig.Bones = [boneA, boneB, outside];
        rig.Peers = [peer];
        rig.Config.Steps.Add(3);
        rig.Hidden = 42;
        rig.RuntimeOnly = 9;
        Assert.Equal(0, Rig.Awakened); // templates never run hooks

        var copy = EngineObject.Instantiate(root);
        Assert.Equal("root(Clone)", copy.Name);
        // One Awake for the rig on the root and one for the rig on boneA: unlike the template, the
        // copy is live.
        Assert.Equal(2, Rig.Awakened);
        var copyRig = copy.GetComponent<Rig>()!;
        var copyB = copy.Transform.Find("boneA/boneB")!;
        Assert.NotSame(boneB, copyB);
        Assert.Same(copyB, copyRig.Inside);
        Assert.Same(outside, copyRig.Outside);
        Assert.Equal(new[] { copy.Transform.Find("boneA"), copyB, outside }, copyRig.Bones);
        Assert.NotSame(rig.Bones, copyRig.Bones);
        Assert.Same(copy.Transform.Find("boneA")!.SceneObject.GetComponent<Rig>(), Assert.Single(copyRig.Peers));
        Assert.NotSame(rig.Config, copyRig.Config);
        Assert.Equal(new[] { 3 }, copyRig.Config.Steps);
        Assert.NotSame(rig.Config.Steps, copyRig.Config.Steps);
        Assert.Equal(42, copyRig.Hidden);
        Assert.Equal(0, copyRig.RuntimeOnly);
        Assert.Equal("BoneCollider", copyB.SceneObject.Tag);
        Assert.Equal(7, copyB.SceneObject.Layer);
        Assert.Equal(new Vector3(0, 5, 0), copyB.LocalPosition);
        Assert.Contains(copy, SceneManager.ActiveScene.RootObjects);
        Assert.DoesNotContain(root, SceneManager.ActiveScene.RootObjects);
    }

    [Fact]
    public void ParentAndPoseOptions()
    {
        var original = new SceneObject("o");
        original.Transform.Position = new Vector3(1, 2, 3);
        var holder = new SceneObject("holder").Transform;
        holder.Position = new Vector3(100, 0, 0);

        // Without the flag the source's local values are kept under the new parent, so the copy
        // sits at (101, 2, 3) in the world.
        var local = EngineObject.Instantiate(original, holder);
        Assert.Equal(new Vector3(1, 2, 3), local.Transform.LocalPosition);
        Assert.Same(holder, local.Transform.Parent);

        // Here the world position is kept instead, which makes the local position (-99, 2, 3); the
        // subtraction can round, hence the tolerance.
        var world = EngineObject.Instantiate(original, holder, worldPositionStays: true);
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), world.Transform.Position) < 1e-4f);

        var placed = EngineObject.Instantiate(original, new Vector3(0, 9, 0), Quat.Euler(0, 90, 0));
        Assert.Equal(new Vector3(0, 9, 0), placed.Transform.Position);
        Assert.Equal(90f, placed.Transform.EulerAngles.Y, 2);
    }

    [Fact]
    public void InstantiatingAComponentReturnsTheCopiedComponentAndInactiveStaysInactive()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child", root.Transform);
        child.SetActive(false);
        var rig = child.AddComponent<Rig>();
        // Reset after the component is added, so the count covers the cloning alone.
        Rig.Awakened = 0;
        rig.Enabled = false;
        // Passing a component clones its whole object and returns the matching component on the
        // clone. The clone gets no parent, although the source has one.
        var copyRig = EngineObject.Instantiate(rig);
        Assert.False(copyRig.Enabled);
        Assert.Equal("child(Clone)", copyRig.SceneObject.Name);
        Assert.Null(copyRig.Transform.Parent);
        Assert.False(copyRig.SceneObject.ActiveSelf);
        // The copied object is inactive itself, so Awake stays pending as it would for any
        // inactive object.
        Assert.Equal(0, Rig.Awakened);
    }
}
