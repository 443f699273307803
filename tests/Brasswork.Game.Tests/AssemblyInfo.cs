// The engine is reached through process-wide statics (Engine.Current, Log, registries):
// tests in one assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
