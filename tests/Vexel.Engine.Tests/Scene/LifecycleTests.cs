/*
 * Checks the order in which component hooks run, and when objects really go away. Recorder
 * components append "name.Hook" entries to one static list, and each test compares that list after
 * creating, toggling, destroying or stepping. Hooks caused by a direct call, such as AddComponent
 * or SetActive, appear at once, while Start, Update and LateUpdate need Player.Step. Tests clear
 * the list between phases so that each comparison covers one phase only.
 */
using Vexel.Engine.Scene;
using Vexel.Engine.Tests.Support;

namespace Vexel.Engine.Tests.Scene;

public class LifecycleTests : EngineTest
{
    /// <summary>
    /// Shared by all recorders and static, so it survives from test to test; the constructor, which
    /// xUnit runs before each test, empties it.
    /// </summary>
    private static readonly List<string> Calls = [];

    private class Recorder : Behaviour
    {
        protected internal override void Awake() => Calls.Add($"{Name}.Awake");
        protected internal override void OnEnable() => Calls.Add($"{Name}.OnEnable");
        protected internal override void Start() => Calls.Add($"{Name}.Start");
        protected internal override void Update() => Calls.Add($"{Name}.Update");
        protected internal override void LateUpdate() => Calls.Add($"{Name}.LateUpdate");
        protected internal override void OnDisable() => Calls.Add($"{Name}.OnDisable");
        protected internal override void OnDestroy() => Calls.Add($"{Name}.OnDestroy");
    }

    /// <summary>
    /// Creates a second recorder from inside its own first Update, to show how a frame treats
    /// components that appear halfway through it.
    /// </summary>
    private sealed class Spawner : Recorder
    {
        private bool _spawned;

        protected internal override void Update()
        {
            base.Update();
            if (_spawned) return;
            // Set before the object is created, and checked on each later frame, so only one "b"
            // ever appears.
            _spawned = true;
            new SceneObject("b").AddComponent<Recorder>();
        }
    }

    public LifecycleTests() => Calls.Clear();

    [Fact]
    public void OrderAcrossAwakeStartUpdateAndDeferredDestroy()
    {
        var go = new SceneObject("a");
        var r = go.AddComponent<Recorder>();
        // Awake and OnEnable run inside AddComponent.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Calls);
        Calls.Clear();

        Player.Step();
        Assert.Equal(new[] { "a.Start", "a.Update", "a.LateUpdate" }, Calls);
        Calls.Clear();

        EngineObject.Destroy(go);
        Assert.True(go.IsAlive); // deferred to the end of the frame
        // The doomed object still gets a full frame of updates; OnDisable and OnDestroy follow
        // after LateUpdate.
        Player.Step();
        Assert.Equal(new[] { "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy" }, Calls);
        Assert.False(go.IsAlive);
        Assert.False(r.IsAlive);
        Assert.DoesNotContain(go, SceneManager.ActiveScene.RootObjects);
        Calls.Clear();
        // One more frame proves that the destroyed component has left the update loop.
        Player.Step();
        Assert.Empty(Calls);
    }

    [Fact]
    public void ComponentCreatedDuringUpdateStartsNextFrame()
    {
        new SceneObject("s").AddComponent<Spawner>();
        Calls.Clear();
        Player.Step();
        // Awake and OnEnable of "b" run nested inside the Update of "s", but "b" gets neither
        // Update nor LateUpdate in this frame.
        Assert.Equal(new[] { "s.Start", "s.Update", "b.Awake", "b.OnEnable", "s.LateUpdate" }, Calls);
        Calls.Clear();
        Player.Step();
        // The pending Start runs ahead of all updates of the frame, even that of the older "s".
        Assert.Equal(new[] { "b.Start", "s.Update", "b.Update", "s.LateUpdate", "b.LateUpdate" }, Calls);
    }

    [Fact]
    public void InactiveObjectAwakesOnFirstActivationAndDisableStopsUpdates()
    {
        var go = new SceneObject("a");
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        // Adding a component to an inactive object runs no hook, and neither does a frame; Awake
        // waits for the activation below.
        Player.Step();
        Assert.Empty(Calls);

        go.SetActive(true);
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Calls);
        Player.Step();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate" }, Calls);
        Calls.Clear();

        // Setting Enabled calls OnDisable immediately, so the following frame adds nothing.
        r.Enabled = false;
        Player.Step();
        Assert.Equal(new[] { "a.OnDisable" }, Calls);
        Calls.Clear();
        r.Enabled = true;
        Player.Step();
        Assert.Equal(new[] { "a.OnEnable", "a.Update", "a.LateUpdate" }, Calls); // Start only once
    }

    [Fact]
    public void DisabledComponentAwakesButDoesNotEnableOrStart()
    {
        var go = new SceneObject("a");
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        // Disabled before its object is first activated, so activation reaches Awake and stops
        // there.
        r.Enabled = false;
        go.SetActive(true);
        Player.Step();
        Assert.Equal(new[] { "a.Awake" }, Calls);
        EngineObject.DestroyImmediate(go);
        // OnDisable is missing because OnEnable never ran; the two come in pairs, while OnDestroy
        // answers Awake.
        Assert.Equal(new[] { "a.Awake", "a.OnDestroy" }, Calls);
    }

    [Fact]
    public void DeactivatingParentDisablesChildrenAndDestroyingChildDetaches()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c", parent.Transform);
        child.AddComponent<Recorder>();
        Calls.Clear();
        // The child's own active flag is untouched; its recorder reacts only to the change in the
        // parent.
        parent.SetActive(false);
        Assert.Equal(new[] { "c.OnDisable" }, Calls);
        parent.SetActive(true);
        Assert.Equal(new[] { "c.OnDisable", "c.OnEnable" }, Calls);

        EngineObject.DestroyImmediate(child);
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.Equal("c.OnDestroy", Calls[^1]);
    }

    [Fact]
    public void DestroyingAComponentLeavesTheObject()
    {
        var go = new SceneObject("a");
        var r = go.AddComponent<Recorder>();
        // Destroying a component is deferred like destroying an object, so it still gets Start and
        // one round of updates first.
        EngineObject.Destroy(r);
        Player.Step();
        Assert.True(go.IsAlive);
        Assert.Null(go.GetComponent<Recorder>());
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy" }, Calls);
        // An object cannot exist without its transform, so removing that alone is refused.
        Assert.Throws<InvalidOperationException>(() => EngineObject.DestroyImmediate(go.Transform));
    }

    [Fact]
    public void KeptObjectsSurviveSceneLoadsOthersAreDestroyed()
    {
        var kept = new SceneObject("kept");
        kept.AddComponent<Recorder>();
        EngineObject.DontDestroyOnLoad(kept);
        var gone = new SceneObject("gone");
        gone.AddComponent<Recorder>();
        bool built = false;
        // The builder never uses its argument: objects created while it runs land in the scene
        // being loaded.
        SceneManager.RegisterBuilder("Next", s => { built = true; new SceneObject("fresh"); });
        var scene = SceneManager.LoadScene("Next");
        Assert.True(built);
        Assert.True(kept.IsAlive);
        // No frame is stepped here, so the load itself destroys the old objects.
        Assert.False(gone.IsAlive);
        Assert.Contains("gone.OnDestroy", Calls);
        Assert.DoesNotContain("kept.OnDestroy", Calls);
        // The kept object is not among the new scene's roots, yet a lookup by name still finds it.
        Assert.Equal("fresh", Assert.Single(scene.RootObjects).Name);
        Assert.Same(kept, SceneObject.Find("kept"));
    }

    [Fact]
    public void FailingHookIsLoggedAndFrameGoesOn()
    {
        // Created first, so that its exception comes before the healthy component's turn in the
        // frame.
        new SceneObject("bad").AddComponent<Thrower>();
        new SceneObject("ok").AddComponent<Recorder>();
        Player.Step();
        Assert.Contains("ok.Update", Calls);
        Assert.Contains(LogCapture.Lines, l => l.Message.StartsWith("Update of Thrower on 'bad' failed"));
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }
}
