// Windows share one display and one graphics driver, and the engine's static facades read one current runtime:
// tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
