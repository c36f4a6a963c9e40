/*
 * Takes behaviours from Awake to OnDestroy and carries out queued destruction. Activate registers
 * a behaviour for the frame hooks and queues its Start; RunStarts must then run before RunUpdates
 * or RunLateUpdates will call it. Disable undoes the registration, and the destroy methods go
 * through Disable before they end a component. Hooks can re-enter this class at nearly any point,
 * so state is set before a hook is called, checked again after it, and loops run over snapshots or
 * fixed counts.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Vexel.Engine.Logging;
using Vexel.Engine.Routines;

namespace Vexel.Engine.Scene;

/// <summary>
/// Runs the behaviour hooks in the engine's order and keeps the per-frame lists. Main thread only.
/// Hooks that throw are logged and do not stop the frame.
/// </summary>
internal static class Lifecycle
{
    /// <summary>
    /// An enabled behaviour keeps its index here in UpdateSlot, and a negative slot means it is not
    /// listed. Disabling leaves a null hole until Compact runs. LateUpdates and LateSlot work the
    /// same way.
    /// </summary>
    private static readonly List<Behaviour?> Updates = [];
    private static readonly List<Behaviour?> LateUpdates = [];
    private static List<Behaviour> _startQueue = [];
    private static List<Behaviour> _startRun = [];
    private static readonly List<(EngineObject Target, float At)> DestroyQueue = [];
    private static readonly List<(EngineObject Target, float At)> DestroyDue = [];
    private static bool _updatesDirty, _lateDirty;
    private static readonly ConcurrentDictionary<Type, (bool Update, bool Late)> Overrides = new();

    /// <summary>
    /// No hooks run here, and slots and flags held by behaviours stay as they are, so behaviours
    /// should have been disabled or destroyed beforehand.
    /// </summary>
    public static void Reset()
    {
        Updates.Clear(); LateUpdates.Clear(); _startQueue.Clear(); _startRun.Clear(); DestroyQueue.Clear();
        _updatesDirty = _lateDirty = false;
    }

    /// <summary>Awake (once) and, when enabled, OnEnable with registration for the frame hooks.</summary>
    public static void Activate(Behaviour b)
    {
        if (b.IsDestroyed || !b.SceneObject.ActiveInHierarchy || b.SceneObject.Scene is not { IsRunning: true }) return;
        if (!b.Awoken)
        {
            // Set before the call, so a hook that re-enters Activate does not run Awake twice, and
            // an Awake that throws is not retried.
            b.Awoken = true;
            Call(b, static x => x.Awake(), "Awake");
            // Awake may have destroyed the behaviour or deactivated its object.
            if (b.IsDestroyed || !b.SceneObject.ActiveInHierarchy) return;
        }
        // A disabled behaviour still gets Awake but stops here. The EnableCalled test makes
        // repeated activation harmless.
        if (!b.Enabled || b.EnableCalled) return;
        b.EnableCalled = true;
        var (upd, late) = Overrides.GetOrAdd(b.GetType(), FindOverrides);
        // Registration precedes OnEnable, so a behaviour that disables itself inside that hook is
        // properly taken out again.
        if (upd) { b.UpdateSlot = Updates.Count; Updates.Add(b); }
        if (late) { b.LateSlot = LateUpdates.Count; LateUpdates.Add(b); }
        Call(b, static x => x.OnEnable(), "OnEnable");
        // EnableCalled is read again because OnEnable may have disabled the behaviour. StartQueued
        // prevents a second entry when it is switched off and on before RunStarts.
        if (!b.Started && !b.StartQueued && b.EnableCalled)
        {
            b.StartQueued = true;
            _startQueue.Add(b);
        }
    }

    public static void Disable(Behaviour b)
    {
        if (!b.EnableCalled) return;
        b.EnableCalled = false;
        // The entry is nulled rather than removed, because this may happen inside RunUpdates,
        // where a removal would shift the indices of the others.
        if (b.UpdateSlot >= 0) { Updates[b.UpdateSlot] = null; b.UpdateSlot = -1; _updatesDirty = true; }
        if (b.LateSlot >= 0) { LateUpdates[b.LateSlot] = null; b.LateSlot = -1; _lateDirty = true; }
        Call(b, static x => x.OnDisable(), "OnDisable");
    }

    public static void ActivateSubtree(SceneObject root)
    {
        var objects = SubtreeObjects(root);
        // Flags are refreshed for the whole subtree before any hook runs. Parents must precede
        // children, since each object reads its parent's stored flag.
        foreach (var o in objects) o.SetActiveInHierarchyFlag(o.ComputeActiveInHierarchy());
        foreach (var o in objects)
        {
            // An earlier hook in this loop may have deactivated or destroyed this object.
            if (!o.ActiveInHierarchy || o.IsDestroyed) continue;
            foreach (var c in o.Components.ToArray())
                if (c is Behaviour b) Activate(b);
        }
    }

    public static void DeactivateSubtree(SceneObject root)
    {
        var objects = SubtreeObjects(root);
        // The old flags are kept so that only objects going from active to inactive get OnDisable;
        // one that was already inactive is skipped.
        var wasActive = objects.Select(o => o.ActiveInHierarchy).ToArray();
        foreach (var o in objects) o.SetActiveInHierarchyFlag(o.ComputeActiveInHierarchy());
        for (int i = 0; i < objects.Count; i++)
        {
            if (!wasActive[i] || objects[i].ActiveInHierarchy) continue;
            foreach (var c in objects[i].Components.ToArray())
                if (c is Behaviour b)
                {
                    Disable(b);
                    // Losing the active state also ends routines, which Disable alone does not do.
                    b.StopAllRoutines();
                }
        }
    }

    /// <summary>
    /// Returns a snapshot, so hooks can change the hierarchy while callers loop over it.
    /// </summary>
    private static List<SceneObject> SubtreeObjects(SceneObject root)
    {
        var list = new List<SceneObject>();
        foreach (var t in root.Transform.DepthFirst()) list.Add(t.SceneObject);
        return list;
    }

    /// <summary>
    /// The two lists are swapped so that a Start which activates other behaviours adds to the other
    /// list; those wait for the next call.
    /// </summary>
    public static void RunStarts()
    {
        (_startRun, _startQueue) = (_startQueue, _startRun);
        foreach (var b in _startRun)
        {
            b.StartQueued = false;
            // A behaviour disabled since it was queued is dropped, and Activate queues it again
            // when it is next enabled.
            if (b.IsDestroyed || b.Started || !b.EnableCalled) continue;
            b.Started = true;
            Call(b, static x => x.Start(), "Start");
        }
        _startRun.Clear();
    }

    public static void RunUpdates()
    {
        // The count is fixed up front, so behaviours registered during this pass wait for the next
        // one.
        int count = Updates.Count;
        for (int i = 0; i < count; i++)
        {
            var b = Updates[i];
            if (b == null || !b.Started) continue;
            try { b.Update(); }
            catch (Exception e) { Log.Error($"Update of {b.GetType().Name} on '{SafeName(b)}' failed: {e}"); }
        }
        Compact(Updates, ref _updatesDirty, late: false);
    }

    public static void RunLateUpdates()
    {
        int count = LateUpdates.Count;
        for (int i = 0; i < count; i++)
        {
            var b = LateUpdates[i];
            if (b == null || !b.Started) continue;
            try { b.LateUpdate(); }
            catch (Exception e) { Log.Error($"LateUpdate of {b.GetType().Name} on '{SafeName(b)}' failed: {e}"); }
        }
        Compact(LateUpdates, ref _lateDirty, late: true);
    }

    /// <summary>
    /// Closes the holes in place, keeps the order and renumbers the slots. For example, [A, null,
    /// B] becomes [A, B], B's slot goes from 2 to 1, and one trailing entry is removed.
    /// </summary>
    private static void Compact(List<Behaviour?> list, ref bool dirty, bool late)
    {
        if (!dirty) return;
        dirty = false;
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var b = list[r];
            if (b == null) continue;
            list[w] = b;
            if (late) b.LateSlot = w; else b.UpdateSlot = w;
            w++;
        }
        list.RemoveRange(w, list.Count - w);
    }

    /// <summary>
    /// The time is absolute, on the clock later passed to FlushDestroys. A target queued twice does
    /// no harm, as DestroyNow ignores a destroyed one.
    /// </summary>
    public static void QueueDestroy(EngineObject target, float at) => DestroyQueue.Add((target, at));

    /// <summary>Destroys what was queued for this frame (or whose delay has run out).</summary>
    public static void FlushDestroys(float now)
    {
        if (DestroyQueue.Count == 0) return;
        DestroyDue.Clear();
        // Walking backwards keeps RemoveAt from skipping entries, and the second backward loop
        // restores queue order. With X, Y, Z queued and Y not yet due, DestroyDue holds Z, X, and
        // X is destroyed before Z. Destroys queued by hooks meanwhile wait for the next flush.
        for (int i = DestroyQueue.Count - 1; i >= 0; i--)
        {
            if (DestroyQueue[i].At > now) continue;
            DestroyDue.Add(DestroyQueue[i]);
            DestroyQueue.RemoveAt(i);
        }
        for (int i = DestroyDue.Count - 1; i >= 0; i--) DestroyNow(DestroyDue[i].Target);
        DestroyDue.Clear();
    }

    public static void DestroyNow(EngineObject target)
    {
        if (target.IsDestroyed) return;
        switch (target)
        {
            case SceneObject so: DestroyObject(so); break;
            // This case must stay above Component, which would also match a transform.
            case Transform t: throw new InvalidOperationException($"Cannot destroy the transform of '{t.Name}'; destroy the object instead.");
            case Component c: DestroyComponent(c); break;
            default: target.DestroyNow(); break;
        }
    }

    /// <summary>
    /// OnDisable runs across the whole subtree before the first OnDestroy. The tree is unlinked and
    /// its objects marked destroyed only afterwards, so hooks can still navigate it.
    /// </summary>
    private static void DestroyObject(SceneObject root)
    {
        var objects = SubtreeObjects(root);
        foreach (var o in objects)
            foreach (var c in o.Components.ToArray())
                if (c is Behaviour b) Disable(b);
        foreach (var o in objects)
            foreach (var c in o.Components.ToArray())
                EndComponent(c);
        var parent = root.Transform.Parent;
        if (parent != null) parent.DetachChild(root.Transform);
        else root.Scene?.RemoveRoot(root);
        foreach (var o in objects)
        {
            o.MarkDestroyed();
            o.ClearScene();
        }
    }

    private static void DestroyComponent(Component c)
    {
        if (c is Behaviour b) Disable(b);
        EndComponent(c);
        // Detached after the hooks, so OnDestroy can still find the component on its object.
        c.SceneObject.DetachComponent(c);
        c.IsDestroyed = true;
    }

    private static void EndComponent(Component c)
    {
        if (c is Behaviour b)
        {
            b.StopAllRoutines();
            // A behaviour that never had Awake, such as one in a template, gets no OnDestroy.
            if (b.Awoken) Call(b, static x => x.OnDestroy(), "OnDestroy");
        }
        c.DestroyNow();
    }

    private static void Call(Behaviour b, Action<Behaviour> hook, string name)
    {
        try { hook(b); }
        catch (Exception e) { Log.Error($"{name} of {b.GetType().Name} on '{SafeName(b)}' failed: {e}"); }
    }

    private static string SafeName(Component c) => c.IsDestroyed ? "(destroyed)" : c.Name;

    private static (bool, bool) FindOverrides(Type t)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
        // GetMethod finds the most derived version, so an override inherited from an intermediate
        // class counts too. Types that override neither hook stay out of the frame lists.
        bool upd = t.GetMethod(nameof(Behaviour.Update), flags, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);
        bool late = t.GetMethod(nameof(Behaviour.LateUpdate), flags, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);
        return (upd, late);
    }
}
