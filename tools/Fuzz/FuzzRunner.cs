using System.Diagnostics;
using System.Globalization;

namespace Brakkon.Tools.Fuzz;

internal sealed record FuzzOptions(ulong Seed, int Count, double Seconds, List<string> Filters, string? OutDir, bool List)
{
    public static FuzzOptions? Parse(string[] args)
    {
        ulong seed = 1;
        int count = 300;
        double seconds = 0;
        var filters = new List<string>();
        string? outDir = null;
        bool list = false;
        for (int i = 0; i < args.Length; i++)
        {
            string? Value() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--seed" when ulong.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out ulong s): seed = s; break;
                case "--count" when int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out int c): count = c; break;
                case "--seconds" when double.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out double t) && t >= 0: seconds = t; break;
                case "--target" when Value() is { } f: filters.Add(f); break;
                case "--out" when Value() is { } o: outDir = o; break;
                case "--list": list = true; break;
                default:
                    Console.Error.WriteLine("fuzz: bad option " + args[i] + " (options: --seed N, --count N, --seconds S, --target NAME, --out DIR, --list)");
                    return null;
            }
        }
        return new FuzzOptions(seed, count, seconds, filters, outDir, list);
    }
}

/// <summary>One reader of outside data: what it reads, where its seed comes from, and how the game calls it.</summary>
internal sealed record Target(string Name, InputKind Kind, string Origin, Func<byte[]> Seed, Func<byte[], bool> Run)
{
    /// <summary>How an input travels to the reader (an encryption, say), done before the measuring starts.</summary>
    public Func<byte[], byte[]>? Wire { get; init; }
}

internal enum FindingKind { Unhandled, Slow, Heavy, Refused }

internal sealed record Finding(FindingKind Kind, string Target, string Input, string What, byte[] Data)
{
    public string Save(string dir)
    {
        Directory.CreateDirectory(dir);
        string safe = string.Concat((Target + "-" + Input).Select(c => char.IsLetterOrDigit(c) || c == '-' ? c : '_'));
        string path = Path.Combine(dir, safe[..Math.Min(safe.Length, 120)] + ".bin");
        File.WriteAllBytes(path, Data);
        return path;
    }
}

internal sealed record TargetResult(int Inputs, int Unhandled, int Slow, int Heavy, double SlowestMs, long HeaviestBytes, string SlowestInput, List<Finding> Findings);

/// <summary>Feeds one target its inputs and measures each one.</summary>
internal static class FuzzRunner
{
    public const double SlowMs = 1000;
    public const long HeavyBytes = 256L << 20;

    public static TargetResult Run(Target target, FuzzOptions options, double seconds)
    {
        var findings = new List<Finding>();
        var clock = Stopwatch.StartNew();
        int inputs = 0;
        double slowest = 0;
        long heaviest = 0;
        string slowestInput = "";
        byte[] seed = target.Seed();
        FuzzRandom random = FuzzRandom.For(options.Seed, target.Name);

        bool Feed(string name, byte[] data)
        {
            inputs++;
            // the time is the reading thread's processor time: a busy machine stretches the wall
            // clock, and an input's verdict must not depend on what else the machine runs
            (Exception? error, double ms, long bytes, bool used) = Measure(target, data);
            // a second look at a slow input: caches cold from other work are not the reader's fault
            if (error is null && ms > SlowMs) (error, ms, bytes, used) = Measure(target, data);
            if (ms > slowest) (slowest, slowestInput) = (ms, name);
            heaviest = Math.Max(heaviest, bytes);
            if (error is not null) findings.Add(new Finding(FindingKind.Unhandled, target.Name, name, Describe(error), data));
            else if (ms > SlowMs) findings.Add(new Finding(FindingKind.Slow, target.Name, name, ms.ToString("0", CultureInfo.InvariantCulture) + " ms", data));
            else if (bytes > HeavyBytes) findings.Add(new Finding(FindingKind.Heavy, target.Name, name, (bytes >> 20) + " MB allocated", data));
            return used;
        }

        // The shipped file and the hostile cases always run; the budget bounds the mutations. The
        // shipped file must be taken as it is: a reader that refuses it is stricter than the game's data.
        if (!Feed("the shipped file", seed))
            findings.Add(new Finding(FindingKind.Refused, target.Name, "the shipped file", "the reader refused it or fell back (" + Sandbox.LastComplaint + ")", seed));
        foreach ((string name, byte[] data) in Hostile.For(target.Kind, seed)) Feed(name, data);
        clock.Restart();
        for (int i = 0; i < options.Count && (seconds <= 0 || clock.Elapsed.TotalSeconds < seconds); i++)
            Feed("mutation " + i.ToString(CultureInfo.InvariantCulture), Mutator.Mutate(seed, target.Kind, random));

        return new TargetResult(inputs, findings.Count(f => f.Kind is FindingKind.Unhandled or FindingKind.Refused), findings.Count(f => f.Kind == FindingKind.Slow),
            findings.Count(f => f.Kind == FindingKind.Heavy), slowest, heaviest, slowestInput, findings);
    }

    private static (Exception? error, double ms, long bytes, bool used) Measure(Target target, byte[] data)
    {
        if (target.Wire is { } wire) data = wire(data);
        Sandbox.BeforeInput(target.Name);
        long before = GC.GetTotalAllocatedBytes(precise: true);
        double start = ThreadTime.Milliseconds();
        Exception? error = null;
        bool used = false;
        try { used = target.Run(data); }
        catch (Exception e) { error = e; }
        double ms = ThreadTime.Milliseconds() - start;
        long bytes = GC.GetTotalAllocatedBytes(precise: true) - before;
        return (error, ms, bytes, used);
    }

    private static string Describe(Exception e)
    {
        string? frame = e.StackTrace?.Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.Contains("Brakkon", StringComparison.Ordinal));
        string message = e.Message.Length > 200 ? e.Message[..200] + "..." : e.Message;
        return e.GetType().Name + ": " + message.ReplaceLineEndings(" ") + (frame is null ? "" : " (" + frame + ")");
    }
}
