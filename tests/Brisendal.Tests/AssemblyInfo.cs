// The host keeps process-wide state (configuration record, facade, the engine's scene), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
