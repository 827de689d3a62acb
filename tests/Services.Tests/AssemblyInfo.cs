// The engine's world is static: tests inside one assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
