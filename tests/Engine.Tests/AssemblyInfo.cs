// The engine's world, time and input are process-wide, and the recording behaviours write into one
// static log (Recorder.Log); tests that step frames or record callbacks must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
