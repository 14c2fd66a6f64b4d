namespace RingClash.Backend.Tests;

/// <summary>
/// Base of the test classes that run once per store: a sealed subclass for each fixture kind
/// (<see cref="BackendFixture"/> for SQLite, <see cref="PostgresBackend"/>). Where the store cannot
/// be had, every test of the class is reported skipped with the reason.
/// </summary>
public abstract class PerStoreTests<TBackend> : IClassFixture<TBackend> where TBackend : BackendFixture
{
    protected PerStoreTests(TBackend backend)
    {
        backend.RequireStore();
        Backend = backend;
    }

    protected TBackend Backend { get; }
}
