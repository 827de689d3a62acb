namespace Brakkon;

/// <summary>One segment of a value over distance: from a start value, optionally ramping to an end value.</summary>
[Serializable]
public class DistanceValue
{
    public int startDistance;
    public float startValue;
    public int endDistance;
    public float endValue;
    public bool useEndDistance;

    public DistanceValue() { }

    public DistanceValue(int sd, float sv, int ed, float ev, bool ued)
    {
        startDistance = sd; startValue = sv; endDistance = ed; endValue = ev; useEndDistance = ued;
    }

    public float getValue(float distance)
    {
        if (distance < startDistance) return 0f;
        // Without an end the segment holds its value for ever after its start.
        if (!useEndDistance) return startValue;
        if (distance > endDistance) return 0f;
        if (startDistance != endDistance)
            return startValue + MathF.Min(1f, (distance - startDistance) / (endDistance - startDistance)) * (endValue - startValue);
        return startValue;
    }

    public bool withinDistance(float distance) => distance >= startDistance && (!useEndDistance || distance <= endDistance);
}

/// <summary>
/// A curve of values over distance made of segments, optionally repeating. The segment search only
/// moves forward, so callers rewind it with <see cref="reset"/> when their distance starts again.
/// </summary>
[Serializable]
public class DistanceValueList
{
    public List<DistanceValue> values = new();
    public bool loop;
    public float loopBackToValue;

    [NonSerialized] private int[] endDistances = Array.Empty<int>();
    [NonSerialized] private int loopBackToIndex;
    [NonSerialized] private int lastEndDistanceIndex;

    public DistanceValueList() { }

    public DistanceValueList(bool l) { loop = l; }

    public DistanceValueList(DistanceValue v) { values.Add(v); }

    public void init()
    {
        int n = values?.Count ?? 0;
        endDistances = new int[n];
        for (int i = 0; i < n; i++) endDistances[i] = values![i].endDistance;
        lastEndDistanceIndex = 0;
        for (int i = n - 1; i >= 0; i--)
        {
            if (endDistances[i] <= loopBackToValue) { loopBackToIndex = i; break; }
        }
    }

    public void reset() => lastEndDistanceIndex = 0;

    public int count() => values?.Count ?? 0;

    public float getValue(float distance)
    {
        if (count() == 0) return 0f;
        if (endDistances.Length != values.Count) init();
        if (loop)
        {
            float last = values[^1].endDistance;
            if (last > 0f)
            {
                float d = distance % last;
                if (d < distance) lastEndDistanceIndex = loopBackToIndex;
                distance = d;
            }
        }
        int i = getIndexFromDistance(distance);
        return values[i].getValue(distance);
    }

    /// <summary>The curve's value at a distance; the name is only a label for callers' logs.</summary>
    public float getValue(float distance, string gameobjname) => getValue(distance);

    public int getIndexFromDistance(float distance)
    {
        if (endDistances.Length != count()) init();
        for (int i = lastEndDistanceIndex; i < endDistances.Length; i++)
        {
            if (endDistances[i] >= distance)
            {
                lastEndDistanceIndex = i;
                return i;
            }
        }
        return endDistances.Length - 1;
    }

    public void getMinMaxValue(out float min, out float max)
    {
        min = float.MaxValue;
        max = float.MinValue;
        if (values is null) return;
        foreach (DistanceValue v in values)
        {
            if (v.startValue < min) min = v.startValue;
            if (v.startValue > max) max = v.startValue;
            if (v.useEndDistance)
            {
                if (v.endValue < min) min = v.endValue;
                if (v.endValue > max) max = v.endValue;
            }
        }
    }

    internal int LastEndDistanceIndex => lastEndDistanceIndex;
}
