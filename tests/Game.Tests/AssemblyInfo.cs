// Tests share the engine's statics (the current engine, clock, input, logs, data folder) and the
// game's registry, so they run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
