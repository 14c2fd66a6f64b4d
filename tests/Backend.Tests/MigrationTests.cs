/*
 * Checks the upgrade of a scores table that has no seq column yet, on SQLite and on PostgreSQL.
 * OldStore creates the old table with four rows and returns a function that opens a store on it,
 * and opening is what must add the numbers. The test opens the store twice: the first time it
 * checks the order of old rows and of a new tie, the second time that the numbers have not
 * changed. Names reads the ranking through the store, while Seqs reads the numbers past it on a
 * connection of its own.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;
using RingClash.Backend.Storage;

namespace RingClash.Backend.Tests;

/// <summary>A store made before scores carried their sequence number opens with its places unchanged.</summary>
public sealed class MigrationTests : IAsyncLifetime
{
    /// <summary>
    /// The rows in OldScores spell out the game code, so this constant must have the same value or
    /// the rankings would come back empty.
    /// </summary>
    const string Game = BackendFixture.GameCode;

    // The scores table as it was: ties were told by the time alone.
    const string OldScores = """
        CREATE TABLE scores (
            game_code text NOT NULL, rank_name text NOT NULL, period bigint NOT NULL, km_account text NOT NULL,
            user_name text NOT NULL, user_head integer NOT NULL, score double precision NOT NULL, achieved_ms bigint NOT NULL,
            PRIMARY KEY (game_code, rank_name, period, km_account));
        CREATE INDEX ix_scores_order ON scores (game_code, rank_name, period, score DESC, achieved_ms, km_account);
        INSERT INTO scores VALUES
            ('1234567890', 'old', -1, 'late', 'late', 0, 50, 200),
            ('1234567890', 'old', -1, 'early', 'early', 0, 50, 100),
            ('1234567890', 'old', -1, 'top', 'top', 0, 70, 300),
            ('1234567890', 'old', 20000, 'late', 'late', 0, 50, 200);
        """;

    readonly string _folder = Path.Combine(Path.GetTempPath(), "ringclash-migration-" + Guid.NewGuid().ToString("N"));
    readonly string _schema = "test_" + Guid.NewGuid().ToString("N");

    static CancellationToken Ct => TestContext.Current.CancellationToken;

    public ValueTask InitializeAsync() => ValueTask.CompletedTask;

    public async ValueTask DisposeAsync()
    {
        // This runs for the SQLite case too, where no schema was created; IF EXISTS makes that
        // harmless.
        if (StoreServers.Postgres is { } server)
            await Execute(new NpgsqlConnection(server), $"DROP SCHEMA IF EXISTS {_schema} CASCADE");
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    [Theory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Old_rows_keep_their_order_and_new_ties_rank_after_them(string kind)
    {
        // The old table is complete before any store opens it.
        var open = await OldStore(kind);
        List<long> seqsAtFirstOpen;
        using (var store = await open())
        {
            // top leads with 70; early and late tie at 50 and are told apart by their times, 100
            // and 200. The rows were inserted as late, early, top, so numbering them in insertion
            // order would fail here.
            Assert.Equal(["top", "early", "late"], await Names(store, null));
            // An upload stamped before every old row still ranks after the equal old ones.
            await store.SaveScoreAsync(new ScoreUpload(Game, "old", "newcomer", "newcomer", 0, 50), nowMs: 1, Ct);
            // By time alone the newcomer, stamped 1, would come before early. It is last because
            // its number is higher.
            Assert.Equal(["top", "early", "late", "newcomer"], await Names(store, null));
            Assert.Equal(["late"], await Names(store, 20_000));
            seqsAtFirstOpen = await Seqs(store);
        }
        using (var again = await open())
        {
            // Opening an upgraded store must not number the rows again.
            Assert.Equal(seqsAtFirstOpen, await Seqs(again));
            Assert.Equal(["top", "early", "late", "newcomer"], await Names(again, null));
        }
    }

    /// <summary>
    /// A null day asks for the all-time ranking, whose rows have period -1.
    /// </summary>
    static async Task<List<string>> Names(IBackendStore store, long? day) =>
        [.. (await store.GetRankingAsync(new RankingQuery(Game, "old", day, "x", 10), Ct)).List.Select(e => e.UserName)];

    async Task<List<long>> Seqs(IBackendStore store)
    {
        await using DbConnection connection = store is SqliteBackendStore ? Sqlite() : Postgres();
        await connection.OpenAsync(Ct);
        // Sorting by account and period gives the same row order at both opens, so the two lists
        // can be compared item by item.
        await using var command = SqlBackendStore.Command(connection, "SELECT period, seq FROM scores ORDER BY km_account, period");
        var seqs = new List<long>();
        // Holds the pairs of period and number seen so far; Add returns false on a repeat, which
        // fails the test.
        var perRanking = new HashSet<(long, long)>();
        await using var reader = await command.ExecuteReaderAsync(Ct);
        while (await reader.ReadAsync(Ct))
        {
            seqs.Add(reader.GetInt64(1));
            // One upload's rows in the all-time and the daily ranking share a number; within a ranking none do.
            Assert.True(perRanking.Add((reader.GetInt64(0), reader.GetInt64(1))));
        }
        return seqs;
    }

    /// <summary>Makes the old table in a fresh store of the kind; gives a way to open the store on it.</summary>
    async Task<Func<Task<IBackendStore>>> OldStore(string kind)
    {
        if (kind == "sqlite")
        {
            // SQLite creates a missing database file but not a missing folder.
            Directory.CreateDirectory(_folder);
            await Execute(Sqlite(), OldScores);
            return () => Task.FromResult<IBackendStore>(SqliteBackendStore.Open(Path.Combine(_folder, "old.db")));
        }
        var server = StoreServers.RequirePostgres();
        await Execute(new NpgsqlConnection(server), $"CREATE SCHEMA {_schema}");
        await Execute(Postgres(), OldScores);
        return async () => await PostgresBackendStore.OpenAsync(PostgresConnection());
    }

    /// <summary>
    /// Without pooling, closing the connection releases the file, so the folder can be deleted
    /// afterwards.
    /// </summary>
    SqliteConnection Sqlite() => new($"Data Source={Path.Combine(_folder, "old.db")};Pooling=False");

    string PostgresConnection() => new NpgsqlConnectionStringBuilder(StoreServers.Postgres) { SearchPath = _schema, Pooling = false }.ToString();

    NpgsqlConnection Postgres() => new(PostgresConnection());

    static async Task Execute(DbConnection connection, string sql)
    {
        // Takes over the connection it is given and disposes it, so callers pass a new one each
        // time.
        await using (connection)
        {
            await connection.OpenAsync(Ct);
            await using var command = SqlBackendStore.Command(connection, sql);
            await command.ExecuteNonQueryAsync(Ct);
        }
    }
}
