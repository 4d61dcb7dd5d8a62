// Tests share the engine's statics and the game's registry: run them one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
