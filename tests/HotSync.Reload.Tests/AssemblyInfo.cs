// The generation of game code, the framework's world and the scene are process-wide: tests that reload
// must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
