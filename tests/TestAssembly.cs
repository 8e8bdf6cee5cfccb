// The engine keeps one current runtime per process: tests that drive it run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
