// The entity runtime, the event bus and the timer component are process-wide: one game at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
