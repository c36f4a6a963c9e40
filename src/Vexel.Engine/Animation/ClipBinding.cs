/*
 * Turns a clip's curves into values written on scene objects. `ClipBinding.Bind` resolves paths
 * and member names once into tracks, `Sample` evaluates the tracks at a time into a `SampledPose`
 * without touching the objects, and `SampledPose.Apply` does the writing, if asked blended toward
 * a second pose. An animator keeps one binding per clip and binds again when `Version` no longer
 * matches the clip or `IsIntact` turns false. Entries pile up in a pose, so a reused one must be
 * cleared before the next `Sample`.
 */
using System.Numerics;
using System.Reflection;
using System.Collections.Concurrent;
using Vexel.Engine.Logging;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Scene;

namespace Vexel.Engine.Animation;

/// <summary>A clip's curves resolved to the objects below one root; paths that lead nowhere are dropped (with a warning).</summary>
internal sealed class ClipBinding
{
    /// <summary>
    /// Gathers the curves that drive one transform, so that sampling fills a single pose entry per
    /// object.
    /// </summary>
    internal sealed class TransformTrack(Transform target)
    {
        public readonly Transform Target = target;
        /// <summary>
        /// Indexed as `TransformChannel.Names`: 0-2 position, 3-5 Euler angles, 6-8 scale, so
        /// "localEulerAngles.y" lands in slot 4. Null means the channel has no curve.
        /// </summary>
        public readonly AnimationCurve?[] Curves = new AnimationCurve?[9];

        /// <summary>Angles for Euler channels without a curve, read once: reading them back every frame could flip to an equal form.</summary>
        public readonly Vector3 BindEuler = target.LocalEulerAngles;
    }

    internal sealed class FloatTrack(Component target, FloatMember member, AnimationCurve curve)
    {
        public readonly Component Target = target;
        public readonly FloatMember Member = member;
        public readonly AnimationCurve Curve = curve;
    }

    private readonly List<TransformTrack> _transforms = [];
    private readonly List<FloatTrack> _floats = [];

    public AnimationClip Clip { get; }

    public int Version { get; }

    private ClipBinding(AnimationClip clip)
    {
        Clip = clip;
        // A snapshot: `SetCurve` and `ClearCurves` raise the clip's own number, and the mismatch
        // marks this binding as stale. Keys edited inside a curve need no new binding, because
        // tracks hold the curve object itself.
        Version = clip.Version;
    }

    /// <summary>False once an object that a track writes to has been destroyed.</summary>
    public bool IsIntact
    {
        // A binding without tracks counts as intact, so a clip whose paths all failed is not bound
        // again, with its warnings, on every frame. Children added later are picked up only by a
        // new binding.
        get
        {
            foreach (var t in _transforms) if (!t.Target.IsAlive) return false;
            foreach (var f in _floats) if (!f.Target.IsAlive) return false;
            return true;
        }
    }

    public static ClipBinding Bind(AnimationClip clip, Transform root, bool warn)
    {
        var b = new ClipBinding(clip);
        // Merges bindings that reach the same transform into one track; each curve then fills its
        // own slot.
        var byTransform = new Dictionary<Transform, TransformTrack>();
        foreach (var binding in clip.Bindings)
        {
            var target = binding.Path.Length == 0 ? root : root.Find(binding.Path);
            if (target == null)
            {
                if (warn) Log.Warning($"Animation clip '{clip.Name}': no object at path '{binding.Path}' below '{root.Name}'.");
                continue;
            }
            if (binding.Type == typeof(Transform))
            {
                if (!byTransform.TryGetValue(target, out var track))
                {
                    track = new TransformTrack(target);
                    byTransform.Add(target, track);
                    b._transforms.Add(track);
                }
                // The index cannot be -1 here, since `AnimationClip.SetCurve` rejects unknown
                // transform property names.
                track.Curves[TransformChannel.Of(binding.PropertyName)] = binding.Curve;
                continue;
            }
            var component = target.SceneObject.GetComponent(binding.Type);
            var member = FloatMember.Find(binding.Type, binding.PropertyName);
            if (component == null || member == null)
            {
                if (warn) Log.Warning($"Animation clip '{clip.Name}': no float '{binding.PropertyName}' of {binding.Type.Name} at path '{binding.Path}'.");
                continue;
            }
            b._floats.Add(new FloatTrack(component, member, binding.Curve));
        }
        return b;
    }

    /// <summary>Writes the clip's values at <paramref name="time"/> into <paramref name="pose"/>; channels without curves keep the current local values.</summary>
    public void Sample(float time, SampledPose pose)
    {
        foreach (var t in _transforms)
        {
            if (!t.Target.IsAlive) continue;
            var c = t.Curves;
            var tr = t.Target;
            var entry = pose.For(tr);
            // Each group of three is sampled if at least one axis has a curve, and the other axes
            // are filled in. With only a y curve giving 2, an object at (1, 5, 3) gets (1, 2, 3).
            // A group without curves leaves its flag false, and this clip then contributes nothing
            // to it.
            if (c[0] != null || c[1] != null || c[2] != null)
            {
                var p = tr.LocalPosition;
                entry.Position = new Vector3(c[0]?.Evaluate(time) ?? p.X, c[1]?.Evaluate(time) ?? p.Y, c[2]?.Evaluate(time) ?? p.Z);
                entry.HasPosition = true;
            }
            if (c[3] != null || c[4] != null || c[5] != null)
            {
                // Unlike position and scale, missing angles come from bind time, so a later
                // outside change to them is overwritten until the clip is bound again.
                var e = t.BindEuler;
                entry.Rotation = Quat.Euler(c[3]?.Evaluate(time) ?? e.X, c[4]?.Evaluate(time) ?? e.Y, c[5]?.Evaluate(time) ?? e.Z);
                entry.HasRotation = true;
            }
            if (c[6] != null || c[7] != null || c[8] != null)
            {
                var s = tr.LocalScale;
                entry.Scale = new Vector3(c[6]?.Evaluate(time) ?? s.X, c[7]?.Evaluate(time) ?? s.Y, c[8]?.Evaluate(time) ?? s.Z);
                entry.HasScale = true;
            }
        }
        foreach (var f in _floats)
            if (f.Target.IsAlive) pose.SetFloat(f.Target, f.Member, f.Curve.Evaluate(time));
    }
}

/// <summary>A public instance float field or property of a component type, read and written by reflection.</summary>
internal sealed class FloatMember
{
    /// <summary>
    /// Shared by all bindings, and failed lookups are cached as null too. The same type and name
    /// yield the same instance, which lets the (component, member) keys of two poses match by
    /// reference.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), FloatMember?> Cache = new();

    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    private FloatMember(FieldInfo? field, PropertyInfo? property)
    {
        _field = field;
        _property = property;
    }

    /// <summary>
    /// A field is tried first; one that is not a float or is read-only falls through to a property
    /// of that name. Case is ignored.
    /// </summary>
    public static FloatMember? Find(Type type, string name) => Cache.GetOrAdd((type, name), static key =>
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.IgnoreCase;
        var f = key.Item1.GetField(key.Item2, flags);
        if (f != null && f.FieldType == typeof(float) && !f.IsInitOnly) return new FloatMember(f, null);
        var p = key.Item1.GetProperty(key.Item2, flags);
        if (p != null && p.PropertyType == typeof(float) && p.CanRead && p.CanWrite && p.GetIndexParameters().Length == 0) return new FloatMember(null, p);
        return null;
    });

    /// <summary>
    /// Exactly one of the two infos is set, as `Find` creates instances only that way.
    /// </summary>
    public float Get(object target) => (float)(_field != null ? _field.GetValue(target)! : _property!.GetValue(target)!);

    public void Set(object target, float value)
    {
        if (_field != null) _field.SetValue(target, value);
        else _property!.SetValue(target, value);
    }
}

/// <summary>Values sampled from one or two clips before they are blended and written. Reused from frame to frame.</summary>
internal sealed class SampledPose
{
    /// <summary>
    /// A value means something only while its flag is true; recycled entries still hold old
    /// numbers.
    /// </summary>
    internal sealed class Entry
    {
        public Vector3 Position, Scale;
        public Quaternion Rotation;
        public bool HasPosition, HasRotation, HasScale;
    }

    private readonly Dictionary<Transform, Entry> _transforms = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(Component, FloatMember), float> _floats = [];
    private readonly List<Entry> _spare = [];

    public IReadOnlyDictionary<Transform, Entry> Transforms => _transforms;

    public IReadOnlyDictionary<(Component, FloatMember), float> Floats => _floats;

    public Entry For(Transform t)
    {
        if (_transforms.TryGetValue(t, out var e)) return e;
        // Reuses an entry released by `Clear` before allocating. Resetting the flags is what keeps
        // last frame's values from being applied.
        e = _spare.Count > 0 ? _spare[^1] : new Entry();
        if (_spare.Count > 0) _spare.RemoveAt(_spare.Count - 1);
        e.HasPosition = e.HasRotation = e.HasScale = false;
        _transforms.Add(t, e);
        return e;
    }

    public void SetFloat(Component c, FloatMember m, float value) => _floats[(c, m)] = value;

    public void Clear()
    {
        // Must run before the dictionary is emptied, or the entries would be lost to the pool. An
        // entry obtained earlier may be handed to another transform after this.
        _spare.AddRange(_transforms.Values);
        _transforms.Clear();
        _floats.Clear();
    }

    /// <summary>
    /// Writes the pose: this pose blended toward <paramref name="target"/> by <paramref name="weight"/> (0 = this,
    /// 1 = target); a value that only one side animates is blended with the object's current value.
    /// </summary>
    public void Apply(float weight, SampledPose? target)
    {
        // Values that only the target animates are not touched in this case.
        if (target == null || weight <= 0f)
        {
            foreach (var (t, e) in _transforms) Write(t, e.HasPosition ? e.Position : null, e.HasRotation ? e.Rotation : null, e.HasScale ? e.Scale : null);
            foreach (var ((c, m), v) in _floats) if (c.IsAlive) m.Set(c, v);
            return;
        }
        // Only the target is written, so values that just this pose animates stay as they are. The
        // inner call has a null target and ends in the branch above.
        if (weight >= 1f)
        {
            target.Apply(1f, null);
            return;
        }
        foreach (var (t, e) in _transforms)
        {
            target._transforms.TryGetValue(t, out var o);
            Blend(t, e, o, weight);
        }
        // Covers transforms missing from this pose; skipping the shared ones keeps them from being
        // blended twice.
        foreach (var (t, o) in target._transforms)
            if (!_transforms.ContainsKey(t)) Blend(t, null, o, weight);
        foreach (var ((c, m), v) in _floats)
        {
            if (!c.IsAlive) continue;
            // Without a target value the object's present one stands in: sampled 2, present 10 and
            // weight 0.25 give 2 + (10 - 2) * 0.25 = 4.
            float to = target._floats.TryGetValue((c, m), out var tv) ? tv : m.Get(c);
            m.Set(c, v + (to - v) * weight);
        }
        // The mirror case starts from the present value: present 10, target 2 and weight 0.25 give
        // 8.
        foreach (var ((c, m), v) in target._floats)
            if (c.IsAlive && !_floats.ContainsKey((c, m))) { float from = m.Get(c); m.Set(c, from + (v - from) * weight); }
    }

    private static void Blend(Transform t, Entry? a, Entry? b, float w)
    {
        if (!t.IsAlive) return;
        // A group is written if either side animates it, with the transform's local value
        // replacing the missing side. If neither does, null goes to `Write` and the group is left
        // alone.
        bool pos = (a?.HasPosition ?? false) || (b?.HasPosition ?? false);
        bool rot = (a?.HasRotation ?? false) || (b?.HasRotation ?? false);
        bool scl = (a?.HasScale ?? false) || (b?.HasScale ?? false);
        Vector3 p0 = a is { HasPosition: true } ? a.Position : t.LocalPosition, p1 = b is { HasPosition: true } ? b.Position : t.LocalPosition;
        Quaternion r0 = a is { HasRotation: true } ? a.Rotation : t.LocalRotation, r1 = b is { HasRotation: true } ? b.Rotation : t.LocalRotation;
        Vector3 s0 = a is { HasScale: true } ? a.Scale : t.LocalScale, s1 = b is { HasScale: true } ? b.Scale : t.LocalScale;
        Write(t, pos ? Vector3.Lerp(p0, p1, w) : null, rot ? Quaternion.Slerp(r0, r1, w) : null, scl ? Vector3.Lerp(s0, s1, w) : null);
    }

    /// <summary>
    /// Null leaves that part of the transform unchanged; position and rotation go through one call
    /// when both are present.
    /// </summary>
    private static void Write(Transform t, Vector3? position, Quaternion? rotation, Vector3? scale)
    {
        if (!t.IsAlive) return;
        if (position.HasValue && rotation.HasValue) t.SetLocalPositionAndRotation(position.Value, rotation.Value);
        else if (position.HasValue) t.LocalPosition = position.Value;
        else if (rotation.HasValue) t.LocalRotation = rotation.Value;
        if (scale.HasValue) t.LocalScale = scale.Value;
    }
}
