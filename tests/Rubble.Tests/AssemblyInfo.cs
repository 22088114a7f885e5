// Game classes publish singletons and scene-wide values in statics, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
