/*
 * Turns animation clips into JSON text and back, by way of plain data classes that mirror the
 * layout of the text. Reading parses into AnimationClipData, has Check go over the whole tree, and
 * only then builds an AnimationClip through SetCurve and AddEvent, so data that fails either step
 * gives null and a log line, not a half-built clip. Writing copies a clip's curves and sorted
 * events into the same data classes. Once RegisterResourceLoader has run, the registered
 * LoadResource fetches the text and hands it to FromJson.
 */
namespace Brakkon.Engine;

/// <summary>
/// The file form of a clip, read and written with <see cref="JsonUtility"/>:
/// <code>
/// { "name": "run", "length": 1, "frameRate": 30, "wrapMode": 2,
///   "curves": [ { "path": "Body/ArmL", "property": "localRotation.x",
///                 "keys": [ { "time": 0, "value": 0, "inTangent": 0, "outTangent": 90 }, ... ] } ],
///   "events": [ { "time": 0.5, "functionName": "Step", "parameter": 1, "intParameter": 2 } ] }
/// </code>
/// A length below 0 (or none) means "measure it from the keys and events"; "parameter" is the
/// argument kind (0 none, 1 int, 2 float, 3 string; names are read too).
/// </summary>
[Serializable]
public sealed class AnimationClipData
{
    public string name = "";
    public float length = -1f;
    public float frameRate = 60f;
    public WrapMode wrapMode = WrapMode.Default;
    public List<AnimationCurveData> curves = new();
    public List<AnimationEventData> events = new();
}

[Serializable]
public sealed class AnimationCurveData
{
    public string path = "";
    public string property = "";
    public WrapMode preWrapMode = WrapMode.ClampForever;
    public WrapMode postWrapMode = WrapMode.ClampForever;
    public List<KeyframeData> keys = new();
}

[Serializable]
public sealed class KeyframeData
{
    public float time;
    public float value;
    public float inTangent;
    public float outTangent;
}

[Serializable]
public sealed class AnimationEventData
{
    public float time;
    public string functionName = "";
    /// <summary>
    /// Decides which of the three values below FromJson passes on to the event; the other two are
    /// then ignored.
    /// </summary>
    public AnimationEventParameter parameter = AnimationEventParameter.None;
    public int intParameter;
    public float floatParameter;
    public string stringParameter = "";
}

public static class AnimationClipJson
{
    /// <summary>
    /// A clip from its JSON form, or null with one log line naming the source and what is wrong
    /// (bad JSON, a property that cannot be animated, a key time that is not a number).
    /// </summary>
    public static AnimationClip? FromJson(string json, string source = "clip")
    {
        AnimationClipData data;
        try
        {
            data = JsonUtility.FromJson<AnimationClipData>(json);
        }
        catch (ArgumentException e)
        {
            Debug.LogError($"Animation clip {source}: {e.Message}");
            return null;
        }
        // Must come before the building below, which reads c.keys.Count, each key and each event
        // without null checks of its own.
        string? problem = Check(data);
        if (problem is not null)
        {
            Debug.LogError($"Animation clip {source}: {problem}");
            return null;
        }
        var clip = new AnimationClip(string.IsNullOrEmpty(data.name) ? source : data.name)
        {
            FrameRate = data.frameRate,
            WrapMode = data.wrapMode,
        };
        foreach (AnimationCurveData c in data.curves)
        {
            var keys = new Keyframe[c.keys.Count];
            for (int i = 0; i < keys.Length; i++)
            {
                KeyframeData k = c.keys[i];
                keys[i] = new Keyframe(k.time, k.value, k.inTangent, k.outTangent);
            }
            // SetCurve replaces a curve with the same path and channel, so of two entries for one
            // path, say "localRotation.x" and "localEulerAngles.x", only the later one stays.
            clip.SetCurve(c.path ?? "", c.property, new AnimationCurve(keys) { PreWrapMode = c.preWrapMode, PostWrapMode = c.postWrapMode });
        }
        foreach (AnimationEventData e in data.events)
        {
            var evt = new AnimationEvent(e.time, e.functionName);
            // Only the chosen parameter is set, because each setter also switches ParameterKind to
            // its own type: setting all three would leave every event a String one. With None no
            // setter runs and the event passes no argument.
            switch (e.parameter)
            {
                case AnimationEventParameter.Int: evt.IntParameter = e.intParameter; break;
                case AnimationEventParameter.Float: evt.FloatParameter = e.floatParameter; break;
                case AnimationEventParameter.String: evt.StringParameter = e.stringParameter ?? ""; break;
            }
            clip.AddEvent(evt);
        }
        // A negative length is left unset, so the clip keeps measuring itself: a last key at 0.8
        // and an event at 1.2 give 1.2. Zero counts as an explicit length.
        if (data.length >= 0f) clip.Length = data.length;
        return clip;
    }

    /// <summary>
    /// Returns the first problem found, worded to follow the source name in the log, or null when
    /// the data can be built.
    /// </summary>
    private static string? Check(AnimationClipData data)
    {
        if (data.curves is null || data.events is null) return "\"curves\" and \"events\" must be lists";
        // A NaN would otherwise fail the "at least 0" test in FromJson and quietly turn into a
        // measured length, while positive infinity would pass it and become the length.
        if (float.IsNaN(data.length) || float.IsInfinity(data.length)) return "\"length\" is not a number";
        for (int i = 0; i < data.curves.Count; i++)
        {
            AnimationCurveData? c = data.curves[i];
            if (c is null) return $"curves[{i}] is null";
            // The same parser SetCurve uses, so a curve accepted here is not dropped there with a
            // warning.
            if (!AnimationClip.TryParseProperty(c.property, out _))
                return $"curves[{i}] (path '{c.path}') has property '{c.property}', which cannot be animated";
            if (c.keys is null) return $"curves[{i}].keys must be a list";
            // A null key fails the pattern first, so its time and value are not touched. The time
            // has to be finite because the last key's time can become the clip's length.
            for (int k = 0; k < c.keys.Count; k++)
                if (c.keys[k] is not { } key || !float.IsFinite(key.time) || float.IsNaN(key.value))
                    return $"curves[{i}].keys[{k}] needs a finite time and a value";
        }
        for (int i = 0; i < data.events.Count; i++)
        {
            AnimationEventData? e = data.events[i];
            if (e is null) return $"events[{i}] is null";
            if (string.IsNullOrEmpty(e.functionName)) return $"events[{i}] has no functionName";
            // Event times count towards a measured length too, and they are what the events are
            // sorted by.
            if (!float.IsFinite(e.time)) return $"events[{i}] ('{e.functionName}') needs a finite time";
        }
        return null;
    }

    /// <summary>The clip in its JSON form.</summary>
    public static string ToJson(AnimationClip clip, bool prettyPrint = false)
    {
        ArgumentNullException.ThrowIfNull(clip);
        // Length is the effective value here, so a clip measured at 1.2 is written as 1.2 and has
        // that as a fixed length when read back.
        var data = new AnimationClipData
        {
            name = clip.Name,
            length = clip.Length,
            frameRate = clip.FrameRate,
            wrapMode = clip.WrapMode,
        };
        foreach (AnimationClip.CurveEntry e in clip.Curves)
        {
            // The property keeps the spelling it was set with, which TryParseProperty has already
            // accepted.
            var c = new AnimationCurveData { path = e.Path, property = e.Property, preWrapMode = e.Curve.PreWrapMode, postWrapMode = e.Curve.PostWrapMode };
            for (int i = 0; i < e.Curve.Length; i++)
            {
                Keyframe k = e.Curve[i];
                c.keys.Add(new KeyframeData { time = k.Time, value = k.Value, inTangent = k.InTangent, outTangent = k.OutTangent });
            }
            data.curves.Add(c);
        }
        // Sorted order is stable, so events at equal times are written, and later added again, in
        // the order they were first added.
        foreach (AnimationEvent e in clip.SortedEvents)
        {
            data.events.Add(new AnimationEventData
            {
                time = e.Time,
                functionName = e.FunctionName,
                parameter = e.ParameterKind,
                intParameter = e.IntParameter,
                floatParameter = e.FloatParameter,
                stringParameter = e.StringParameter,
            });
        }
        return JsonUtility.ToJson(data, prettyPrint);
    }

    /// <summary>Lets <c>Resources.Load&lt;AnimationClip&gt;(path)</c> read clips from JSON files under the Resources folder.</summary>
    public static void RegisterResourceLoader() => Resources.RegisterLoader(LoadResource);

    /// <summary>
    /// Asks for the text under the same path, and returns null if there is none. The path serves as
    /// the source, so it appears in error lines and names a clip whose JSON has no name.
    /// </summary>
    private static AnimationClip? LoadResource(string path)
    {
        TextAsset? text = Resources.Load<TextAsset>(path);
        return text is null ? null : FromJson(text.Text, path);
    }
}
