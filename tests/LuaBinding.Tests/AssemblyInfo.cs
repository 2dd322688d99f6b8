// The engine's static facades (Time, Input, Application, Debug) read one current runtime, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
