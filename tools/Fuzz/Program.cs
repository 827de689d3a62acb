using System.Diagnostics;
using System.Globalization;
using Brakkon.Tools.Fuzz;

// Runs every reader of outside data over its shipped file, the hostile cases of its kind and mutated
// copies, and reports inputs that escape as an exception, take over a second of processor time or allocate over 256 MB.
//   dotnet run --project tools/Fuzz -c Release -- [--seed N] [--count N] [--seconds S] [--target NAME]... [--out DIR] [--list]
// Exit code 0 when every input was handled within bounds, 1 otherwise, 2 for bad options.
var options = FuzzOptions.Parse(args);
if (options is null) return 2;
List<Target> targets = Targets.All().Where(t => options.Filters.Count == 0 || options.Filters.Any(f => t.Name.Contains(f, StringComparison.OrdinalIgnoreCase))).ToList();
if (options.List)
{
    foreach (Target t in targets) Console.Out.WriteLine(t.Name.PadRight(28) + t.Kind.ToString().PadRight(8) + t.Origin);
    return 0;
}
if (targets.Count == 0)
{
    Console.Error.WriteLine("fuzz: no target matches " + string.Join(", ", options.Filters));
    return 2;
}
Sandbox.Enter();
var total = Stopwatch.StartNew();
Console.Out.WriteLine(string.Format(CultureInfo.InvariantCulture, "fuzz: seed {0}, {1} mutated inputs a target{2}, {3} targets",
    options.Seed, options.Count, options.Seconds > 0 ? ", at most " + options.Seconds + " s" : "", targets.Count));
var findings = new List<Finding>();
int inputs = 0;
for (int i = 0; i < targets.Count; i++)
{
    Target t = targets[i];
    // an even share of what is left of the budget
    double share = options.Seconds > 0 ? Math.Max(0.5, (options.Seconds - total.Elapsed.TotalSeconds) / (targets.Count - i)) : 0;
    TargetResult r = FuzzRunner.Run(t, options, share);
    inputs += r.Inputs;
    findings.AddRange(r.Findings);
    Console.Out.WriteLine(string.Format(CultureInfo.InvariantCulture, "  {0,-32} {1,6} inputs {2,4} unhandled {3,3} over 1 s {4,3} over 256 MB   slowest {5,5:0} ms ({7}), heaviest {6,4:0} MB",
        t.Name, r.Inputs, r.Unhandled, r.Slow, r.Heavy, r.SlowestMs, r.HeaviestBytes / 1048576.0, r.SlowestInput));
}
int unhandled = findings.Count(f => f.Kind == FindingKind.Unhandled);
int refused = findings.Count(f => f.Kind == FindingKind.Refused);
int slow = findings.Count(f => f.Kind == FindingKind.Slow);
int heavy = findings.Count(f => f.Kind == FindingKind.Heavy);
// one line a fault: the same exception at the same place from many inputs is one fault
foreach (IGrouping<(FindingKind, string, string), Finding> g in findings.GroupBy(f => (f.Kind, f.Target, f.Kind == FindingKind.Unhandled ? f.What : "")))
{
    Finding first = g.First();
    string more = g.Count() > 1 ? " (and " + (g.Count() - 1) + " more inputs)" : "";
    Console.Out.WriteLine("  " + first.Kind.ToString().ToUpperInvariant() + " " + first.Target + " / " + first.Input + more + ": " + first.What);
    if (options.OutDir is not null) Console.Out.WriteLine("    input: " + first.Save(options.OutDir));
}
Console.Out.WriteLine(string.Format(CultureInfo.InvariantCulture, "fuzz: {0} targets, {1} inputs, {2} unhandled exceptions, {3} over 1 s, {4} over 256 MB, {5} shipped files refused ({6:0.0} s)",
    targets.Count, inputs, unhandled, slow, heavy, refused, total.Elapsed.TotalSeconds));
Sandbox.Leave();
return findings.Count == 0 ? 0 : 1;
