// Tests share the engine's statics (the current engine, the clock, the log): run them one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
