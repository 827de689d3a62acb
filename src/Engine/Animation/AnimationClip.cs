namespace Brakkon.Engine;

/// <summary>Which argument an animation event hands to the method it calls.</summary>
public enum AnimationEventParameter { None, Int, Float, String }

/// <summary>
/// A marked time in a clip that calls a method by name on the components of the animated
/// object, with no argument or one int, float or string.
/// </summary>
public sealed class AnimationEvent
{
    private object? _boxed;
    private bool _boxedReady;
    private int _intParameter;
    private float _floatParameter;
    private string _stringParameter = "";

    public AnimationEvent() { }

    public AnimationEvent(float time, string functionName)
    {
        Time = time;
        FunctionName = functionName ?? "";
    }

    public AnimationEvent(float time, string functionName, int value) : this(time, functionName) => IntParameter = value;
    public AnimationEvent(float time, string functionName, float value) : this(time, functionName) => FloatParameter = value;
    public AnimationEvent(float time, string functionName, string value) : this(time, functionName) => StringParameter = value;

    /// <summary>Seconds from the start of the clip.</summary>
    public float Time { get; set; }
    public string FunctionName { get; set; } = "";

    /// <summary>Which of the parameters is passed; setting a parameter picks it.</summary>
    public AnimationEventParameter ParameterKind { get; set; }

    public int IntParameter
    {
        get => _intParameter;
        set { _intParameter = value; ParameterKind = AnimationEventParameter.Int; _boxedReady = false; }
    }

    public float FloatParameter
    {
        get => _floatParameter;
        set { _floatParameter = value; ParameterKind = AnimationEventParameter.Float; _boxedReady = false; }
    }

    public string StringParameter
    {
        get => _stringParameter;
        set { _stringParameter = value ?? ""; ParameterKind = AnimationEventParameter.String; _boxedReady = false; }
    }

    // Aliases spelled the way the game's code was written.
    public float time { get => Time; set => Time = value; }
    public string functionName { get => FunctionName; set => FunctionName = value; }
    public int intParameter { get => IntParameter; set => IntParameter = value; }
    public float floatParameter { get => FloatParameter; set => FloatParameter = value; }
    public string stringParameter { get => StringParameter; set => StringParameter = value; }

    /// <summary>The argument as SendMessage takes it, boxed once so firing allocates nothing.</summary>
    internal object? Argument
    {
        get
        {
            if (_boxedReady) return _boxed;
            _boxed = ParameterKind switch
            {
                AnimationEventParameter.Int => _intParameter,
                AnimationEventParameter.Float => _floatParameter,
                AnimationEventParameter.String => _stringParameter,
                _ => null,
            };
            _boxedReady = true;
            return _boxed;
        }
    }

    public override string ToString() => $"{FunctionName}@{Time}";
}

/// <summary>The transform values a clip curve can drive.</summary>
internal enum ClipChannel
{
    PosX, PosY, PosZ, RotX, RotY, RotZ, ScaleX, ScaleY, ScaleZ, Active,
    Count,
}

/// <summary>
/// Curves that move the transforms of a rig of child objects, found by relative path
/// ("Body/ArmL", "" for the rig's root), plus events at marked times. Built in code by the game
/// (the hero, villain and boss clips are procedural).
/// </summary>
public sealed class AnimationClip
{
    internal readonly struct CurveEntry
    {
        public readonly string Path;
        public readonly string Property;
        public readonly ClipChannel Channel;
        public readonly AnimationCurve Curve;

        public CurveEntry(string path, string property, ClipChannel channel, AnimationCurve curve)
        {
            Path = path; Property = property; Channel = channel; Curve = curve;
        }
    }

    private readonly List<CurveEntry> _curves = new();
    private readonly List<AnimationEvent> _events = new();
    private float _length = -1f;
    private AnimationEvent[] _eventArray = Array.Empty<AnimationEvent>();
    private bool _eventsDirty;

    public AnimationClip() : this("New Animation") { }

    public AnimationClip(string name) { Name = name ?? ""; }

    public string Name { get; set; }

    /// <summary>Samples per second the clip was authored at; informational (sampling is continuous).</summary>
    public float FrameRate { get; set; } = 60f;

    /// <summary>How the clip carries on past its end when its player does not say otherwise.</summary>
    public WrapMode WrapMode { get; set; } = WrapMode.Default;

    /// <summary>True when the clip repeats by itself (Loop or PingPong).</summary>
    public bool IsLooping => WrapMode is WrapMode.Loop or WrapMode.PingPong;

    /// <summary>Shorthand for the wrap mode: true is Loop, false is Once.</summary>
    public bool Loop
    {
        get => IsLooping;
        set => WrapMode = value ? WrapMode.Loop : WrapMode.Once;
    }

    /// <summary>Bumped whenever the set of curves changes, so cached rig bindings know to rebuild.</summary>
    internal int Version { get; private set; }

    /// <summary>
    /// Seconds from the start to the last key or event, unless set explicitly. Setting a
    /// negative value goes back to the measured length.
    /// </summary>
    public float Length
    {
        get => _length >= 0 ? _length : MeasuredLength();
        set => _length = value < 0 || float.IsNaN(value) ? -1f : value;
    }

    public bool Empty => _curves.Count == 0;

    // Aliases spelled the way the game's code was written.
    public string name { get => Name; set => Name = value; }
    public float length => Length;
    public float frameRate { get => FrameRate; set => FrameRate = value; }
    public WrapMode wrapMode { get => WrapMode; set => WrapMode = value; }
    public bool isLooping => IsLooping;
    public AnimationEvent[] events => Events;

    internal IReadOnlyList<CurveEntry> Curves => _curves;

    /// <summary>
    /// Sets (or with a null curve removes) the curve of one property of the object at path.
    /// Properties: "localPosition.x/y/z", "localRotation.x/y/z" (Euler degrees, also spelled
    /// "localEulerAngles.x"), "localScale.x/y/z", "m_IsActive" (above 0.5 is active).
    /// An unknown property is logged and ignored.
    /// </summary>
    public void SetCurve(string relativePath, string propertyName, AnimationCurve? curve)
    {
        relativePath ??= "";
        if (!TryParseProperty(propertyName, out ClipChannel channel))
        {
            Debug.LogWarning($"AnimationClip '{Name}': property '{propertyName}' on '{relativePath}' cannot be animated; it is ignored");
            return;
        }
        for (int i = 0; i < _curves.Count; i++)
        {
            if (_curves[i].Channel != channel || _curves[i].Path != relativePath) continue;
            if (curve is null) _curves.RemoveAt(i);
            else _curves[i] = new CurveEntry(relativePath, propertyName, channel, curve);
            Version++;
            return;
        }
        if (curve is null) return;
        _curves.Add(new CurveEntry(relativePath, propertyName, channel, curve));
        Version++;
    }

    /// <summary>Shorthand in the form the engine's older API used: the type argument must be Transform or GameObject.</summary>
    public void SetCurve(string relativePath, Type type, string propertyName, AnimationCurve? curve) => SetCurve(relativePath, propertyName, curve);

    public AnimationCurve? GetCurve(string relativePath, string propertyName)
    {
        if (!TryParseProperty(propertyName, out ClipChannel channel)) return null;
        foreach (CurveEntry e in _curves)
            if (e.Channel == channel && e.Path == (relativePath ?? "")) return e.Curve;
        return null;
    }

    public void ClearCurves()
    {
        if (_curves.Count == 0) return;
        _curves.Clear();
        Version++;
    }

    /// <summary>Adds an event; events are kept in time order (equal times keep the order they were added).</summary>
    public void AddEvent(AnimationEvent evt)
    {
        ArgumentNullException.ThrowIfNull(evt);
        _events.Add(evt);
        _eventsDirty = true;
    }

    public void AddEvent(float time, string functionName) => AddEvent(new AnimationEvent(time, functionName));
    public void AddEvent(float time, string functionName, int value) => AddEvent(new AnimationEvent(time, functionName, value));
    public void AddEvent(float time, string functionName, float value) => AddEvent(new AnimationEvent(time, functionName, value));
    public void AddEvent(float time, string functionName, string value) => AddEvent(new AnimationEvent(time, functionName, value));

    /// <summary>The events in time order. Setting replaces them all.</summary>
    public AnimationEvent[] Events
    {
        get => (AnimationEvent[])SortedEvents.Clone();
        set
        {
            _events.Clear();
            if (value is not null)
                foreach (AnimationEvent e in value)
                    if (e is not null) _events.Add(e);
            _eventsDirty = true;
        }
    }

    /// <summary>The events sorted by time; cached, re-sorted only after a change (or an event's time moved).</summary>
    internal AnimationEvent[] SortedEvents
    {
        get
        {
            if (!_eventsDirty && _eventArray.Length == _events.Count && IsSorted(_eventArray)) return _eventArray;
            var arr = _events.ToArray();
            // Insertion sort: stable, and the lists are short.
            for (int i = 1; i < arr.Length; i++)
            {
                AnimationEvent e = arr[i];
                int j = i - 1;
                while (j >= 0 && arr[j].Time > e.Time) { arr[j + 1] = arr[j]; j--; }
                arr[j + 1] = e;
            }
            _eventArray = arr;
            _eventsDirty = false;
            return arr;
        }
    }

    private static bool IsSorted(AnimationEvent[] a)
    {
        for (int i = 1; i < a.Length; i++) if (a[i - 1].Time > a[i].Time) return false;
        return true;
    }

    /// <summary>Puts the rig under root into the pose this clip has at time (wrapped by the clip's own wrap mode). Fires no events.</summary>
    public void SampleAnimation(GameObject root, float time)
    {
        if (root is null || root._destroyed) return;
        RigPose pose = RigPose.For(root.Transform);
        pose.Begin();
        pose.Add(this, ClipTime.Wrap(time, Length, WrapMode), 1f);
        pose.Apply();
    }

    private float MeasuredLength()
    {
        float len = 0f;
        for (int i = 0; i < _curves.Count; i++)
        {
            AnimationCurve c = _curves[i].Curve;
            if (c.Length > 0) len = MathF.Max(len, c[c.Length - 1].Time);
        }
        for (int i = 0; i < _events.Count; i++) len = MathF.Max(len, _events[i].Time);
        return len;
    }

    internal static bool TryParseProperty(string? property, out ClipChannel channel)
    {
        channel = ClipChannel.Count;
        if (string.IsNullOrEmpty(property)) return false;
        if (property is "m_IsActive" or "isActive" or "active") { channel = ClipChannel.Active; return true; }
        int dot = property.LastIndexOf('.');
        if (dot <= 0 || dot != property.Length - 2) return false;
        int axis = property[^1] switch { 'x' or 'X' => 0, 'y' or 'Y' => 1, 'z' or 'Z' => 2, _ => -1 };
        if (axis < 0) return false;
        ReadOnlySpan<char> head = property.AsSpan(0, dot);
        if (head.SequenceEqual("localPosition") || head.SequenceEqual("m_LocalPosition")) channel = ClipChannel.PosX + axis;
        else if (head.SequenceEqual("localRotation") || head.SequenceEqual("localEulerAngles") || head.SequenceEqual("localEulerAnglesRaw")
                 || head.SequenceEqual("m_LocalEulerAngles") || head.SequenceEqual("localEulerAnglesBaked")) channel = ClipChannel.RotX + axis;
        else if (head.SequenceEqual("localScale") || head.SequenceEqual("m_LocalScale")) channel = ClipChannel.ScaleX + axis;
        else return false;
        return true;
    }

    public override string ToString() => $"{Name} ({Length}s)";
}

/// <summary>Clip-time arithmetic shared by the players.</summary>
internal static class ClipTime
{
    /// <summary>The time within the clip that a running time maps to under a wrap mode.</summary>
    public static float Wrap(float time, float length, WrapMode mode)
    {
        if (length <= 0f) return 0f;
        switch (mode)
        {
            case WrapMode.Loop:
            {
                float t = time % length;
                if (t < 0) t += length;
                // The very end of a loop shows the end pose, not the start.
                if (t == 0f && time > 0f) return length;
                return t;
            }
            case WrapMode.PingPong:
            {
                float p = time % (2f * length);
                if (p < 0) p += 2f * length;
                return p <= length ? p : 2f * length - p;
            }
            default:
                return Math.Clamp(time, 0f, length);
        }
    }

    public static bool Repeats(WrapMode mode) => mode is WrapMode.Loop or WrapMode.PingPong;
}
