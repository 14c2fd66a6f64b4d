using Microsoft.Data.Sqlite;

namespace RingClash.Backend.Storage;

/// <summary>
/// The store in one SQLite file (WAL mode). Every operation opens its own pooled connection, so
/// requests run in parallel; writes that touch two rows do so in one immediate transaction.
/// </summary>
public sealed class SqliteBackendStore : IBackendStore
{
    /// <summary>The period value of the all-time ranking; daily rows carry their UTC day number.</summary>
    const long AllTime = -1;

    const string Schema = """
        CREATE TABLE IF NOT EXISTS devices (
            km_udid     TEXT PRIMARY KEY,
            game_code   TEXT NOT NULL,
            imei        TEXT NOT NULL,
            android_id  TEXT NOT NULL,
            address     TEXT NOT NULL,
            mobile_type TEXT NOT NULL,
            created_ms  INTEGER NOT NULL,
            seen_ms     INTEGER NOT NULL,
            UNIQUE (game_code, imei)
        );
        CREATE TABLE IF NOT EXISTS games (
            platform_id      TEXT PRIMARY KEY,
            platform_url     TEXT NOT NULL,
            platform_version TEXT NOT NULL,
            name             TEXT NOT NULL,
            mobile_type      TEXT NOT NULL,
            updated_ms       INTEGER NOT NULL
        );
        CREATE TABLE IF NOT EXISTS accounts (
            km_account       TEXT PRIMARY KEY,
            game_code        TEXT NOT NULL,
            platform_type    TEXT NOT NULL,
            platform_account TEXT NOT NULL,
            km_udid          TEXT NOT NULL,
            nikename         TEXT NOT NULL,
            head             TEXT NOT NULL,
            mobile_type      TEXT NOT NULL,
            created_ms       INTEGER NOT NULL,
            seen_ms          INTEGER NOT NULL,
            UNIQUE (game_code, platform_type, platform_account)
        );
        CREATE TABLE IF NOT EXISTS scores (
            game_code   TEXT NOT NULL,
            rank_name   TEXT NOT NULL,
            period      INTEGER NOT NULL,
            km_account  TEXT NOT NULL,
            user_name   TEXT NOT NULL,
            user_head   INTEGER NOT NULL,
            score       REAL NOT NULL,
            achieved_ms INTEGER NOT NULL,
            PRIMARY KEY (game_code, rank_name, period, km_account)
        );
        CREATE INDEX IF NOT EXISTS ix_scores_order
            ON scores (game_code, rank_name, period, score DESC, achieved_ms, km_account);
        """;

    const string RegisterDeviceSql = """
        INSERT INTO devices (km_udid, game_code, imei, android_id, address, mobile_type, created_ms, seen_ms)
        VALUES ($udid, $game, $imei, $android, $address, $mobile, $now, $now)
        ON CONFLICT (game_code, imei) DO UPDATE SET
            android_id = excluded.android_id, address = excluded.address,
            mobile_type = excluded.mobile_type, seen_ms = excluded.seen_ms
        RETURNING km_udid
        """;

    const string RegisterGameSql = """
        INSERT INTO games (platform_id, platform_url, platform_version, name, mobile_type, updated_ms)
        VALUES ($id, $url, $version, $name, $mobile, $now)
        ON CONFLICT (platform_id) DO UPDATE SET
            platform_url = excluded.platform_url, platform_version = excluded.platform_version,
            name = excluded.name, mobile_type = excluded.mobile_type, updated_ms = excluded.updated_ms
        """;

    const string LoginSql = """
        INSERT INTO accounts (km_account, game_code, platform_type, platform_account, km_udid, nikename, head,
                              mobile_type, created_ms, seen_ms)
        VALUES ($account, $game, $type, $platformAccount, $udid, $nikename, $head, $mobile, $now, $now)
        ON CONFLICT (game_code, platform_type, platform_account) DO UPDATE SET
            km_udid = excluded.km_udid,
            nikename = CASE WHEN excluded.nikename <> '' THEN excluded.nikename ELSE accounts.nikename END,
            head = CASE WHEN excluded.head <> '' THEN excluded.head ELSE accounts.head END,
            mobile_type = excluded.mobile_type, seen_ms = excluded.seen_ms
        RETURNING km_account, nikename, head
        """;

    // A better score moves the time it was reached; an equal or lower one keeps the old row's place.
    const string SaveScoreSql = """
        INSERT INTO scores (game_code, rank_name, period, km_account, user_name, user_head, score, achieved_ms)
        VALUES ($game, $rank, $period, $account, $name, $head, $score, $now)
        ON CONFLICT (game_code, rank_name, period, km_account) DO UPDATE SET
            user_name = excluded.user_name, user_head = excluded.user_head,
            achieved_ms = CASE WHEN excluded.score > scores.score THEN excluded.achieved_ms ELSE scores.achieved_ms END,
            score = CASE WHEN excluded.score > scores.score THEN excluded.score ELSE scores.score END
        """;

    /// <summary>Highest first; a tie goes to whoever reached the score first. Served by ix_scores_order.</summary>
    internal const string RankingListSql = """
        SELECT user_name, user_head, score FROM scores
        WHERE game_code = $game AND rank_name = $rank AND period = $period
        ORDER BY score DESC, achieved_ms, km_account
        LIMIT $limit
        """;

    const string OwnScoreSql = """
        SELECT score, achieved_ms FROM scores
        WHERE game_code = $game AND rank_name = $rank AND period = $period AND km_account = $account
        """;

    // Two counts rather than one OR, so each is a short range of the index.
    internal const string AheadCountSql = """
        SELECT (SELECT COUNT(*) FROM scores
                WHERE game_code = $game AND rank_name = $rank AND period = $period AND score > $score)
             + (SELECT COUNT(*) FROM scores
                WHERE game_code = $game AND rank_name = $rank AND period = $period AND score = $score
                  AND (achieved_ms < $at OR (achieved_ms = $at AND km_account < $account)))
        """;

    readonly string _connectionString;

    SqliteBackendStore(string connectionString) => _connectionString = connectionString;

    /// <summary>Opens (creating if needed) the database file and its schema.</summary>
    public static SqliteBackendStore Open(string databasePath)
    {
        var full = Path.GetFullPath(databasePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        var store = new SqliteBackendStore(connectionString);
        using var connection = store.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode = WAL;" + Schema;
        command.ExecuteNonQuery();
        return store;
    }

    public async Task<string> RegisterDeviceAsync(DeviceRegistration device, string newKmUdid, long nowMs, CancellationToken ct = default)
    {
        await using var connection = OpenConnection();
        await using var command = Command(connection, RegisterDeviceSql,
            ("$udid", newKmUdid), ("$game", device.GameCode), ("$imei", device.Imei), ("$android", device.AndroidId),
            ("$address", device.Address), ("$mobile", device.MobileType), ("$now", nowMs));
        return (string)(await command.ExecuteScalarAsync(ct))!;
    }

    public async Task RegisterGameAsync(GameRegistration game, long nowMs, CancellationToken ct = default)
    {
        await using var connection = OpenConnection();
        await using var command = Command(connection, RegisterGameSql,
            ("$id", game.PlatformId), ("$url", game.PlatformUrl), ("$version", game.PlatformVersion),
            ("$name", game.Name), ("$mobile", game.MobileType), ("$now", nowMs));
        await command.ExecuteNonQueryAsync(ct);
    }

    public Task<bool> DeviceExistsAsync(string kmUdid, CancellationToken ct = default) =>
        ExistsAsync("SELECT 1 FROM devices WHERE km_udid = $id", kmUdid, ct);

    public async Task<AccountRecord> LoginAsync(AccountLogin login, string newKmAccount, long nowMs, CancellationToken ct = default)
    {
        await using var connection = OpenConnection();
        await using var command = Command(connection, LoginSql,
            ("$account", newKmAccount), ("$game", login.GameCode), ("$type", login.PlatformType),
            ("$platformAccount", login.PlatformAccount), ("$udid", login.KmUdid), ("$nikename", login.Nikename),
            ("$head", login.Head), ("$mobile", login.MobileType), ("$now", nowMs));
        await using var reader = await command.ExecuteReaderAsync(ct);
        await reader.ReadAsync(ct);
        return new AccountRecord(reader.GetString(0), reader.GetString(1), reader.GetString(2));
    }

    public Task<bool> AccountExistsAsync(string kmAccount, CancellationToken ct = default) =>
        ExistsAsync("SELECT 1 FROM accounts WHERE km_account = $id", kmAccount, ct);

    public async Task SaveScoreAsync(ScoreUpload score, long nowMs, CancellationToken ct = default)
    {
        await using var connection = OpenConnection();
        await using var transaction = connection.BeginTransaction(deferred: false);
        foreach (var period in new[] { AllTime, RankingQuery.DayOf(nowMs) })
        {
            await using var command = Command(connection, SaveScoreSql,
                ("$game", score.GameCode), ("$rank", score.RankName), ("$period", period), ("$account", score.KmAccount),
                ("$name", score.UserName), ("$head", score.UserHead), ("$score", score.Score), ("$now", nowMs));
            await command.ExecuteNonQueryAsync(ct);
        }
        await transaction.CommitAsync(ct);
    }

    public async Task<RankingPage> GetRankingAsync(RankingQuery query, CancellationToken ct = default)
    {
        await using var connection = OpenConnection();
        // One read transaction, so the list and the caller's place come from the same snapshot.
        await using var transaction = connection.BeginTransaction(deferred: true);
        var period = query.Day ?? AllTime;
        (string, object)[] group = [("$game", query.GameCode), ("$rank", query.RankName), ("$period", period)];

        var list = new List<RankEntry>();
        await using (var command = Command(connection, RankingListSql, [.. group, ("$limit", query.Limit)]))
        await using (var reader = await command.ExecuteReaderAsync(ct))
        {
            while (await reader.ReadAsync(ct))
                list.Add(new RankEntry(list.Count + 1, reader.GetString(0), reader.GetInt32(1), reader.GetDouble(2)));
        }

        double ownScore;
        long achievedMs;
        await using (var command = Command(connection, OwnScoreSql, [.. group, ("$account", query.KmAccount)]))
        await using (var reader = await command.ExecuteReaderAsync(ct))
        {
            if (!await reader.ReadAsync(ct))
                return new RankingPage(list, new SelfRank(0, 0));
            ownScore = reader.GetDouble(0);
            achievedMs = reader.GetInt64(1);
        }

        await using var count = Command(connection, AheadCountSql,
            [.. group, ("$score", ownScore), ("$at", achievedMs), ("$account", query.KmAccount)]);
        var ahead = (long)(await count.ExecuteScalarAsync(ct))!;
        return new RankingPage(list, new SelfRank((int)ahead + 1, ownScore));
    }

    /// <summary>Releases the pooled connections, so the database file can be moved or deleted.</summary>
    public void Dispose()
    {
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
    }

    SqliteConnection OpenConnection()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }

    async Task<bool> ExistsAsync(string sql, string id, CancellationToken ct)
    {
        await using var connection = OpenConnection();
        await using var command = Command(connection, sql, ("$id", id));
        return await command.ExecuteScalarAsync(ct) is not null;
    }

    static SqliteCommand Command(SqliteConnection connection, string sql, params (string Name, object Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
            command.Parameters.AddWithValue(name, value);
        return command;
    }
}
