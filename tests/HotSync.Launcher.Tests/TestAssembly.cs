// The scene, the frame timing and the app facts are process-wide, as in the running engine:
// tests that touch them must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
