using System.Text.Json;
using System.Text.Json.Serialization;
using Brakkon;
using Brakkon.Tools.TrackDesign;

// The track designers' tools over a template folder (a resources folder with "Track/...") and its
// level design: lay a platform design out, bake a graph node into a row of platforms, list the
// obstacle templates in order, and run the baking runner down a baked node.
const string Usage = "usage: TrackDesign <show DESIGN [--scene N] | bake NODE | organise | run NODE> [--templates DIR] [--design FILE]";
if (args.Length == 0) { Console.Error.WriteLine(Usage); return 2; }
string? Option(string name) { int i = Array.IndexOf(args, name); return i >= 0 && i + 1 < args.Length ? args[i + 1] : null; }
string templates = Option("--templates") ?? FindResources();
Debug.ConsoleOutput = false;
var log = new List<string>();
Debug.MessageLogged += (type, message) => { if (type is LogType.Error or LogType.Exception) log.Add(message); };

using DesignWorkspace? space = DesignWorkspace.Open(templates, Option("--design"), out string? refusal);
if (space is null) { Console.Error.WriteLine("TrackDesign: " + refusal); return 1; }
log.Clear();
object? output = args[0] switch
{
    "show" when Number(1) is int design => TrackDesignCommands.Show(space, design, Option("--scene") is { } s && int.TryParse(s, out int n) ? n : -1),
    "bake" when Number(1) is int node => TrackDesignCommands.Bake(space, node),
    "organise" => TrackDesignCommands.Organise(space),
    "run" when Number(1) is int node => TrackDesignCommands.RunBaker(space, node),
    _ => null,
};
if (output is null) { Console.Error.WriteLine(Usage); return 2; }
Console.Out.WriteLine(JsonSerializer.Serialize(new { result = output, errors = log }, TrackDesignCommands.Json));
return 0;

int? Number(int at) => at < args.Length && int.TryParse(args[at], out int v) ? v : null;

static string FindResources()
{
    for (var d = new DirectoryInfo(Environment.CurrentDirectory); d is not null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "TinyBrakkonDash.sln"))) return Path.Combine(d.FullName, "src/Game/Resources");
    return Path.Combine(AppContext.BaseDirectory, "Resources");
}
