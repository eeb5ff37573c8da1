// The engine is a set of statics: tests in this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
