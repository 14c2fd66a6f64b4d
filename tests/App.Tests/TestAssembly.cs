using Xunit;

// The app runs on the one process-wide engine world and game state: these tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
