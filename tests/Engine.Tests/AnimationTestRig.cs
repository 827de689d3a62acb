namespace Brakkon.Engine.Tests.Anim;

/// <summary>
/// A world on a headless host stepping 1/8 s (exact in floats), a rig "Hero/Body/ArmL" and
/// a record of warnings and errors.
/// </summary>
public sealed class AnimationWorld : IDisposable
{
    public const float Step = 0.125f;

    public readonly HeadlessHost Host;
    public readonly GameObject Hero;
    public readonly Transform Body, ArmL;
    public readonly List<string> Problems = new();
    private readonly bool _console;

    public AnimationWorld()
    {
        _console = Debug.ConsoleOutput;
        Debug.ConsoleOutput = false;
        Host = new HeadlessHost(Step);
        Debug.MessageLogged += OnLog;
        Hero = new GameObject("Hero");
        Body = new GameObject("Body").Transform;
        Body.SetParent(Hero.Transform, false);
        ArmL = new GameObject("ArmL").Transform;
        ArmL.SetParent(Body, false);
    }

    private void OnLog(LogType type, string text)
    {
        if (type != LogType.Log) lock (Problems) Problems.Add(text);
    }

    public void Frames(int n) => Host.RunFrames(n);

    /// <summary>Runs frames for this many seconds of real time.</summary>
    public void Seconds(float s) => Host.RunFrames((int)MathF.Round(s / Step));

    public List<string> ProblemsMentioning(string word)
    {
        var list = new List<string>();
        lock (Problems) foreach (string p in Problems) if (p.Contains(word, StringComparison.Ordinal)) list.Add(p);
        return list;
    }

    /// <summary>A clip of the given length moving Body's local x linearly from a to b.</summary>
    public static AnimationClip MoveBodyX(string name, float length, float from, float to, WrapMode wrap = WrapMode.Default)
    {
        var clip = new AnimationClip(name) { WrapMode = wrap };
        clip.SetCurve("Body", "localPosition.x", AnimationCurve.Linear(0f, from, length, to));
        return clip;
    }

    /// <summary>A clip holding Body's local x at one value for a length.</summary>
    public static AnimationClip HoldBodyX(string name, float length, float x, WrapMode wrap = WrapMode.Default)
    {
        var clip = new AnimationClip(name) { WrapMode = wrap };
        clip.SetCurve("Body", "localPosition.x", AnimationCurve.Constant(0f, length, x));
        return clip;
    }

    public void Dispose()
    {
        Debug.MessageLogged -= OnLog;
        Time.TimeScale = 1f;
        Host.Dispose();
        Debug.ConsoleOutput = _console;
    }
}

/// <summary>Receives animation events and writes down each call with its argument.</summary>
public sealed class EventLog : Behaviour
{
    public readonly List<string> Calls = new();
    public int Updates;

    protected override void Update() => Updates++;

    private void Step() => Calls.Add("Step");
    private void Hit(int power) => Calls.Add($"Hit:{power}");
    private void Boost(float amount) => Calls.Add($"Boost:{amount.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
    private void Say(string line) => Calls.Add($"Say:{line}");

    public int Count(string call)
    {
        int n = 0;
        foreach (string c in Calls) if (c == call) n++;
        return n;
    }
}
