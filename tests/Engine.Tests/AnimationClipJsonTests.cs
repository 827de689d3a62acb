/*
 * Checks that animation clips survive the trip through JSON: read from text and played, written
 * and read back, rejected when malformed, and loaded by path from the resources folder. The tests
 * go through AnimationClipJson and judge the result by the clip's properties, by the rig's
 * movement and event log, or by the problems the world collected.
 */
namespace Brakkon.Engine.Tests.Anim;

public sealed class AnimationClipJsonTests : IDisposable
{
    private readonly AnimationWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The events are listed out of time order on purpose of the test that plays them, and their
    /// parameter kind appears as a name, as a number and not at all. The tangents of 8 equal the
    /// slope 4 / 0.5, which makes the x curve a straight line.
    /// </summary>
    private const string Run = """
        {
          "name": "run", "frameRate": 30, "wrapMode": 2,
          "curves": [
            { "path": "Body", "property": "localPosition.x",
              "keys": [ { "time": 0, "value": 0, "outTangent": 8 }, { "time": 0.5, "value": 4, "inTangent": 8 } ] },
            { "path": "Body/ArmL", "property": "localRotation.z",
              "keys": [ { "time": 0, "value": 0 }, { "time": 0.5, "value": 30 } ] }
          ],
          "events": [
            { "time": 0.25, "functionName": "Hit", "parameter": "Int", "intParameter": 4 },
            { "time": 0.125, "functionName": "Say", "parameter": 3, "stringParameter": "go" },
            { "time": 0.375, "functionName": "Step" }
          ]
        }
        """;

    [Fact]
    public void A_clip_read_from_json_plays_its_curves_and_events()
    {
        AnimationClip clip = AnimationClipJson.FromJson(Run, "Anim/run")!;
        var log = _w.Hero.AddComponent<EventLog>();
        var anim = _w.Hero.AddComponent<Brakkon.Engine.Animation>();
        anim.AddClip(clip);
        anim.Play("run");

        // Two frames reach 0.25 s, half of the clip, so x is 2.
        _w.Frames(2);

        Assert.Equal("run", clip.Name);
        Assert.Equal(0.5f, clip.Length);
        Assert.True(clip.IsLooping);
        Assert.Equal(2f, _w.Body.LocalPosition.X, 3);
        _w.Frames(2);
        // The calls come in time order, 0.125, 0.25, 0.375, and not in the order of the JSON.
        Assert.Equal(new[] { "Say:go", "Hit:4", "Step" }, log.Calls);
    }

    [Fact]
    public void Writing_and_reading_back_keeps_the_clip()
    {
        // Length is set to 2 although the last key is at 1, so it has to be written out; a length
        // worked out from the keys would come back as 1.
        var clip = new AnimationClip("hop") { WrapMode = WrapMode.PingPong, FrameRate = 24f, Length = 2f };
        clip.SetCurve("Body", "localScale.y", new AnimationCurve(new Keyframe(0f, 1f, 0f, 2f), new Keyframe(1f, 3f, 2f, 0f)));
        // A step key: its infinite slope has no JSON number and must still come back.
        clip.SetCurve("Body/ArmL", "m_IsActive", new AnimationCurve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 0f)));
        clip.AddEvent(0.5f, "Boost", 1.25f);
        clip.AddEvent(0.75f, "Say", "up");

        AnimationClip back = AnimationClipJson.FromJson(AnimationClipJson.ToJson(clip))!;

        Assert.Equal("hop", back.Name);
        Assert.Equal(WrapMode.PingPong, back.WrapMode);
        Assert.Equal(24f, back.FrameRate);
        Assert.Equal(2f, back.Length);
        Assert.Equal(clip.GetCurve("Body", "localScale.y")!.Keys, back.GetCurve("Body", "localScale.y")!.Keys);
        Assert.Equal(clip.GetCurve("Body/ArmL", "m_IsActive")!.Keys, back.GetCurve("Body/ArmL", "m_IsActive")!.Keys);
        AnimationEvent[] evs = back.Events;
        Assert.Equal(AnimationEventParameter.Float, evs[0].ParameterKind);
        Assert.Equal(1.25f, evs[0].FloatParameter);
        Assert.Equal("up", evs[1].StringParameter);
    }

    /// <summary>
    /// The rows cover an unknown property, a missing function name, a value of the wrong type and
    /// text that is cut off. Reading must not throw: the caller gets null, and the log gets a
    /// single line that names the source passed in.
    /// </summary>
    [Theory]
    [InlineData("{ \"curves\": [ { \"path\": \"Body\", \"property\": \"position.x\", \"keys\": [] } ] }", "position.x")]
    [InlineData("{ \"events\": [ { \"time\": 1 } ] }", "functionName")]
    [InlineData("{ \"curves\": [ { \"path\": \"Body\", \"property\": \"localPosition.x\", \"keys\": [ { \"time\": \"soon\" } ] } ] }", "time")]
    [InlineData("{ \"name\": ", "hero_run")]
    public void A_broken_file_gives_null_and_one_line_naming_the_source_and_the_fault(string json, string mentioned)
    {
        Assert.Null(AnimationClipJson.FromJson(json, "hero_run"));

        string line = Assert.Single(_w.Problems);
        Assert.Contains("hero_run", line);
        Assert.Contains(mentioned, line);
    }

    [Fact]
    public void Clips_load_from_the_resources_folder()
    {
        // A fresh GUID in the folder name keeps parallel or repeated runs from meeting each
        // other's files.
        string dir = Path.Combine(Path.GetTempPath(), "brakkon-anim-" + Guid.NewGuid().ToString("N"));
        string oldRoot = Resources.Root;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "Anim"));
            File.WriteAllText(Path.Combine(dir, "Anim", "run.json"), Run);
            Resources.Root = dir;
            // The loader has to be registered before Load can turn the JSON into a clip. The path
            // "Anim/run" carries no extension, while the file on disk is run.json.
            AnimationClipJson.RegisterResourceLoader();

            AnimationClip? clip = Resources.Load<AnimationClip>("Anim/run");

            Assert.NotNull(clip);
            Assert.Equal(3, clip!.Events.Length);
        }
        finally
        {
            // Root is static, so it is put back even when an assert fails; later loads would
            // otherwise look in the folder deleted next.
            Resources.Root = oldRoot;
            Directory.Delete(dir, true);
        }
    }
}
