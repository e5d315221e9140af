// The engine's runtime and R3's default providers are process-wide: tests that drive a loop run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
