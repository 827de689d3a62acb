using System.Globalization;
using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Brakkon.Tests;

/// <summary>
/// One test assembly split over several test processes run at once (CI sets
/// <see cref="ShardVariable"/> to "INDEX/COUNT", counted from 1). Every process is given the whole
/// assembly's test cases and takes its own share of the test collections (a class is one), so each
/// collection runs in exactly one process and a class added later lands in one without a list to
/// keep. The split is by the collections' names and case counts alone: the same tree gives every
/// process the same split, and a class runs beside the same classes from run to run. With
/// <see cref="ReportVariable"/> set, the process appends "INDEX COUNT TAKEN TOTAL" (test cases) to
/// that file, for CI to check that the shares add up to the whole.
/// </summary>
public static class TestShards
{
    public const string ShardVariable = "BRAKKON_TEST_SHARD";
    public const string ReportVariable = "BRAKKON_TEST_SHARD_REPORT";

    /// <summary>The shard (0-based) of each collection: in name order, each to the share with the fewest test cases so far (the first such share on a tie).</summary>
    public static int[] Assign(IReadOnlyList<(string Collection, int Cases)> collections, int count)
    {
        if (count < 1) throw new ArgumentOutOfRangeException(nameof(count), count, "at least one shard");
        int[] order = Enumerable.Range(0, collections.Count).OrderBy(i => collections[i].Collection, StringComparer.Ordinal).ToArray();
        var load = new long[count];
        var shard = new int[collections.Count];
        foreach (int i in order)
        {
            int least = 0;
            for (int s = 1; s < count; s++) if (load[s] < load[least]) least = s;
            shard[i] = least;
            load[least] += collections[i].Cases;
        }
        return shard;
    }

    /// <summary>"INDEX/COUNT" (1 &lt;= INDEX &lt;= COUNT) as a 0-based index and a count; null for anything else.</summary>
    public static (int Index, int Count)? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        string[] parts = text.Split('/');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int index)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int count)
            || count < 1 || index < 1 || index > count)
            return null;
        return (index - 1, count);
    }

    /// <summary>The test cases of this process's share, in the order given.</summary>
    public static List<T> Take<T>(IReadOnlyList<T> cases, Func<T, string> collectionOf, int index, int count)
    {
        var names = new List<string>();
        var byName = new Dictionary<string, int>(StringComparer.Ordinal);
        var sizes = new List<int>();
        foreach (T c in cases)
        {
            string name = collectionOf(c);
            if (!byName.TryGetValue(name, out int at))
            {
                at = names.Count;
                byName.Add(name, at);
                names.Add(name);
                sizes.Add(0);
            }
            sizes[at]++;
        }
        int[] shard = Assign(names.Select((n, i) => (n, sizes[i])).ToArray(), count);
        return cases.Where(c => shard[byName[collectionOf(c)]] == index).ToList();
    }
}

/// <summary>xunit's own framework, running only this process's share when <see cref="TestShards.ShardVariable"/> is set.</summary>
public sealed class ShardedTestFramework : XunitTestFramework
{
    public ShardedTestFramework(IMessageSink messageSink) : base(messageSink) { }

    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
        new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);

    private sealed class Executor : XunitTestFrameworkExecutor
    {
        public Executor(AssemblyName assemblyName, ISourceInformationProvider sourceInformationProvider, IMessageSink diagnosticMessageSink)
            : base(assemblyName, sourceInformationProvider, diagnosticMessageSink) { }

        protected override void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
        {
            string? asked = Environment.GetEnvironmentVariable(TestShards.ShardVariable);
            if (string.IsNullOrEmpty(asked))
            {
                base.RunTestCases(testCases, executionMessageSink, executionOptions);
                return;
            }
            // a share nobody can read would run nothing and still pass: refuse it loudly
            var shard = TestShards.Parse(asked) ?? throw new InvalidOperationException($"{TestShards.ShardVariable}=\"{asked}\" is not INDEX/COUNT");
            List<IXunitTestCase> all = testCases.ToList();
            List<IXunitTestCase> mine = TestShards.Take(all, c => c.TestMethod.TestClass.TestCollection.DisplayName, shard.Index, shard.Count);
            if (Environment.GetEnvironmentVariable(TestShards.ReportVariable) is { Length: > 0 } report)
                File.AppendAllText(report, FormattableString.Invariant($"{shard.Index + 1} {shard.Count} {mine.Count} {all.Count}\n"));
            base.RunTestCases(mine, executionMessageSink, executionOptions);
        }
    }
}
