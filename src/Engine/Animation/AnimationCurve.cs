namespace Brakkon.Engine;

/// <summary>
/// How a curve or clip carries on outside its keys. The numbers are the ones stored in
/// templates, so they stay as they are.
/// </summary>
public enum WrapMode
{
    /// <summary>Whatever the owner does by default; for a curve, hold the end value.</summary>
    Default = 0,
    /// <summary>Play once; for a curve, hold the end value.</summary>
    Once = 1,
    Loop = 2,
    PingPong = 4,
    ClampForever = 8,
}

/// <summary>One key of a curve: a value at a time, with the slopes going in and out of it.</summary>
public struct Keyframe : IEquatable<Keyframe>
{
    public float Time;
    public float Value;
    /// <summary>Slope arriving at this key (value per second). Infinity makes the segment before it a step.</summary>
    public float InTangent;
    /// <summary>Slope leaving this key (value per second). Infinity makes the segment after it a step.</summary>
    public float OutTangent;

    public Keyframe(float time, float value) : this(time, value, 0f, 0f) { }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        Time = time; Value = value; InTangent = inTangent; OutTangent = outTangent;
    }

    public readonly bool Equals(Keyframe other)
        => Time.Equals(other.Time) && Value.Equals(other.Value) && InTangent.Equals(other.InTangent) && OutTangent.Equals(other.OutTangent);
    public override readonly bool Equals(object? obj) => obj is Keyframe k && Equals(k);
    public override readonly int GetHashCode() => HashCode.Combine(Time, Value, InTangent, OutTangent);
    public static bool operator ==(Keyframe a, Keyframe b) => a.Equals(b);
    public static bool operator !=(Keyframe a, Keyframe b) => !a.Equals(b);
    public override readonly string ToString() => $"({Time}, {Value}, in {InTangent}, out {OutTangent})";
}

/// <summary>
/// A value over time made of keys joined by cubic Hermite segments (tweens, speed ramps,
/// animation channels). Keys are kept sorted by time, no two at the same time.
/// <see cref="Evaluate"/> is called per frame and allocates nothing.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] _keys;
    private int _count;

    public AnimationCurve() { _keys = Array.Empty<Keyframe>(); }

    public AnimationCurve(params Keyframe[] keys)
    {
        _keys = Array.Empty<Keyframe>();
        Keys = keys;
    }

    public WrapMode PreWrapMode { get; set; } = WrapMode.ClampForever;
    public WrapMode PostWrapMode { get; set; } = WrapMode.ClampForever;

    public int Length => _count;

    public Keyframe this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            return _keys[index];
        }
    }

    /// <summary>
    /// A copy of the keys in time order. Setting copies, sorts, and keeps the last of keys
    /// sharing a time.
    /// </summary>
    public Keyframe[] Keys
    {
        get
        {
            var copy = new Keyframe[_count];
            Array.Copy(_keys, copy, _count);
            return copy;
        }
        set
        {
            value ??= Array.Empty<Keyframe>();
            var sorted = new Keyframe[value.Length];
            int n = 0;
            // Stable insertion keeps the later of two keys at the same time.
            foreach (Keyframe k in value)
            {
                if (float.IsNaN(k.Time)) continue;
                int i = Find(sorted, n, k.Time);
                if (i >= 0) { sorted[i] = k; continue; }
                i = ~i;
                Array.Copy(sorted, i, sorted, i + 1, n - i);
                sorted[i] = k;
                n++;
            }
            _keys = sorted;
            _count = n;
        }
    }

    /// <summary>Adds a key with flat tangents; the index it landed at, or -1 if a key already has that time.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>Adds a key in time order; the index it landed at, or -1 if a key already has that time.</summary>
    public int AddKey(Keyframe key)
    {
        if (float.IsNaN(key.Time)) return -1;
        int i = Find(_keys, _count, key.Time);
        if (i >= 0) return -1;
        i = ~i;
        Insert(i, key);
        return i;
    }

    /// <summary>
    /// Replaces the key at index and re-sorts. If another key already sits at the new time, the
    /// key keeps its old time (value and tangents still change). Returns the key's new index,
    /// or -1 for an index out of range.
    /// </summary>
    public int MoveKey(int index, Keyframe key)
    {
        if ((uint)index >= (uint)_count) return -1;
        float oldTime = _keys[index].Time;
        RemoveAt(index);
        int i = float.IsNaN(key.Time) ? -1 : Find(_keys, _count, key.Time);
        if (i >= 0 || float.IsNaN(key.Time))
        {
            key.Time = oldTime;
            i = Find(_keys, _count, oldTime);
        }
        i = ~i;
        Insert(i, key);
        return i;
    }

    /// <summary>Removes the key at index; false for an index out of range.</summary>
    public bool RemoveKey(int index)
    {
        if ((uint)index >= (uint)_count) return false;
        RemoveAt(index);
        return true;
    }

    /// <summary>The curve's value at time; 0 with no keys, the key's value with one.</summary>
    public float Evaluate(float time)
    {
        int n = _count;
        if (n == 0) return 0f;
        Keyframe[] keys = _keys;
        if (n == 1) return keys[0].Value;

        float first = keys[0].Time, last = keys[n - 1].Time;
        if (time < first) time = Wrap(PreWrapMode, time, first, last, atStart: true);
        else if (time > last) time = Wrap(PostWrapMode, time, first, last, atStart: false);
        if (float.IsNaN(time)) return keys[0].Value;

        // The segment [keys[lo], keys[lo + 1]] holding time.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid; else hi = mid;
        }
        return Segment(keys[lo], keys[lo + 1], time);
    }

    private static float Wrap(WrapMode mode, float time, float first, float last, bool atStart)
    {
        float length = last - first;
        switch (mode)
        {
            case WrapMode.Loop:
                return first + Mathf.Repeat(time - first, length);
            case WrapMode.PingPong:
                return first + Mathf.PingPong(time - first, length);
            default:
                return atStart ? first : last;
        }
    }

    private static float Segment(in Keyframe a, in Keyframe b, float time)
    {
        float dt = b.Time - a.Time;
        if (dt <= 0f) return a.Value;
        float m0 = a.OutTangent * dt;
        float m1 = b.InTangent * dt;
        // An infinite tangent marks a step: hold the left value until the next key.
        if (float.IsInfinity(m0) || float.IsInfinity(m1))
            return time >= b.Time ? b.Value : a.Value;

        float t = (time - a.Time) / dt;
        float t2 = t * t, t3 = t2 * t;
        float h00 = 2f * t3 - 3f * t2 + 1f;
        float h10 = t3 - 2f * t2 + t;
        float h01 = -2f * t3 + 3f * t2;
        float h11 = t3 - t2;
        return h00 * a.Value + h10 * m0 + h01 * b.Value + h11 * m1;
    }

    private static int Find(Keyframe[] keys, int count, float time)
    {
        int lo = 0, hi = count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            float t = keys[mid].Time;
            if (t == time) return mid;
            if (t < time) lo = mid + 1; else hi = mid - 1;
        }
        return ~lo;
    }

    private void Insert(int index, Keyframe key)
    {
        if (_count == _keys.Length)
        {
            var grown = new Keyframe[Math.Max(4, _count * 2)];
            Array.Copy(_keys, grown, _count);
            _keys = grown;
        }
        Array.Copy(_keys, index, _keys, index + 1, _count - index);
        _keys[index] = key;
        _count++;
    }

    private void RemoveAt(int index)
    {
        _count--;
        Array.Copy(_keys, index + 1, _keys, index, _count - index);
        _keys[_count] = default;
    }

    /// <summary>A straight line from (timeStart, valueStart) to (timeEnd, valueEnd).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        float slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(
            new Keyframe(timeStart, valueStart, 0f, slope),
            new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>An S-curve from (timeStart, valueStart) to (timeEnd, valueEnd), flat at both ends.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        return new AnimationCurve(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));
    }

    /// <summary>The same value from timeStart to timeEnd.</summary>
    public static AnimationCurve Constant(float timeStart, float timeEnd, float value)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, value));
        return new AnimationCurve(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));
    }
}
