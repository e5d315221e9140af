// The engine's runtime, R3's default providers and the named-event table are process-wide: tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
