using System.Globalization;
using System.Numerics;
using Brakkon.Engine;
using Brakkon.Engine.Desktop;

namespace Brakkon.Runner;

/// <summary>
/// Timed input from a file, one action a line: "2.5 swipe up", "3 tap", "4 key Escape",
/// "5 click X Y" (pixels of the game's screen, y up). A line starting "@F" is due by frames
/// instead of seconds: "@300 click-type 12" plays once 300 frames have run, however long they
/// took (on a busy machine the window's screens take longer, but hardly more frames).
/// Blank lines and lines starting with # are skipped. Later features add actions through
/// <see cref="RegisterAction"/>.
/// </summary>
public sealed class InputScript
{
    /// <summary>Reads an action's words (after the verb) into something to do; null and an error when they are wrong.</summary>
    public delegate Action<InputFeed>? ActionParser(string[] words, out string? error);

    private static readonly Dictionary<string, ActionParser> Parsers = new(StringComparer.Ordinal)
    {
        ["swipe"] = ParseSwipe,
        ["tap"] = ParseTap,
        ["key"] = ParseKey,
        ["click"] = ParseClick,
    };

    // Lines due by seconds and lines due by frames, each in the order they fall due (file order among equals).
    private List<(double at, string text, Action<InputFeed> act)> _steps = new();
    private List<(int frame, string text, Action<InputFeed> act)> _frameSteps = new();
    private int _next, _nextFrame;

    public int Count => _steps.Count + _frameSteps.Count;
    public bool Finished => _next >= _steps.Count && _nextFrame >= _frameSteps.Count;
    /// <summary>The lines played so far.</summary>
    public int Played => _next + _nextFrame;

    public static void RegisterAction(string verb, ActionParser parser) => Parsers[verb] = parser;

    public static InputScript? Load(string path, out string? error)
    {
        string[] lines;
        try { lines = File.ReadAllLines(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"cannot read script {path}: {e.Message}";
            return null;
        }
        return Parse(lines, path, out error);
    }

    public static InputScript? Parse(IReadOnlyList<string> lines, string name, out string? error)
    {
        var s = new InputScript();
        error = null;
        for (int n = 0; n < lines.Count; n++)
        {
            string line = lines[n].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            string[] w = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            string where = $"script {name} line {n + 1} \"{line}\"";
            int frame = -1;
            double at = 0;
            bool timed = w.Length >= 2 && (w[0].StartsWith('@')
                ? int.TryParse(w[0].AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out frame)
                : double.TryParse(w[0], NumberStyles.Float, CultureInfo.InvariantCulture, out at) && at >= 0 && !double.IsInfinity(at));
            if (!timed)
            {
                error = $"{where}: expected a time in seconds (or @ and a frame) and an action";
                return null;
            }
            if (!Parsers.TryGetValue(w[1], out var parser)) { error = $"{where}: unknown action '{w[1]}'"; return null; }
            var act = parser(w[2..], out string? why);
            if (act == null) { error = $"{where}: {why}"; return null; }
            if (frame >= 0) s._frameSteps.Add((frame, line, act));
            else s._steps.Add((at, line, act));
        }
        // a stable order: lines due at the same moment play in the file's order
        s._steps = s._steps.OrderBy(static x => x.at).ToList();
        s._frameSteps = s._frameSteps.OrderBy(static x => x.frame).ToList();
        return s;
    }

    /// <summary>
    /// Plays every step that is due, before the next frame: those due by this many seconds since
    /// the start, and those due once this many frames have run (frame steps first).
    /// </summary>
    public void Play(double elapsedSeconds, int framesRun, InputFeed feed)
    {
        while (_nextFrame < _frameSteps.Count && _frameSteps[_nextFrame].frame <= framesRun)
        {
            Debug.Log($"script: {_frameSteps[_nextFrame].text} (frame {framesRun})");
            _frameSteps[_nextFrame].act(feed);
            _nextFrame++;
        }
        while (_next < _steps.Count && _steps[_next].at <= elapsedSeconds + 1e-9)
        {
            Debug.Log($"script: {_steps[_next].text} (frame {framesRun})");
            _steps[_next].act(feed);
            _next++;
        }
    }

    private static Action<InputFeed>? ParseSwipe(string[] w, out string? error)
    {
        error = null;
        if (w.Length != 1 || w[0] is not ("up" or "down" or "left" or "right")) { error = "swipe needs one of up, down, left, right"; return null; }
        string dir = w[0];
        return feed => KeyMapper.Swipe(feed, dir, Screen.Width, Screen.Height);
    }

    private static Action<InputFeed>? ParseTap(string[] w, out string? error)
    {
        error = null;
        if (w.Length == 0) return feed => KeyMapper.Tap(feed, Screen.Width, Screen.Height);
        if (w.Length == 2 && TryXY(w, out var p)) return feed => feed.QueueTap(p);
        error = "tap takes nothing or X Y";
        return null;
    }

    private static Action<InputFeed>? ParseClick(string[] w, out string? error)
    {
        error = null;
        if (w.Length == 2 && TryXY(w, out var p)) return feed => feed.QueueTap(p);
        error = "click needs X Y in pixels";
        return null;
    }

    private static Action<InputFeed>? ParseKey(string[] w, out string? error)
    {
        error = null;
        if (w.Length != 1 || !Enum.TryParse(w[0], ignoreCase: false, out KeyCode key) || !Enum.IsDefined(key) || key == KeyCode.None || int.TryParse(w[0], out _))
        {
            error = $"unknown key '{(w.Length > 0 ? w[0] : "")}' (names as in the engine's KeyCode, e.g. Escape, Space, UpArrow)";
            return null;
        }
        return feed => feed.KeyPress(key);
    }

    private static bool TryXY(string[] w, out Vector2 p)
    {
        p = default;
        if (!float.TryParse(w[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x) || !float.TryParse(w[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y)) return false;
        if (!float.IsFinite(x) || !float.IsFinite(y)) return false;
        p = new Vector2(x, y);
        return true;
    }
}
