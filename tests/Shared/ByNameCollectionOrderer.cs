using Xunit.Abstractions;

namespace Brakkon.Tests;

/// <summary>Runs the test classes by name; the runner's own order changes from run to run.</summary>
public sealed class ByNameCollectionOrderer : ITestCollectionOrderer
{
    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections.OrderBy(c => c.DisplayName, StringComparer.Ordinal);
}
