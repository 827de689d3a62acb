using System.Globalization;

namespace Brakkon.Runner;

/// <summary>The command line, checked whole before anything starts.</summary>
public sealed class RunnerOptions
{
    public bool Headless { get; private set; }
    public int? Frames { get; private set; }
    public double? Seconds { get; private set; }
    public string? DataDir { get; private set; }
    public int? Seed { get; private set; }
    public bool Offline { get; private set; }
    public string? Screenshot { get; private set; }
    public string? ScriptPath { get; private set; }
    public bool Autoplay { get; private set; }
    public string? ReportPath { get; private set; }
    /// <summary>The engine's test scene with a thousand meshes (the frame probe).</summary>
    public bool ThousandMeshes { get; private set; }
    /// <summary>The game's endless track on its own (scripted hero, following camera), for track screenshots.</summary>
    public bool TrackScene { get; private set; }
    /// <summary>With the track scene: hold still with a junction or a bend ahead ("running" plays on).</summary>
    public string TrackView { get; private set; } = "running";
    /// <summary>The engine test scene instead of the game (the window tests draw it).</summary>
    public bool TestScene { get; private set; }
    /// <summary>One screen or popup of the game on its own, over a seeded player (the names of <see cref="ScreenScene.Names"/>).</summary>
    public string? Screen { get; private set; }
    /// <summary>The window draws as fast as it can, whatever frame rate the game asks for (for measuring).</summary>
    public bool Uncapped { get; private set; }

    public const string Usage =
        "usage: TinyBrakkonDash [--headless] [--frames N | --seconds S] [--data-dir DIR] [--seed N] [--offline]\n" +
        "                       [--screenshot FILE] [--script FILE] [--autoplay] [--report FILE] [--uncapped] [--test-scene | --test-scene-1000]\n" +
        "                       [--track-scene | --track-view running|junction|bend|obstacles] [--screen NAME]";

    /// <summary>Parses the options; on a mistake returns null and a one-line error naming it.</summary>
    public static RunnerOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new RunnerOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--offline": o.Offline = true; break;
                case "--autoplay": o.Autoplay = true; break;
                case "--uncapped": o.Uncapped = true; break;
                case "--test-scene-1000": o.ThousandMeshes = true; break;
                case "--track-scene": o.TrackScene = true; break;
                case "--track-view":
                {
                    string? v = Value();
                    if (v is not ("running" or "junction" or "bend" or "obstacles")) { error = $"--track-view needs running, junction, bend or obstacles, got '{v ?? ""}'"; return null; }
                    o.TrackScene = true;
                    o.TrackView = v;
                    break;
                }
                case "--test-scene": o.TestScene = true; break;
                case "--frames":
                {
                    string? v = Value();
                    if (v == null || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0) { error = $"--frames needs a whole number above 0, got '{v ?? ""}'"; return null; }
                    o.Frames = n; break;
                }
                case "--seconds":
                {
                    string? v = Value();
                    if (v == null || !double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || !(s > 0) || double.IsInfinity(s)) { error = $"--seconds needs a number of seconds above 0, got '{v ?? ""}'"; return null; }
                    o.Seconds = s; break;
                }
                case "--seed":
                {
                    string? v = Value();
                    if (v == null || !int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)) { error = $"--seed needs a whole number, got '{v ?? ""}'"; return null; }
                    o.Seed = n; break;
                }
                case "--data-dir": if ((o.DataDir = Value()) == null) { error = "--data-dir needs a folder"; return null; } break;
                case "--screenshot": if ((o.Screenshot = Value()) == null) { error = "--screenshot needs a file name"; return null; } break;
                case "--script": if ((o.ScriptPath = Value()) == null) { error = "--script needs a file name"; return null; } break;
                case "--screen":
                {
                    string? v = Value();
                    if (v == null || !ScreenScene.IsKnown(v)) { error = $"--screen needs one of {string.Join(", ", ScreenScene.Names)}, got '{v ?? ""}'"; return null; }
                    o.Screen = v; break;
                }
                case "--report": if ((o.ReportPath = Value()) == null) { error = "--report needs a file name"; return null; } break;
                default: error = $"unknown option '{a}'"; return null;
            }
        }
        if (o.Frames != null && o.Seconds != null) { error = "--frames and --seconds cannot both be given"; return null; }
        if (o.Headless && o.Frames == null && o.Seconds == null) { error = "--headless needs --frames N or --seconds S"; return null; }
        if (o.Screen != null && (o.Autoplay || o.TestScene || o.ThousandMeshes || o.TrackScene)) { error = "--screen shows one of the game's screens on its own (it cannot be used with --autoplay, --test-scene, --test-scene-1000 or --track-scene)"; return null; }
        if (o.Headless && o.Uncapped) { error = "--uncapped lifts the window's frame cap (it cannot be used with --headless)"; return null; }
        if (o.Headless && o.Screenshot != null) { error = "--screenshot needs the window (it cannot be used with --headless)"; return null; }
        return o;
    }

    /// <summary>The default data folder: $XDG_DATA_HOME/tiny-brakkon-dash, else ~/.local/share/tiny-brakkon-dash.</summary>
    public static string DefaultDataDir()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "tiny-brakkon-dash");
    }
}
