namespace Vexel.Engine.Animation;

/// <summary>A key of a curve: a value at a time with the slopes (value per second) arriving and leaving.</summary>
public struct Keyframe : IEquatable<Keyframe>
{
    public float Time;
    public float Value;
    public float InTangent;
    public float OutTangent;

    public Keyframe(float time, float value) : this(time, value, 0f, 0f) { }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
    }

    public readonly bool Equals(Keyframe o) => Time == o.Time && Value == o.Value && InTangent == o.InTangent && OutTangent == o.OutTangent;
    public override readonly bool Equals(object? obj) => obj is Keyframe k && Equals(k);
    public override readonly int GetHashCode() => HashCode.Combine(Time, Value, InTangent, OutTangent);
    public override readonly string ToString() => FormattableString.Invariant($"({Time}, {Value}, in {InTangent}, out {OutTangent})");
}

/// <summary>
/// A keyframe curve. Between two keys it is the cubic Hermite through both values whose end slopes are the left
/// key's out-tangent and the right key's in-tangent (so the tangents are scaled by the key interval in the unit
/// form); an infinite tangent holds the left value up to the next key. Before the first key and after the last it
/// holds their values; one key gives a constant, none gives 0. Keys are kept sorted by time. Not thread-safe.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] _keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        _keys = Sorted(keys);
    }

    /// <summary>Copies of the keys in time order; setting sorts a copy (a later key at an equal time wins).</summary>
    public Keyframe[] Keys
    {
        get => (Keyframe[])_keys.Clone();
        set => _keys = Sorted(value ?? []);
    }

    public int Length => _keys.Length;

    public Keyframe this[int index] => _keys[index];

    /// <summary>Inserts a key in time order and returns its index; -1 (and no change) when a key already has that time.</summary>
    public int AddKey(Keyframe key)
    {
        int i = Array.BinarySearch(_keys, key, TimeOrder.Instance);
        if (i >= 0) return -1;
        i = ~i;
        var next = new Keyframe[_keys.Length + 1];
        Array.Copy(_keys, 0, next, 0, i);
        next[i] = key;
        Array.Copy(_keys, i, next, i + 1, _keys.Length - i);
        _keys = next;
        return i;
    }

    /// <summary>Adds a key whose tangents are the slope between its new neighbours (0 at either end of the curve).</summary>
    public int AddKey(float time, float value)
    {
        int i = AddKey(new Keyframe(time, value));
        if (i < 0) return i;
        if (i > 0 && i < _keys.Length - 1)
        {
            var (prev, next) = (_keys[i - 1], _keys[i + 1]);
            float slope = (next.Value - prev.Value) / (next.Time - prev.Time);
            _keys[i].InTangent = _keys[i].OutTangent = slope;
        }
        return i;
    }

    /// <summary>Replaces the key at <paramref name="index"/>; returns its index after re-sorting, or -1 when another key has that time.</summary>
    public int MoveKey(int index, Keyframe key)
    {
        if ((uint)index >= (uint)_keys.Length) throw new ArgumentOutOfRangeException(nameof(index));
        for (int i = 0; i < _keys.Length; i++)
            if (i != index && _keys[i].Time == key.Time) return -1;
        RemoveKey(index);
        return AddKey(key);
    }

    public void RemoveKey(int index)
    {
        if ((uint)index >= (uint)_keys.Length) throw new ArgumentOutOfRangeException(nameof(index));
        var next = new Keyframe[_keys.Length - 1];
        Array.Copy(_keys, 0, next, 0, index);
        Array.Copy(_keys, index + 1, next, index, _keys.Length - index - 1);
        _keys = next;
    }

    /// <summary>The curve's value at <paramref name="time"/>.</summary>
    public float Evaluate(float time)
    {
        var k = _keys;
        int n = k.Length;
        if (n == 0) return 0f;
        if (n == 1 || time <= k[0].Time) return k[0].Value;
        if (time >= k[n - 1].Time) return k[n - 1].Value;

        // Last key at or before time.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].Time <= time) lo = mid; else hi = mid;
        }
        return Hermite(k[lo], k[hi], time);
    }

    private static float Hermite(in Keyframe a, in Keyframe b, float time)
    {
        float dt = b.Time - a.Time;
        if (!float.IsFinite(a.OutTangent) || !float.IsFinite(b.InTangent)) return a.Value;
        float s = (time - a.Time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * a.OutTangent * dt + h01 * b.Value + h11 * b.InTangent * dt;
    }

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        if (t0 == t1) return new AnimationCurve(new Keyframe(t0, v1));
        float slope = (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, 0f, slope), new Keyframe(t1, v1, slope, 0f));
    }

    /// <summary>A curve that eases in and out (flat tangents) from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        t0 == t1 ? new AnimationCurve(new Keyframe(t0, v1)) : new AnimationCurve(new Keyframe(t0, v0), new Keyframe(t1, v1));

    /// <summary>The value <paramref name="value"/> from t0 to t1.</summary>
    public static AnimationCurve Constant(float t0, float t1, float value) =>
        t0 == t1 ? new AnimationCurve(new Keyframe(t0, value)) : new AnimationCurve(new Keyframe(t0, value), new Keyframe(t1, value));

    /// <summary>A copy with its own keys.</summary>
    public AnimationCurve Copy() => new() { _keys = (Keyframe[])_keys.Clone() };

    private static Keyframe[] Sorted(Keyframe[] keys)
    {
        var copy = (Keyframe[])keys.Clone();
        // Stable sort, then keep the last of equal times so that keys stay strictly increasing.
        var ordered = copy.Select((k, i) => (k, i)).OrderBy(p => p.k.Time).ThenBy(p => p.i).Select(p => p.k).ToList();
        for (int i = ordered.Count - 2; i >= 0; i--)
            if (ordered[i].Time == ordered[i + 1].Time) ordered.RemoveAt(i);
        return ordered.ToArray();
    }

    private sealed class TimeOrder : IComparer<Keyframe>
    {
        public static readonly TimeOrder Instance = new();
        public int Compare(Keyframe x, Keyframe y) => x.Time.CompareTo(y.Time);
    }
}
