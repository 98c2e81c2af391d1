// The engine's world, time and input are process-wide; tests that step frames must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
