using Vexel.Engine.Logging;
using Vexel.Engine.Scene;

namespace Vexel.Engine.Animation;

/// <summary>What an animator is playing: the state's name, its clip length and how far it has got.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(string name, float length, float normalizedTime, bool loop, float speed)
    {
        Name = name;
        Length = length;
        NormalizedTime = normalizedTime;
        Loop = loop;
        Speed = speed;
    }

    /// <summary>The state's name; "" when nothing plays.</summary>
    public string Name { get; }

    /// <summary>The clip's length in seconds.</summary>
    public float Length { get; }

    /// <summary>Played time over length: its whole part counts completed loops; 1 or more means a one-shot state has finished.</summary>
    public float NormalizedTime { get; }

    public bool Loop { get; }

    public float Speed { get; }

    public bool IsName(string name) => Name == name;
}

/// <summary>
/// Plays the states of a controller on the objects below its own object (clip paths are relative to it). Time
/// advances and the pose is written in LateUpdate, after every Update of the frame, by the scaled frame time times
/// <see cref="Speed"/> and the state's speed. A newly played state shows its start time in that same frame's
/// LateUpdate. Disabling the animator freezes the pose and keeps the state. Main thread.
/// </summary>
public sealed class Animator : Behaviour
{
    [SerializeField] private RuntimeAnimatorController? _controller;
    [SerializeField] private float _speed = 1f;

    private AnimatorState? _state, _previous;
    private float _time, _previousTime;
    private float _fadeDuration, _fadeElapsed;
    private bool _fresh;
    private readonly Dictionary<AnimationClip, ClipBinding> _bindings = new(ReferenceEqualityComparer.Instance);
    private readonly SampledPose _fromPose = new(), _toPose = new();

    /// <summary>
    /// The controller in use; it may be exchanged at any time. A new controller starts in its default state at the
    /// next evaluation unless <see cref="Play"/> names another state first; null stops animating (the pose stays).
    /// </summary>
    public RuntimeAnimatorController? RuntimeAnimatorController
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(_controller, value)) return;
            _controller = value;
            _state = _previous = null;
            _time = _previousTime = 0f;
            _fadeDuration = 0f;
            _bindings.Clear();
        }
    }

    /// <summary>Factor on the frame time for every state.</summary>
    public float Speed { get => _speed; set => _speed = value; }

    public bool IsInTransition => _previous != null;

    /// <summary>The state playing now (during a cross-fade, the one faded to).</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo()
    {
        EnsureState();
        if (_state == null) return new AnimatorStateInfo("", 0f, 0f, false, 0f);
        float length = _state.Clip?.Length ?? 0f;
        float normalized = length > 0f ? _time / length : _fresh ? 0f : 1f;
        return new AnimatorStateInfo(_state.Name, length, normalized, _state.Loop, _state.Speed);
    }

    /// <summary>Starts a state at <paramref name="normalizedTime"/> (0 = its start), even when it is already playing. An unknown state logs a warning and changes nothing.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        var state = Resolve(stateName);
        if (state == null) return;
        _state = state;
        _time = normalizedTime * (state.Clip?.Length ?? 0f);
        _fresh = true;
        _previous = null;
        _fadeDuration = 0f;
    }

    /// <summary>Fades from the current state to another over a share of the new state's length.</summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, float normalizedTime = 0f)
    {
        var state = Resolve(stateName);
        if (state == null) return;
        StartFade(state, normalizedTransitionDuration * (state.Clip?.Length ?? 0f), normalizedTime);
    }

    /// <summary>Fades from the current state to another over <paramref name="seconds"/>.</summary>
    public void CrossFadeInFixedTime(string stateName, float seconds, float normalizedTime = 0f)
    {
        var state = Resolve(stateName);
        if (state == null) return;
        StartFade(state, seconds, normalizedTime);
    }

    /// <summary>Forgets the objects that clips were bound to, so that renamed or added children are found again.</summary>
    public void Rebind() => _bindings.Clear();

    /// <summary>
    /// Advances by <paramref name="deltaTime"/> seconds (times the speeds) and writes the pose. LateUpdate calls it
    /// with the frame's scaled time; tools may call it directly.
    /// </summary>
    public void Evaluate(float deltaTime)
    {
        if (_controller == null) return;
        EnsureState();
        if (_state == null) return;
        if (!_fresh)
        {
            _time += deltaTime * _speed * _state.Speed;
            if (_previous != null)
            {
                _previousTime += deltaTime * _speed * _previous.Speed;
                _fadeElapsed += deltaTime * MathF.Abs(_speed);
            }
        }
        _fresh = false;

        _toPose.Clear();
        Sample(_state, _time, _toPose);
        if (_previous != null && _fadeElapsed < _fadeDuration)
        {
            _fromPose.Clear();
            Sample(_previous, _previousTime, _fromPose);
            _fromPose.Apply(_fadeElapsed / _fadeDuration, _toPose);
        }
        else
        {
            _previous = null;
            _toPose.Apply(1f, null);
        }
    }

    protected internal override void LateUpdate() => Evaluate(Runtime.Time.DeltaTime);

    private void StartFade(AnimatorState state, float seconds, float normalizedTime)
    {
        EnsureState();
        if (_state == null || seconds <= 0f || ReferenceEquals(_state, state))
        {
            Play(state.Name, normalizedTime);
            return;
        }
        _previous = _state;
        _previousTime = _time;
        _state = state;
        _time = normalizedTime * (state.Clip?.Length ?? 0f);
        _fadeDuration = seconds;
        _fadeElapsed = 0f;
        _fresh = true;
    }

    private AnimatorState? Resolve(string stateName)
    {
        if (_controller == null)
        {
            Log.Warning($"Animator on '{Name}' has no controller; cannot play state '{stateName}'.");
            return null;
        }
        var state = _controller.FindState(stateName);
        if (state == null)
        {
            EnsureState();
            Log.Warning($"Animator on '{Name}': state '{stateName}' does not exist in controller '{_controller.Name}'; keeps playing '{_state?.Name ?? "nothing"}'.");
        }
        return state;
    }

    private void EnsureState()
    {
        if (_state != null || _controller == null) return;
        _state = _controller.DefaultState;
        _time = 0f;
        _fresh = true;
    }

    private void Sample(AnimatorState state, float time, SampledPose pose)
    {
        var clip = state.Clip;
        if (clip == null || !clip.IsAlive) return;
        if (!_bindings.TryGetValue(clip, out var bound) || bound.Version != clip.Version || !bound.IsIntact)
        {
            bound = ClipBinding.Bind(clip, Transform, warn: true);
            _bindings[clip] = bound;
        }
        float length = clip.Length;
        float t = length <= 0f ? 0f : state.Loop ? Wrap(time, length) : Math.Clamp(time, 0f, length);
        bound.Sample(t, pose);
    }

    private static float Wrap(float time, float length)
    {
        float r = time % length;
        return r < 0f ? r + length : r;
    }
}
