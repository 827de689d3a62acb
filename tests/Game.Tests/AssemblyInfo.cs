// The engine's world is static: tests inside one assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
// ...and in the same order on every run, so a failure seen once can be seen again.
[assembly: TestCollectionOrderer("Brakkon.Tests.ByNameCollectionOrderer", "Game.Tests")]
// ...and, in CI, split over several test processes at once, each collection in exactly one (TestShards).
[assembly: TestFramework("Brakkon.Tests.ShardedTestFramework", "Game.Tests")]
