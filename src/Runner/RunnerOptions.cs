/*
 * Turns the command-line arguments into one options object that other code can read but not
 * change, since the setters are private. Parse walks the arguments once from left to right,
 * checking each value as it is read, and after the loop tests the combinations that cannot go
 * together. The first mistake ends the parse with a null result and an error text, so a caller
 * gets either a checked object or a message. HelpText builds its text from the usage line and the
 * option table, both kept by hand apart from the switch in Parse, so a new option has to be added
 * in all three places.
 */
using System.Globalization;

namespace Brakkon.Runner;

/// <summary>The command line, checked whole before anything starts.</summary>
public sealed class RunnerOptions
{
    public bool Headless { get; private set; }
    /// <summary>
    /// Null means no limit was given. After a successful parse at most one of Frames and Seconds is
    /// set, and a headless run has exactly one of them unless --help ended the parse early.
    /// </summary>
    public int? Frames { get; private set; }
    public double? Seconds { get; private set; }
    public string? DataDir { get; private set; }
    public int? Seed { get; private set; }
    public bool Offline { get; private set; }
    /// <summary>A shared services server to use instead of starting the local ones.</summary>
    public string? ServicesUrl { get; private set; }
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
    /// <summary>Remote game variables the local remote-configuration service publishes for this launch ("Branding=true").</summary>
    public IReadOnlyList<(string Name, string Value)> RemoteVariables => _remote;
    /// <summary>
    /// Kept in the order given, repeated names included; the services set them one by one in that
    /// order.
    /// </summary>
    private readonly List<(string Name, string Value)> _remote = new();
    /// <summary>The link the phone opens the game with (a promotion's QR code scanned by its camera); empty: none.</summary>
    public string OpenLink { get; private set; } = "";
    /// <summary>Every log line on the console, not only the warnings and errors.</summary>
    public bool Verbose { get; private set; }
    /// <summary>Only the options are printed; nothing runs.</summary>
    public bool Help { get; private set; }

    /// <summary>Every option, its value and what it does, as <c>--help</c> prints them.</summary>
    public static readonly IReadOnlyList<(string Option, string Value, string Meaning)> Options = new[]
    {
        ("--headless", "", "no window: fixed 1/60 s steps as fast as possible; needs --frames or --seconds"),
        ("--frames", "N", "stop after N frames (also in the window)"),
        ("--seconds", "S", "stop after S seconds: game seconds headless, real seconds in the window"),
        ("--data-dir", "DIR", "where saves and the log live (default: $XDG_DATA_HOME/tiny-brakkon-dash, else ~/.local/share/tiny-brakkon-dash)"),
        ("--seed", "N", "seeds the game's random numbers"),
        ("--offline", "", "play without the local online services"),
        ("--screenshot", "FILE", "at exit, a PNG of the last frame drawn (window only)"),
        ("--script", "FILE", "timed input, one action a line"),
        ("--autoplay", "", "the game plays itself through the touches a player uses"),
        ("--report", "FILE", "at exit, one JSON object with the run's figures"),
        ("--uncapped", "", "the window draws as fast as it can, whatever frame rate the game asks for (for measuring; not with --headless)"),
        ("--test-scene", "", "the engine test scene instead of the game"),
        ("--test-scene-1000", "", "the engine test scene with about a thousand meshes (the frame probe)"),
        ("--track-scene", "", "the game's endless track on its own"),
        ("--track-view", "V", "the track scene held still: junction, bend or obstacles (running plays on)"),
        ("--screen", "NAME", "one screen or popup on its own over a seeded player (main-menu, results, store, ... or a popup by its kind; the README lists them)"),
        ("--window", "WxH", "the window's size in pixels (default 1280x720)"),
        ("--services", "URL", "a shared services server (src/Services run on its own) instead of starting the local ones"),
        ("--remote", "NAME=VALUE", "the local remote-configuration service publishes this game variable for the launch (repeatable)"),
        ("--open-link", "URL", "the game is opened by this link, as by a promotion's QR code scanned with the phone's camera"),
        ("--verbose", "", "every log line on the console (by default only warnings and errors; the log file keeps all)"),
        ("--help", "", "print these options and exit"),
    };

    /// <summary>What <c>--help</c> prints: the usage line, then one line an option.</summary>
    public static string HelpText()
    {
        var sb = new System.Text.StringBuilder(Usage).Append("\n\noptions:\n");
        foreach ((string option, string value, string meaning) in Options)
        {
            // An option without a value gets no trailing space. The column is 20 wide and the
            // longest entry, "--remote NAME=VALUE", takes 19; a longer one would not be cut but
            // would push its meaning out of line.
            string left = value.Length == 0 ? option : option + " " + value;
            sb.Append("  ").Append(left.PadRight(20)).Append(' ').Append(meaning).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>The window's size in pixels (the game draws at that size; 1280x720 when not given).</summary>
    public int WindowWidth { get; private set; } = 1280;
    public int WindowHeight { get; private set; } = 720;
    /// <summary>The window draws as fast as it can, whatever frame rate the game asks for (for measuring).</summary>
    public bool Uncapped { get; private set; }

    public const string Usage =
        "usage: TinyBrakkonDash [--headless] [--frames N | --seconds S] [--data-dir DIR] [--seed N] [--offline]\n" +
        "                       [--screenshot FILE] [--script FILE] [--autoplay] [--report FILE] [--uncapped] [--test-scene | --test-scene-1000]\n" +
        "                       [--track-scene | --track-view running|junction|bend|obstacles] [--screen NAME] [--window WxH]\n" +
        "                       [--remote NAME=VALUE ...] [--services URL] [--open-link URL] [--verbose] [--help]";

    /// <summary>Parses the options; on a mistake returns null and a one-line error naming it.</summary>
    public static RunnerOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new RunnerOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Takes the next argument as the current option's value and moves the loop's index
            // onto it, so the loop does not read it again as an option. It returns null at the end
            // of the list or when the next argument starts with two dashes: "--script --offline"
            // is a missing file name. A single dash passes, which lets "--seed -5" through. Call
            // it once per option, as each call consumes an argument.
            string? Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            // An option with a single value may be repeated and the last one stands: "--seed 1
            // --seed 2" gives 2.
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--verbose": o.Verbose = true; break;
                // Returns at once, so later arguments are not read and the combination checks
                // below are skipped. A mistake before --help is still reported, because the
                // arguments are taken in order.
                case "--help": o.Help = true; return o; // the options are printed, whatever else was asked
                case "--offline": o.Offline = true; break;
                case "--services":
                    if (!Uri.TryCreate(Value(), UriKind.Absolute, out Uri? shared) || shared.Scheme is not ("http" or "https")) { error = "--services needs an http address"; return null; }
                    o.ServicesUrl = shared.AbsoluteUri;
                    break;
                case "--open-link":
                {
                    string? link = Value();
                    if (string.IsNullOrEmpty(link) || link.Length > 2048) { error = "--open-link needs an address"; return null; }
                    o.OpenLink = link;
                    break;
                }
                case "--autoplay": o.Autoplay = true; break;
                case "--uncapped": o.Uncapped = true; break;
                case "--test-scene-1000": o.ThousandMeshes = true; break;
                case "--track-scene": o.TrackScene = true; break;
                case "--track-view":
                {
                    string? v = Value();
                    if (v is not ("running" or "junction" or "bend" or "obstacles")) { error = $"--track-view needs running, junction, bend or obstacles, got '{v ?? ""}'"; return null; }
                    // Choosing a view turns the track scene on by itself, so --track-scene need
                    // not be given too, and --screen is refused beside either.
                    o.TrackScene = true;
                    o.TrackView = v;
                    break;
                }
                case "--test-scene": o.TestScene = true; break;
                case "--window":
                {
                    string? v = Value();
                    // A missing value becomes an empty string, which splits into one part and
                    // fails the length test like any malformed size. The separator is a small x:
                    // "1280x720" gives two parts, "1280X720" one.
                    string[] wh = (v ?? "").Split('x');
                    // NumberStyles.None takes digits alone, so signs and spaces fail. Both limits
                    // are inclusive, and w and h are compared only after both have parsed.
                    if (wh.Length != 2 || !int.TryParse(wh[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                        || !int.TryParse(wh[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) || w < 320 || h < 180 || w > 7680 || h > 4320)
                    { error = $"--window needs a size WIDTHxHEIGHT from 320x180 to 7680x4320, got '{v ?? ""}'"; return null; }
                    o.WindowWidth = w; o.WindowHeight = h; break;
                }
                case "--frames":
                {
                    string? v = Value();
                    // Digits only, so the lower test is there for 0; a number too large for an int
                    // fails to parse and gets the same error.
                    if (v == null || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0) { error = $"--frames needs a whole number above 0, got '{v ?? ""}'"; return null; }
                    o.Frames = n; break;
                }
                case "--seconds":
                {
                    string? v = Value();
                    // Float style allows fractions and exponents, so "1.5" and "1e2" both work.
                    // Writing !(s > 0) instead of s <= 0 also turns down NaN, for which every
                    // comparison is false, and the infinity test keeps out a run length that would
                    // never be reached.
                    if (v == null || !double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || !(s > 0) || double.IsInfinity(s)) { error = $"--seconds needs a number of seconds above 0, got '{v ?? ""}'"; return null; }
                    o.Seconds = s; break;
                }
                case "--seed":
                {
                    string? v = Value();
                    // A leading sign is allowed here, unlike for the counts above: negative seeds
                    // and 0 are valid.
                    if (v == null || !int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)) { error = $"--seed needs a whole number, got '{v ?? ""}'"; return null; }
                    o.Seed = n; break;
                }
                case "--data-dir": if ((o.DataDir = Value()) == null) { error = "--data-dir needs a folder"; return null; } break;
                case "--screenshot": if ((o.Screenshot = Value()) == null) { error = "--screenshot needs a file name"; return null; } break;
                case "--script": if ((o.ScriptPath = Value()) == null) { error = "--script needs a file name"; return null; } break;
                case "--screen":
                {
                    string? v = Value();
                    // Names match by exact case, and the error lists all of them, popups included.
                    if (v == null || !ScreenScene.IsKnown(v)) { error = $"--screen needs one of {string.Join(", ", ScreenScene.Names)}, got '{v ?? ""}'"; return null; }
                    o.Screen = v; break;
                }
                case "--report": if ((o.ReportPath = Value()) == null) { error = "--report needs a file name"; return null; } break;
                case "--remote":
                {
                    string? v = Value();
                    // Splits at the first equals sign, so the value may hold more of them. A
                    // missing value gives -1 and fails the same test as a missing sign.
                    int eq = v?.IndexOf('=', StringComparison.Ordinal) ?? -1;
                    // eq must be above 0, which rules out an empty name and also makes the slice
                    // after it valid; keep the tests in this order.
                    if (v == null || eq <= 0 || !v[..eq].All(static c => char.IsAsciiLetterOrDigit(c) || c == '_')) { error = $"--remote needs NAME=VALUE with a name of letters, digits and _, got '{v ?? ""}'"; return null; }
                    // "Branding=true" has its sign at index 8 and gives the name "Branding" and
                    // the value "true"; "A=b=c" gives "A" and "b=c", and "A=" an empty value.
                    o._remote.Add((v[..eq], v[(eq + 1)..]));
                    break;
                }
                // Stray words end up here as well: in "--offline 5" the 5 is not consumed by
                // --offline and is reported as an unknown option.
                default: error = $"unknown option '{a}'"; return null;
            }
        }
        // The combinations are tested after the loop, when every option is known, so the order on
        // the command line does not matter.
        if (o.Frames != null && o.Seconds != null) { error = "--frames and --seconds cannot both be given"; return null; }
        // Without a window there is nothing to close, so a headless run must be told when to end.
        if (o.Headless && o.Frames == null && o.Seconds == null) { error = "--headless needs --frames N or --seconds S"; return null; }
        if (o.Screen != null && (o.Autoplay || o.TestScene || o.ThousandMeshes || o.TrackScene)) { error = "--screen shows one of the game's screens on its own (it cannot be used with --autoplay, --test-scene, --test-scene-1000 or --track-scene)"; return null; }
        if (o.Offline && o._remote.Count > 0) { error = "--remote is published by the local services (it cannot be used with --offline)"; return null; }
        if (o.Headless && o.Uncapped) { error = "--uncapped lifts the window's frame cap (it cannot be used with --headless)"; return null; }
        if (o.Headless && o.Screenshot != null) { error = "--screenshot needs the window (it cannot be used with --headless)"; return null; }
        return o;
    }

    /// <summary>The default data folder: $XDG_DATA_HOME/tiny-brakkon-dash, else ~/.local/share/tiny-brakkon-dash.</summary>
    public static string DefaultDataDir()
    {
        // A relative path in the variable is ignored like an unset one, so the folder does not
        // depend on where the program was started.
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "tiny-brakkon-dash");
    }
}
