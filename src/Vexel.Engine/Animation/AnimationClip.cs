using Vexel.Engine.Scene;

namespace Vexel.Engine.Animation;

/// <summary>One animated value of a clip: a property of a component on the object at a path below the animated root.</summary>
public sealed class CurveBinding
{
    internal CurveBinding(string path, Type type, string propertyName, AnimationCurve curve)
    {
        Path = path;
        Type = type;
        PropertyName = propertyName;
        Curve = curve;
    }

    /// <summary>Child names from the animated root, "/"-separated ("Reference/Hips"); "" is the root itself.</summary>
    public string Path { get; }

    /// <summary><see cref="Transform"/>, or the component type whose float field or property is animated.</summary>
    public Type Type { get; }

    /// <summary>For transforms "localPosition.x", "localEulerAngles.y", "localScale.z" (and the other axes); else a float member name.</summary>
    public string PropertyName { get; }

    public AnimationCurve Curve { get; internal set; }
}

/// <summary>
/// A set of curves that animate transforms and float members of components below an animated root. Curves are
/// shared, not copied. Sampling writes local values on the main thread.
/// </summary>
public sealed class AnimationClip : EngineObject
{
    private readonly List<CurveBinding> _bindings = [];
    private float? _length;

    public AnimationClip(string name = "Clip") => Name = name;

    /// <summary>Bumped on every change of the curves so that animators re-bind.</summary>
    public int Version { get; private set; }

    /// <summary>Seconds; by default the time of the latest key of any curve. Setting fixes it (a negative value restores the default).</summary>
    public float Length
    {
        get => _length ?? (_bindings.Count == 0 ? 0f : _bindings.Max(b => b.Curve.Length == 0 ? 0f : b.Curve[b.Curve.Length - 1].Time));
        set => _length = value < 0f ? null : value;
    }

    public float FrameRate { get; set; } = 60f;

    public IReadOnlyList<CurveBinding> Bindings => _bindings;

    /// <summary>Sets (or with a null curve removes) the curve of one property. Unknown transform properties throw.</summary>
    public void SetCurve(string relativePath, Type type, string propertyName, AnimationCurve? curve)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentException.ThrowIfNullOrEmpty(propertyName);
        relativePath = (relativePath ?? "").Trim('/');
        if (type == typeof(Transform) && TransformChannel.Of(propertyName) < 0)
            throw new ArgumentException($"Clip '{Name}': '{propertyName}' is not an animatable transform property.", nameof(propertyName));
        if (!typeof(Component).IsAssignableFrom(type))
            throw new ArgumentException($"Clip '{Name}': {type.Name} is not a component type.", nameof(type));

        int i = _bindings.FindIndex(b => b.Path == relativePath && b.Type == type && b.PropertyName == propertyName);
        if (curve == null)
        {
            if (i >= 0) _bindings.RemoveAt(i);
        }
        else if (i >= 0) _bindings[i].Curve = curve;
        else _bindings.Add(new CurveBinding(relativePath, type, propertyName, curve));
        Version++;
    }

    public void ClearCurves()
    {
        _bindings.Clear();
        Version++;
    }

    /// <summary>Poses the objects below <paramref name="root"/> as the clip has them at <paramref name="time"/> seconds (clamped to the clip).</summary>
    public void SampleAnimation(SceneObject root, float time)
    {
        var bound = ClipBinding.Bind(this, root.Transform, warn: false);
        var pose = new SampledPose();
        bound.Sample(Math.Clamp(time, 0f, Length), pose);
        pose.Apply(1f, null);
    }
}

/// <summary>Names of the nine animatable transform channels: position, Euler angles and scale, x y z each.</summary>
internal static class TransformChannel
{
    public static readonly string[] Names =
    [
        "localPosition.x", "localPosition.y", "localPosition.z",
        "localEulerAngles.x", "localEulerAngles.y", "localEulerAngles.z",
        "localScale.x", "localScale.y", "localScale.z",
    ];

    public static int Of(string propertyName) => Array.IndexOf(Names, propertyName);
}
