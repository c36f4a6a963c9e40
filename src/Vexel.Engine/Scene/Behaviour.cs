using System.Collections;
using Vexel.Engine.Routines;

namespace Vexel.Engine.Scene;

/// <summary>
/// A component with a lifecycle. All hooks run on the main thread: Awake when the object first becomes active,
/// OnEnable each time it becomes active and enabled, Start before its first Update, Update and LateUpdate once a frame,
/// OnDisable when it stops being active and enabled, OnDestroy when destroyed (only if it had awoken).
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool Awoken, Started, EnableCalled, StartQueued;
    internal int UpdateSlot = -1, LateSlot = -1;
    internal readonly List<Routine> Routines = [];

    /// <summary>Whether the hooks run; turning it off calls OnDisable, on calls OnEnable (while active).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed) return;
            if (value) { if (SceneObject.ActiveInHierarchy && SceneObject.Scene is { IsRunning: true }) Lifecycle.Activate(this); }
            else if (EnableCalled) Lifecycle.Disable(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Starts a routine: it runs now up to its first yield, then resumes as its waits say.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsDestroyed) throw new InvalidOperationException($"Cannot start a routine on destroyed '{Name}'.");
        if (!SceneObject.ActiveInHierarchy)
            throw new InvalidOperationException($"Routine cannot be started on '{Name}' because the object is inactive.");
        var r = new Routine(this, routine);
        Routines.Add(r);
        RoutineScheduler.Start(r);
        return r;
    }

    /// <summary>Stops a routine started on this behaviour; its nested routines end with it.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine == null || routine.Owner != this) return;
        routine.Stop();
    }

    public void StopAllRoutines()
    {
        foreach (var r in Routines.ToArray()) r.Stop();
        Routines.Clear();
    }

    /// <summary>Calls a method after a delay in seconds, through a routine.</summary>
    public Routine Invoke(Action action, float delaySeconds)
    {
        return StartRoutine(Delayed(action, delaySeconds));

        static IEnumerator Delayed(Action a, float d)
        {
            yield return new WaitForSeconds(d);
            a();
        }
    }
}
