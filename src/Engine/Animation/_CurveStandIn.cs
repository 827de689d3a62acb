// Temporary: a minimal curve with the names of the engine's real AnimationCurve, so the clip
// and animator code builds before that lands. Delete this file once the real one is merged.
namespace Brakkon.Engine;

public enum WrapMode { Default = 0, Once = 1, Loop = 2, PingPong = 4, ClampForever = 8 }

public struct Keyframe
{
    public float Time, Value, InTangent, OutTangent;
    public Keyframe(float time, float value) : this(time, value, 0f, 0f) { }
    public Keyframe(float time, float value, float inTangent, float outTangent) { Time = time; Value = value; InTangent = inTangent; OutTangent = outTangent; }
}

public sealed class AnimationCurve
{
    /// <summary>
    /// Kept in ascending time order, which the segment search in Evaluate depends on; the array
    /// itself is never handed out, only copies or single keys.
    /// </summary>
    private Keyframe[] _keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        // Copied first, so that sorting leaves the caller's array in its own order.
        _keys = (Keyframe[])keys.Clone();
        Array.Sort(_keys, (a, b) => a.Time.CompareTo(b.Time));
    }

    public WrapMode PreWrapMode { get; set; } = WrapMode.ClampForever;
    public WrapMode PostWrapMode { get; set; } = WrapMode.ClampForever;
    public int Length => _keys.Length;
    public Keyframe this[int index] => _keys[index];
    public Keyframe[] Keys { get => (Keyframe[])_keys.Clone(); set { _keys = (Keyframe[])value.Clone(); Array.Sort(_keys, (a, b) => a.Time.CompareTo(b.Time)); } }

    public int AddKey(float time, float value)
    {
        var list = new List<Keyframe>(_keys) { new Keyframe(time, value) };
        // Goes through the Keys setter to re-sort, so the index has to be looked up afterwards.
        Keys = list.ToArray();
        return Array.FindIndex(_keys, k => k.Time == time);
    }

    public float Evaluate(float time)
    {
        int n = _keys.Length;
        if (n == 0) return 0f;
        if (time <= _keys[0].Time) return _keys[0].Value;
        if (time >= _keys[n - 1].Time) return _keys[n - 1].Value;
        // The clamps above leave time strictly between the first and last keys, so the search
        // stops in range with a.Time < time <= b.Time and dt above zero.
        int i = 1;
        while (_keys[i].Time < time) i++;
        Keyframe a = _keys[i - 1], b = _keys[i];
        float dt = b.Time - a.Time;
        // An infinite tangent makes the segment a step that holds a's value; in the cubic it would
        // give infinities or NaN.
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value;
        float t = (time - a.Time) / dt, t2 = t * t, t3 = t2 * t;
        // Cubic Hermite blend; dt turns slopes per unit of time into slopes per segment.
        return (2 * t3 - 3 * t2 + 1) * a.Value + (t3 - 2 * t2 + t) * dt * a.OutTangent + (-2 * t3 + 3 * t2) * b.Value + (t3 - t2) * dt * b.InTangent;
    }

    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        // With both tangents equal to the slope the cubic becomes a straight line: (0, 0) to (2,
        // 10) gives s = 5, and Evaluate(0.5) = 2.5.
        float s = timeEnd == timeStart ? 0f : (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, s), new Keyframe(timeEnd, valueEnd, s, 0f));
    }

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value)
        => new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>
    /// Zero tangents flatten both ends: a quarter of the way from 0 to 1 gives 0.15625.
    /// </summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
        => new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));
}
