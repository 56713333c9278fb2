// The engine's facades (Time, Input, Screen, StoredPreferences, …) are process-wide, so tests
// that create engines run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
