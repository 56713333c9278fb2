// The shared test doubles and set-up, for every test folder.
global using Pintaro.Tests.Support;

// The engine's facades (Time, Input, Screen, StoredPreferences, …) are process-wide, so tests
// that create engines run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
