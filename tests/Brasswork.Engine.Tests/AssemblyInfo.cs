// The engine keeps process-wide state (the log's sinks, the open data folders), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
