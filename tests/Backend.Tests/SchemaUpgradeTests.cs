/*
 * Checks how the SQLite and PostgreSQL stores bring a database's schema up to date, using real
 * databases. The upgrade tests lay down an older or newer schema with raw SQL through Run, then
 * open it through Open, where the store applies its steps, and read the result back through the
 * store or with plain SQL. Database must come first in those tests, since it prepares the place
 * and returns the connection string the other helpers take. Two tests call
 * SchemaSteps.UpgradeAsync directly, with a connection and transaction of their own. The folder
 * and schema names belong to the test instance, and xUnit makes a new instance per case, so cases
 * share no rows.
 */
using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Npgsql;
using RingClash.Backend.Storage;

namespace RingClash.Backend.Tests;

/// <summary>Databases made by older backends are brought up to the schema's last step in place.</summary>
public sealed class SchemaUpgradeTests : IAsyncLifetime
{
    static CancellationToken Ct => TestContext.Current.CancellationToken;

    /// <summary>
    /// The folder is created here, even for cases that use PostgreSQL, so DisposeAsync can delete
    /// it without asking whether it exists.
    /// </summary>
    readonly string _folder = Directory.CreateTempSubdirectory("ringclash-schema-").FullName;
    /// <summary>
    /// The "N" format is 32 hex digits without hyphens, so the name can stand unquoted in CREATE
    /// SCHEMA and in the search path.
    /// </summary>
    readonly string _pgSchema = "test_" + Guid.NewGuid().ToString("N");
    /// <summary>
    /// Set once CREATE SCHEMA has succeeded, so disposal contacts PostgreSQL only when there is a
    /// schema to drop and SQLite cases need no server.
    /// </summary>
    bool _pgMade;

    public static TheoryData<string> Stores => ["SQLite", "PostgreSQL"];

    public ValueTask InitializeAsync() => ValueTask.CompletedTask;

    public async ValueTask DisposeAsync()
    {
        // An idle pooled connection would keep the database file open, and Windows refuses to
        // delete an open file. The Pooling = false in Database does not reach the store, because
        // Open hands it the file path alone.
        SqliteConnection.ClearAllPools();
        if (_pgMade) await Execute(StoreServers.Postgres!, $"DROP SCHEMA IF EXISTS {_pgSchema} CASCADE");
        // A folder that cannot be deleted is left behind rather than failing a test that has
        // passed.
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    static SchemaStep[] StepsOf(string store) => store == "SQLite" ? SqliteBackendStore.Steps : PostgresBackendStore.Steps;

    /// <summary>
    /// Call it once per store in a test: a second PostgreSQL call would fail because the schema
    /// exists already. For SQLite it only names the file, which the first connection to open
    /// creates.
    /// </summary>
    async Task<string> Database(string store)
    {
        if (store == "SQLite")
            return new SqliteConnectionStringBuilder { DataSource = Path.Combine(_folder, "backend.db"), Pooling = false }.ToString();
        var server = StoreServers.RequirePostgres();
        await Execute(server, $"CREATE SCHEMA {_pgSchema}");
        _pgMade = true;
        // The search path sends the unqualified table names in the steps and in the tests' SQL to
        // this test's own schema.
        return new NpgsqlConnectionStringBuilder(server) { SearchPath = _pgSchema, Pooling = false }.ToString();
    }

    /// <summary>
    /// SQLite's Open takes a path, so it is taken back out of the connection string. That call is
    /// synchronous, but as this method is async its exception still arrives through the task, which
    /// lets one ThrowsAsync cover both stores.
    /// </summary>
    static async Task<SqlBackendStore> Open(string store, string database) => store == "SQLite"
        ? SqliteBackendStore.Open(new SqliteConnectionStringBuilder(database).DataSource)
        : await PostgresBackendStore.OpenAsync(database, ct: Ct);

    static DbConnection Connect(string store, string database) =>
        store == "SQLite" ? new SqliteConnection(database) : new NpgsqlConnection(database);

    /// <summary>
    /// Runs a script of one or more statements on a connection of its own, so it sees committed
    /// data only. The result is the first column of the first row, which the set-up scripts ignore.
    /// </summary>
    static async Task<object?> Run(string store, string database, string sql)
    {
        await using var connection = Connect(store, database);
        await connection.OpenAsync(Ct);
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        return await command.ExecuteScalarAsync(Ct);
    }

    /// <summary>
    /// Creates and drops the PostgreSQL schema. It takes no cancellation token, so the drop in
    /// DisposeAsync still runs when the test itself was cancelled.
    /// </summary>
    static async Task Execute(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(connectionString) { Pooling = false }.ToString());
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Both rows score 50 and the later one is inserted first, so insertion order would give the
    /// wrong ranking. The text without seq is for tables made by the first step alone, where the
    /// order has to come from achieved_ms: 100 before 200.
    /// </summary>
    static string Scores(bool withSeq) => withSeq
        ? """
          INSERT INTO scores (game_code, rank_name, period, km_account, user_name, user_head, score, achieved_ms, seq)
          VALUES ('g', 'r', -1, 'late', 'Late', 1, 50, 200, 2), ('g', 'r', -1, 'early', 'Early', 1, 50, 100, 1);
          """
        : """
          INSERT INTO scores (game_code, rank_name, period, km_account, user_name, user_head, score, achieved_ms)
          VALUES ('g', 'r', -1, 'late', 'Late', 1, 50, 200), ('g', 'r', -1, 'early', 'Early', 1, 50, 100);
          """;

    /// <summary>
    /// With false only the first step's tables exist; with true they all do. Neither case has a
    /// schema_version table, so the upgrade has to tell the two apart by something other than a
    /// recorded version.
    /// </summary>
    [Theory]
    [InlineData("SQLite", false)]
    [InlineData("SQLite", true)]
    [InlineData("PostgreSQL", false)]
    [InlineData("PostgreSQL", true)]
    public async Task A_database_of_an_older_backend_gets_the_later_steps_keeps_its_rows_and_is_not_upgraded_twice(string store, bool madeWithSequence)
    {
        var database = await Database(store);
        var steps = StepsOf(store);
        // The first schema, or every step's tables made before the version table existed.
        foreach (var step in madeWithSequence ? steps : steps[..1])
            await Run(store, database, step.Sql);
        // These rows are written in both cases, so devices and console_audit have to exist after
        // the first step alone.
        await Run(store, database, Scores(madeWithSequence) + """
            INSERT INTO devices (km_udid, game_code, imei, android_id, address, mobile_type, created_ms, seen_ms)
            VALUES ('udid-1', 'g', 'imei', 'a', 'b', 'android', 1, 1);
            INSERT INTO console_audit (at_ms, actor, action, detail) VALUES (1, 'Old Olga', 'save parameters', 'before the upgrade');
            """);

        using (var upgraded = await Open(store, database))
        {
            var page = await upgraded.GetRankingAsync(new RankingQuery("g", "r", null, "late", 10), Ct);
            // Equal scores keep the order their times gave them.
            Assert.Equal(["Early", "Late"], page.List.Select(e => e.UserName));
            // Equal scores do not share a place: the account that reached 50 second is 2, not 1.
            Assert.Equal(2, page.Self.Rank);
            Assert.True(await upgraded.DeviceExistsAsync("udid-1", Ct));
            // The changes log counts what was recorded before it kept counts.
            var changes = await upgraded.GetAuditPageAsync(new AuditFilter(null, "Old Olga"), null, null, 10, Ct);
            Assert.Equal((1L, "before the upgrade"), (changes.Total, changes.Entries.Single().Detail));
            Assert.Contains("Old Olga", changes.Actors);
        }
        // Opens the upgraded database once more with nothing left to do. The counts below would
        // show version rows added a second time.
        using (await Open(store, database)) { }

        // The highest version and the number of rows both equal the number of steps, so each step
        // has left one row, including steps whose tables were there beforehand.
        Assert.Equal(steps.Length, Convert.ToInt32(await Run(store, database, "SELECT MAX(version) FROM schema_version"), CultureInfo.InvariantCulture));
        Assert.Equal(steps.Length, Convert.ToInt32(await Run(store, database, "SELECT COUNT(*) FROM schema_version"), CultureInfo.InvariantCulture));
        // In the case without seq the rows went in unnumbered, so a 0 left here would be a score
        // the upgrade had passed over.
        Assert.Equal(0, Convert.ToInt32(await Run(store, database, "SELECT COUNT(*) FROM scores WHERE seq = 0"), CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The step that makes the counts has to be the last one. The steps before it run on empty
    /// tables, the rows are added, and then Open applies the last step to them; with another step
    /// appended, the counting step would run before there was anything to count.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Players_over_time_are_counted_from_the_rows_a_database_held_before_the_counts_existed(string store)
    {
        var database = await Database(store);
        var steps = StepsOf(store);
        foreach (var step in steps[..^1])
            await Run(store, database, step.Sql);
        // Milliseconds in a day, so 100 * D + 5 falls 5 ms into day 100 and 101 * D is the first
        // instant of day 101.
        const long D = 86_400_000;
        // The recorded version is one short of the full number, which leaves exactly the last step
        // to run. The analytics rows name u2 both by its imei, i2, and by its km_udid, to check
        // that both lead to the same device.
        await Run(store, database, $"""
            CREATE TABLE schema_version (version INTEGER NOT NULL); INSERT INTO schema_version (version) VALUES ({steps.Length - 1});
            INSERT INTO devices (km_udid, game_code, imei, android_id, address, mobile_type, created_ms, seen_ms) VALUES
                ('u1', 'g', 'i1', 'a', 'b', 'android', {100 * D + 5}, {100 * D + 5}),
                ('u2', 'g', 'i2', 'a', 'b', 'android', {100 * D + 9}, {100 * D + 9}),
                ('u3', 'g', 'i3', 'a', 'b', 'android', {101 * D}, {101 * D});
            INSERT INTO accounts (km_account, game_code, platform_type, platform_account, km_udid, nikename, head, mobile_type, created_ms, seen_ms)
                VALUES ('acc1', 'g', 'guest', 'u1', 'u1', 'n', '1', 'android', {100 * D + 6}, {101 * D + 7});
            INSERT INTO analytics (id, device, time_ms, day, kind, name, params, stage, level, received_ms) VALUES
                ('r1', 'i2', {107 * D}, 107, 'event', 'x', NULL, NULL, NULL, {107 * D}),
                ('r2', 'u2', {130 * D}, 130, 'event', 'x', NULL, NULL, NULL, {131 * D}),
                ('r3', 'i2', {99 * D}, 99, 'event', 'x', NULL, NULL, NULL, {100 * D}),
                ('r4', 'i2', {140 * D}, 140, 'event', 'x', NULL, NULL, NULL, {135 * D});
            """);

        // Day 100 has two installs, u1 and u2. Its account brings u1 back on day 101, one day
        // later, and u2 returns on days 107 and 130, 7 and 30 days later, which gives 2, 1, 1, 1.
        // Nothing brings u3 back after day 101, hence its zeros.
        using var upgraded = await Open(store, database);

        // u2 counts on days 107 and 130 through its records, whichever id they name it by; the record
        // timed before its install and the one timed after its arrival count for nothing.
        Assert.Equal([new Cohort(100, 2, 1, 1, 1), new Cohort(101, 1, 0, 0, 0)], await upgraded.GetCohortsAsync(99, 101, Ct));
        // Day 101 has one new device, u3, and two active ones, u3 and u1. Day 99 gets no row,
        // since r3 is earlier than u2's install.
        Assert.Equal([new ActivityDay(100, 2, 2), new ActivityDay(101, 1, 2)], await upgraded.GetActivityAsync(99, 101, Ct));
        // Days without activity are left out rather than returned as zeros, and day 140 is missing
        // because r4 arrived on day 135, before its own time.
        Assert.Equal([new ActivityDay(107, 0, 1), new ActivityDay(130, 0, 1)], await upgraded.GetActivityAsync(102, 150, Ct));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task A_database_of_a_newer_schema_is_refused_and_left_as_it_is(string store)
    {
        var database = await Database(store);
        var newer = StepsOf(store).Length + 1;
        // The version table is the whole database here: the refusal must rest on the number alone,
        // without looking for other tables.
        await Run(store, database, $"CREATE TABLE schema_version (version INTEGER NOT NULL); INSERT INTO schema_version (version) VALUES ({newer});");

        var e = await Assert.ThrowsAsync<InvalidDataException>(() => Open(store, database));

        Assert.Contains($"schema version {newer}", e.Message);
        // Still the single row written above, so the refused opening recorded no version of its
        // own.
        Assert.Equal(1, Convert.ToInt32(await Run(store, database, "SELECT COUNT(*) FROM schema_version"), CultureInfo.InvariantCulture));
    }

    [Fact]
    public async Task Both_stores_make_the_same_tables_with_the_same_columns()
    {
        var sqlite = await Database("SQLite");
        var postgres = await Database("PostgreSQL");
        using (await Open("SQLite", sqlite)) { }
        using (await Open("PostgreSQL", postgres)) { }

        // SQLite does not report a primary key column as notnull unless it was declared so, while
        // PostgreSQL always does. The test on pk evens that out. Names starting with sqlite_ are
        // the engine's own tables.
        var sqliteColumns = await Columns("SQLite", sqlite, """
            SELECT m.name, c.name, upper(c.type), c."notnull" OR c.pk > 0
            FROM sqlite_master m JOIN pragma_table_info(m.name) c
            WHERE m.type = 'table' AND m.name NOT LIKE 'sqlite_%'
            """);
        var postgresColumns = await Columns("PostgreSQL", postgres, """
            SELECT table_name, column_name, data_type, is_nullable = 'NO'
            FROM information_schema.columns WHERE table_schema = current_schema()
            """);

        // PostgreSQL numbers scores with a sequence where SQLite keeps a counter row.
        Assert.Equal(["counters.name TEXT not null", "counters.value INTEGER not null"],
            sqliteColumns.Where(column => column.StartsWith("counters.", StringComparison.Ordinal)));
        Assert.Equal(sqliteColumns.Where(column => !column.StartsWith("counters.", StringComparison.Ordinal)), postgresColumns);
    }

    /// <summary>"table.column TYPE null|not null" for every column, types in SQLite's names, sorted.</summary>
    static async Task<List<string>> Columns(string store, string database, string sql)
    {
        // Relies on both queries returning table, column, type and the not-null flag in that
        // order.
        await using var connection = Connect(store, database);
        await connection.OpenAsync(Ct);
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        var columns = new List<string>();
        await using var reader = await command.ExecuteReaderAsync(Ct);
        while (await reader.ReadAsync(Ct))
        {
            // SQLite's types come in upper case already and fall through. An unmapped PostgreSQL
            // type passes unchanged too, and so shows up as a difference. As integer and bigint
            // both become INTEGER, a difference in width is not seen.
            var type = reader.GetString(2) switch
            {
                "text" => "TEXT",
                "integer" or "bigint" => "INTEGER",
                "double precision" => "REAL",
                "bytea" => "BLOB",
                var other => other,
            };
            // SQLite returns the flag as 0 or 1 and PostgreSQL as a boolean; Convert takes both.
            var notNull = Convert.ToBoolean(reader.GetValue(3), CultureInfo.InvariantCulture);
            columns.Add($"{reader.GetString(0)}.{reader.GetString(1)} {type} {(notNull ? "not null" : "null")}");
        }
        // Neither query orders its rows, and the caller compares the two lists position by
        // position.
        columns.Sort(StringComparer.Ordinal);
        return columns;
    }

    [Fact]
    public async Task A_step_that_fails_leaves_the_database_at_the_version_it_had()
    {
        // An in-memory database lives as long as its connection, so both upgrades and the check
        // have to share this one.
        await using var connection = new SqliteConnection("Data Source=:memory:");
        await connection.OpenAsync(Ct);
        // The second step's insert succeeds before its CREATE TABLE fails on the existing name, so
        // there is a change for the rollback to undo.
        SchemaStep[] steps = [new("CREATE TABLE a (x INTEGER);"), new("INSERT INTO a VALUES (1); CREATE TABLE a (y INTEGER);")];
        await using (var first = await connection.BeginTransactionAsync(Ct))
        {
            // The return value is the version found, not the one reached: 0 although a step has
            // just been applied. Committing is left to the caller.
            Assert.Equal(0, await SchemaSteps.UpgradeAsync(connection, first, steps[..1], Ct));
            await first.CommitAsync(Ct);
        }

        // Disposing the transaction without a commit rolls it back, the insert included.
        await using (var second = await connection.BeginTransactionAsync(Ct))
            await Assert.ThrowsAsync<SqliteException>(() => SchemaSteps.UpgradeAsync(connection, second, steps, Ct));

        await using var check = connection.CreateCommand();
        check.CommandText = "SELECT (SELECT MAX(version) FROM schema_version) || '/' || (SELECT COUNT(*) FROM a)";
        // Version 1 from the first upgrade, and no rows in a.
        Assert.Equal("1/0", await check.ExecuteScalarAsync(Ct));
    }

    [Fact]
    public async Task A_step_longer_than_the_connections_command_time_out_still_completes()
    {
        // One second for a command, against a step that sleeps for two, so the upgrade must not
        // run its steps under the connection's own limit.
        var database = new NpgsqlConnectionStringBuilder(await Database("PostgreSQL")) { CommandTimeout = 1 }.ToString();
        await using var connection = new NpgsqlConnection(database);
        await connection.OpenAsync(Ct);
        SchemaStep[] steps = [new("CREATE TABLE filled (x INTEGER);"), new("SELECT pg_sleep(2); INSERT INTO filled VALUES (1);")];
        await using (var transaction = await connection.BeginTransactionAsync(Ct))
        {
            Assert.Equal(0, await SchemaSteps.UpgradeAsync(connection, transaction, steps, Ct));
            await transaction.CommitAsync(Ct);
        }
        // Version 2 and one row: the statement after the sleep ran as well, and the commit kept
        // it.
        Assert.Equal("2/1", await Run("PostgreSQL", database, "SELECT (SELECT MAX(version) FROM schema_version) || '/' || (SELECT COUNT(*) FROM filled)"));
    }
}
