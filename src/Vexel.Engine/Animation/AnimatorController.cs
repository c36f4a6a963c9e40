using Vexel.Engine.Scene;

namespace Vexel.Engine.Animation;

/// <summary>A named state of a controller: the clip it plays, whether it loops, and its own speed factor.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationClip? clip, bool loop, float speed)
    {
        Name = name;
        Clip = clip;
        Loop = loop;
        Speed = speed;
    }

    public string Name { get; }

    public AnimationClip? Clip { get; set; }

    public bool Loop { get; set; }

    public float Speed { get; set; }

    public override string ToString() => $"State '{Name}' ({Clip?.Name ?? "no clip"})";
}

/// <summary>What an <see cref="Animator"/> plays: named states and the state it starts in. An asset shared by animators.</summary>
public abstract class RuntimeAnimatorController : EngineObject
{
    /// <summary>The clips of every state, each once.</summary>
    public abstract IReadOnlyList<AnimationClip> AnimationClips { get; }

    /// <summary>The state an animator enters when it gets this controller; null when there are no states.</summary>
    public abstract AnimatorState? DefaultState { get; }

    public abstract AnimatorState? FindState(string name);
}

/// <summary>A controller built in code: named states (name -> clip, loop, speed) and a default state (the first added unless set).</summary>
public sealed class AnimatorController : RuntimeAnimatorController
{
    private readonly List<AnimatorState> _states = [];
    private string? _defaultStateName;

    public AnimatorController(string name = "Controller") => Name = name;

    public IReadOnlyList<AnimatorState> States => _states;

    /// <summary>Name of the state animators start in; the first state when unset or when it names no state.</summary>
    public string? DefaultStateName
    {
        get => DefaultState?.Name;
        set => _defaultStateName = value;
    }

    public override AnimatorState? DefaultState =>
        (_defaultStateName != null ? FindState(_defaultStateName) : null) ?? (_states.Count > 0 ? _states[0] : null);

    public override IReadOnlyList<AnimationClip> AnimationClips =>
        _states.Where(s => s.Clip != null).Select(s => s.Clip!).Distinct().ToList();

    /// <summary>Adds a state; a second state of the same name throws.</summary>
    public AnimatorState AddState(string name, AnimationClip? clip, bool loop = false, float speed = 1f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (FindState(name) != null) throw new ArgumentException($"Controller '{Name}' already has a state '{name}'.", nameof(name));
        var s = new AnimatorState(name, clip, loop, speed);
        _states.Add(s);
        return s;
    }

    public bool RemoveState(string name) => _states.RemoveAll(s => s.Name == name) > 0;

    public override AnimatorState? FindState(string name)
    {
        foreach (var s in _states)
            if (s.Name == name) return s;
        return null;
    }
}

/// <summary>
/// A controller that plays the states of a base controller with some clips replaced, found by the original clip's
/// name. The states it hands out are its own copies, refreshed whenever an override or the base state changes.
/// </summary>
public sealed class AnimatorOverrideController : RuntimeAnimatorController
{
    private readonly Dictionary<string, AnimationClip?> _overrides = [];
    private readonly Dictionary<AnimatorState, AnimatorState> _derived = new(ReferenceEqualityComparer.Instance);

    public AnimatorOverrideController(RuntimeAnimatorController? baseController = null, string name = "Override Controller")
    {
        BaseController = baseController;
        Name = name;
    }

    public RuntimeAnimatorController? BaseController { get; set; }

    /// <summary>The clip that replaces the base clip named <paramref name="originalClipName"/>; null removes the override.</summary>
    public AnimationClip? this[string originalClipName]
    {
        get => _overrides.GetValueOrDefault(originalClipName);
        set
        {
            if (value == null) _overrides.Remove(originalClipName);
            else _overrides[originalClipName] = value;
        }
    }

    public AnimationClip? this[AnimationClip originalClip]
    {
        get => this[originalClip.Name];
        set => this[originalClip.Name] = value;
    }

    public override IReadOnlyList<AnimationClip> AnimationClips =>
        BaseController?.AnimationClips.Select(c => this[c.Name] ?? c).Distinct().ToList() ?? [];

    public override AnimatorState? DefaultState => Derive(BaseController?.DefaultState);

    public override AnimatorState? FindState(string name) => Derive(BaseController?.FindState(name));

    private AnimatorState? Derive(AnimatorState? baseState)
    {
        if (baseState == null) return null;
        var clip = baseState.Clip != null && _overrides.TryGetValue(baseState.Clip.Name, out var o) ? o : baseState.Clip;
        if (!_derived.TryGetValue(baseState, out var d))
        {
            d = new AnimatorState(baseState.Name, clip, baseState.Loop, baseState.Speed);
            _derived.Add(baseState, d);
        }
        d.Clip = clip;
        d.Loop = baseState.Loop;
        d.Speed = baseState.Speed;
        return d;
    }
}
