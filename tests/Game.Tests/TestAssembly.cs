using Xunit;

// The engine world, the log and the game's static state are process-wide: game tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
