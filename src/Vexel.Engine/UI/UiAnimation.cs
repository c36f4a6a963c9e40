using System.Numerics;
using Vexel.Engine.Logging;
using Vexel.Engine.Runtime;
using Vexel.Engine.Scene;

namespace Vexel.Engine.UI;

/// <summary>What a track of a UI clip animates on its target.</summary>
public enum UiAnimProperty
{
    AnchoredPositionX,
    AnchoredPositionY,
    /// <summary>Uniform x and y scale of the transform.</summary>
    Scale,
    ScaleX,
    ScaleY,
    /// <summary>Alpha of the target's <see cref="CanvasGroup"/> (added when missing).</summary>
    Alpha,
    /// <summary>Rotation about the view axis, in degrees.</summary>
    RotationZ,
    SizeDeltaX,
    SizeDeltaY,
}

/// <summary>How a curve runs from one key to the next.</summary>
public enum CurveEase { Linear, EaseIn, EaseOut, EaseInOut, Step }

/// <summary>A key of a <see cref="UiCurve"/>; its ease shapes the segment that starts at it.</summary>
public readonly record struct UiKeyframe(float Time, float Value, CurveEase Ease = CurveEase.Linear);

/// <summary>A value over time through keys; before the first key it holds the first value, after the last the last.</summary>
public sealed class UiCurve
{
    private readonly UiKeyframe[] _keys;

    public UiCurve(params UiKeyframe[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("A curve needs at least one key.");
        _keys = keys.OrderBy(k => k.Time).ToArray();
    }

    public IReadOnlyList<UiKeyframe> Keys => _keys;

    public float Length => _keys[^1].Time;

    public static UiCurve Linear(float t0, float v0, float t1, float v1) => new(new UiKeyframe(t0, v0), new UiKeyframe(t1, v1));

    public static UiCurve EaseOut(float t0, float v0, float t1, float v1) => new(new UiKeyframe(t0, v0, CurveEase.EaseOut), new UiKeyframe(t1, v1));

    public static UiCurve EaseInOut(float t0, float v0, float t1, float v1) => new(new UiKeyframe(t0, v0, CurveEase.EaseInOut), new UiKeyframe(t1, v1));

    public float Evaluate(float t)
    {
        if (t <= _keys[0].Time) return _keys[0].Value;
        for (int i = 0; i < _keys.Length - 1; i++)
        {
            var a = _keys[i];
            var b = _keys[i + 1];
            if (t > b.Time) continue;
            float span = b.Time - a.Time;
            float u = span <= 0 ? 1f : (t - a.Time) / span;
            u = a.Ease switch
            {
                CurveEase.EaseIn => u * u,
                CurveEase.EaseOut => 1 - (1 - u) * (1 - u),
                CurveEase.EaseInOut => u * u * (3 - 2 * u),
                CurveEase.Step => u >= 1 ? 1 : 0,
                _ => u,
            };
            return a.Value + (b.Value - a.Value) * u;
        }
        return _keys[^1].Value;
    }
}

/// <summary>One animated property of one object, found by a path below the player ("" is the player's own object).</summary>
public sealed class UiAnimationTrack(string path, UiAnimProperty property, UiCurve curve)
{
    public string Path { get; } = path ?? "";
    public UiAnimProperty Property { get; } = property;
    public UiCurve Curve { get; } = curve;
}

/// <summary>A named set of tracks played together ("In", "Out", "Zhankai", "Shousuo").</summary>
public sealed class UiAnimationClip(string name)
{
    private readonly List<UiAnimationTrack> _tracks = [];

    public string Name { get; } = name;

    /// <summary>Starts over at the end instead of finishing.</summary>
    public bool Loop { get; set; }

    public IReadOnlyList<UiAnimationTrack> Tracks => _tracks;

    /// <summary>The time of the last key of any track.</summary>
    public float Length => _tracks.Count == 0 ? 0f : _tracks.Max(t => t.Curve.Length);

    public UiAnimationClip Add(string path, UiAnimProperty property, UiCurve curve)
    {
        _tracks.Add(new UiAnimationTrack(path, property, curve));
        return this;
    }

    public UiAnimationClip Add(UiAnimProperty property, UiCurve curve) => Add("", property, curve);
}

/// <summary>
/// Plays named UI clips on its object and the objects below it: <see cref="Play"/> starts a clip from its beginning
/// (applying its first frame at once), Update advances it by unscaled time, and when a non-looping clip reaches
/// its end the last frame is applied and <see cref="Finished"/> is raised with the clip's name. Playing another
/// clip replaces the running one. Played while inactive, the clip starts when the object becomes active.
/// </summary>
public sealed class UiAnimation : Behaviour
{
    [SerializeField] private List<UiAnimationClip> _clips = [];

    private UiAnimationClip? _current;
    private string? _pending;
    private float _time;

    /// <summary>Raised in Update with the clip's name when a clip finished.</summary>
    public UiEvent<string> Finished { get; } = new();

    public IReadOnlyList<UiAnimationClip> Clips => _clips;

    public bool IsPlaying => _current != null;

    /// <summary>The running clip's name, or null.</summary>
    public string? CurrentClip => _current?.Name;

    /// <summary>Seconds into the running clip.</summary>
    public float Time => _time;

    public bool IsPlayingClip(string name) => _current?.Name == name;

    /// <summary>Adds (or replaces, by name) a clip.</summary>
    public UiAnimation AddClip(UiAnimationClip clip)
    {
        _clips.RemoveAll(c => c.Name == clip.Name);
        _clips.Add(clip);
        return this;
    }

    public UiAnimationClip? GetClip(string name) => _clips.Find(c => c.Name == name);

    public void Play(string name)
    {
        var clip = GetClip(name);
        if (clip == null)
        {
            Log.Warning($"UI animation '{name}' not found on '{Name}'.");
            return;
        }
        if (!IsActiveAndEnabled)
        {
            _pending = name;
            return;
        }
        _current = clip;
        _time = 0f;
        Apply(clip, 0f);
    }

    public void Stop()
    {
        _current = null;
        _pending = null;
    }

    /// <summary>Applies a clip at a time without playing it.</summary>
    public void Sample(string name, float time)
    {
        var clip = GetClip(name);
        if (clip != null) Apply(clip, time);
    }

    protected internal override void OnEnable()
    {
        if (_pending == null) return;
        var p = _pending;
        _pending = null;
        Play(p);
    }

    protected internal override void OnDisable() => _current = null;

    protected internal override void Update()
    {
        var clip = _current;
        if (clip == null) return;
        _time += Runtime.Time.UnscaledDeltaTime;
        float length = clip.Length;
        if (clip.Loop && length > 0)
        {
            if (_time > length) _time %= length;
            Apply(clip, _time);
            return;
        }
        if (_time < length)
        {
            Apply(clip, _time);
            return;
        }
        Apply(clip, length);
        _current = null;
        Finished.Invoke(clip.Name);
    }

    private void Apply(UiAnimationClip clip, float time)
    {
        foreach (var track in clip.Tracks)
        {
            var target = track.Path.Length == 0 ? Transform : Transform.Find(track.Path);
            if (target == null) continue;
            float v = track.Curve.Evaluate(time);
            var so = target.SceneObject;
            switch (track.Property)
            {
                case UiAnimProperty.AnchoredPositionX:
                case UiAnimProperty.AnchoredPositionY:
                case UiAnimProperty.SizeDeltaX:
                case UiAnimProperty.SizeDeltaY:
                {
                    var rt = so.GetComponent<RectTransform>();
                    if (rt == null) break;
                    if (track.Property == UiAnimProperty.AnchoredPositionX) rt.AnchoredPosition = rt.AnchoredPosition with { X = v };
                    else if (track.Property == UiAnimProperty.AnchoredPositionY) rt.AnchoredPosition = rt.AnchoredPosition with { Y = v };
                    else if (track.Property == UiAnimProperty.SizeDeltaX) rt.SizeDelta = rt.SizeDelta with { X = v };
                    else rt.SizeDelta = rt.SizeDelta with { Y = v };
                    break;
                }
                case UiAnimProperty.Scale:
                    target.LocalScale = new Vector3(v, v, target.LocalScale.Z);
                    break;
                case UiAnimProperty.ScaleX:
                    target.LocalScale = target.LocalScale with { X = v };
                    break;
                case UiAnimProperty.ScaleY:
                    target.LocalScale = target.LocalScale with { Y = v };
                    break;
                case UiAnimProperty.RotationZ:
                    target.LocalEulerAngles = target.LocalEulerAngles with { Z = v };
                    break;
                case UiAnimProperty.Alpha:
                    (so.GetComponent<CanvasGroup>() ?? so.AddComponent<CanvasGroup>()).Alpha = v;
                    break;
            }
        }
    }
}
