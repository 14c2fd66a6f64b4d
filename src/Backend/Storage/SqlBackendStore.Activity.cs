using System.Collections.Concurrent;
using System.Data.Common;
using System.Globalization;

namespace RingClash.Backend.Storage;

// Players over time: the days each device was active on, kept as they happen, and the counts the
// console reads, kept beside them so a range of days costs one row per day whatever the player count.
public abstract partial class SqlBackendStore
{
    /// <summary>Days after the install day whose active devices the cohort counts keep (0: the install day itself).</summary>
    static readonly long[] CohortAges = [0, 1, 7, 30];

    /// <summary>
    /// Rows each count is spread over: every new device of a day adds to that day's count, and on
    /// PostgreSQL a counted row stays locked until its transaction commits, so one row per day would
    /// make concurrent registrations wait for each other's commits. Reads add the rows up.
    /// </summary>
    const int CountShards = 16;

    /// <summary>
    /// Devices known to have their row for a day: seeing one again that day changes nothing, so it
    /// costs no statement. A row is never deleted, so an entry stays true; past this many the set starts again.
    /// </summary>
    readonly ConcurrentDictionary<(string Device, long Day), byte> _seenDays = new();

    // One row per device and day; a device is never counted active before its install day or after
    // the server's own day (a record's time is the client's clock). RETURNING gives only a new row.
    const string RecordActivitySql = """
        INSERT INTO device_days (day, device, install_day)
        SELECT @day, km_udid, created_ms / 86400000 FROM devices
        WHERE (km_udid = @device OR imei = @device) AND created_ms / 86400000 <= @day AND @day <= @today
        ON CONFLICT (day, device) DO NOTHING
        RETURNING install_day
        """;

    const string CountActiveSql = """
        INSERT INTO daily_players (day, shard, active) VALUES (@day, @shard, @count)
        ON CONFLICT (day, shard) DO UPDATE SET active = daily_players.active + excluded.active
        """;

    const string CountCohortSql = """
        INSERT INTO cohort_days (install_day, age, shard, devices) VALUES (@install, @age, @shard, @count)
        ON CONFLICT (install_day, age, shard) DO UPDATE SET devices = cohort_days.devices + excluded.devices
        """;

    const string ActivitySql = """
        SELECT day, SUM(installed), SUM(active) FROM (
            SELECT install_day AS day, devices AS installed, 0 AS active FROM cohort_days
            WHERE age = 0 AND install_day >= @from AND install_day <= @to
            UNION ALL
            SELECT day, 0, active FROM daily_players WHERE day >= @from AND day <= @to) counted
        GROUP BY day ORDER BY day
        """;

    const string CohortsSql = """
        SELECT install_day,
               SUM(CASE WHEN age = 0 THEN devices ELSE 0 END), SUM(CASE WHEN age = 1 THEN devices ELSE 0 END),
               SUM(CASE WHEN age = 7 THEN devices ELSE 0 END), SUM(CASE WHEN age = 30 THEN devices ELSE 0 END)
        FROM cohort_days WHERE install_day >= @from AND install_day <= @to
        GROUP BY install_day ORDER BY install_day
        """;

    /// <summary>
    /// The tables of players over time, filled from what the store already holds: registrations (the
    /// install day), the first and the latest login of each account, and the analytics records.
    /// The counts are made again from the device days, so running it twice counts nothing twice.
    /// Written for both stores; the caller gives the column types.
    /// </summary>
    protected static string ActivitySchemaSql(string whole, string text) => $"""
        CREATE TABLE IF NOT EXISTS device_days (
            day         {whole} NOT NULL,
            device      {text} NOT NULL,
            install_day {whole} NOT NULL,
            PRIMARY KEY (day, device)
        );
        CREATE TABLE IF NOT EXISTS daily_players (
            day    {whole} NOT NULL,
            shard  {whole} NOT NULL,
            active {whole} NOT NULL,
            PRIMARY KEY (day, shard)
        );
        CREATE TABLE IF NOT EXISTS cohort_days (
            install_day {whole} NOT NULL,
            age         {whole} NOT NULL,
            shard       {whole} NOT NULL,
            devices     {whole} NOT NULL,
            PRIMARY KEY (install_day, age, shard)
        );
        CREATE INDEX IF NOT EXISTS ix_devices_imei ON devices (imei);
        INSERT INTO device_days (day, device, install_day)
        SELECT day, device, install_day FROM (
            SELECT created_ms / 86400000 AS day, km_udid AS device, created_ms / 86400000 AS install_day FROM devices
            UNION
            SELECT a.created_ms / 86400000, d.km_udid, d.created_ms / 86400000 FROM accounts a JOIN devices d ON d.km_udid = a.km_udid
            UNION
            SELECT a.seen_ms / 86400000, d.km_udid, d.created_ms / 86400000 FROM accounts a JOIN devices d ON d.km_udid = a.km_udid
            UNION
            SELECT r.day, d.km_udid, d.created_ms / 86400000
            FROM (SELECT DISTINCT device, day, received_ms / 86400000 AS received_day FROM analytics) r JOIN devices d ON d.imei = r.device
            WHERE r.day <= r.received_day
            UNION
            SELECT r.day, d.km_udid, d.created_ms / 86400000
            FROM (SELECT DISTINCT device, day, received_ms / 86400000 AS received_day FROM analytics) r JOIN devices d ON d.km_udid = r.device
            WHERE r.day <= r.received_day) found
        WHERE day >= install_day
        ON CONFLICT (day, device) DO NOTHING;
        DELETE FROM daily_players;
        DELETE FROM cohort_days;
        INSERT INTO daily_players (day, shard, active) SELECT day, 0, COUNT(*) FROM device_days GROUP BY day;
        INSERT INTO cohort_days (install_day, age, shard, devices)
        SELECT install_day, day - install_day, 0, COUNT(*) FROM device_days
        WHERE day - install_day IN (0, 1, 7, 30) GROUP BY install_day, day - install_day;
        """;

    /// <summary>
    /// Counts each device (its kmUdid or the "imei" it registered with) active on its day, inside the
    /// caller's write transaction; a device seen again on a day counts nothing. The new rows come
    /// first and the counts after, each in key order, so two transactions never wait for each other
    /// in a circle. Gives the sightings to pass to <see cref="RememberSeen"/> once the transaction has committed.
    /// </summary>
    async Task<List<(string Device, long Day)>> RecordActivityAsync(
        DbConnection connection, DbTransaction transaction, IEnumerable<(string Device, long Day, long Today)> sightings, CancellationToken ct)
    {
        var asked = new List<(string Device, long Day)>();
        var seen = new List<(long Day, long InstallDay)>();
        foreach (var (device, day, today) in sightings.Distinct().Where(s => !_seenDays.ContainsKey((s.Device, s.Day)))
                     .OrderBy(s => s.Day).ThenBy(s => s.Device, StringComparer.Ordinal))
        {
            var record = KeptCommand(connection, transaction, RecordActivitySql, [("@day", day), ("@device", device), ("@today", today)]);
            await using (var reader = await record.ExecuteReaderAsync(ct))
                while (await reader.ReadAsync(ct))
                    seen.Add((day, Convert.ToInt64(reader.GetValue(0), CultureInfo.InvariantCulture)));
            // A day still to come for the server may count later; any other has its row now, or never will.
            if (day <= today)
                asked.Add((device, day));
        }
        if (seen.Count == 0)
            return asked;
        long shard = Random.Shared.Next(CountShards);
        foreach (var day in seen.GroupBy(s => s.Day).OrderBy(g => g.Key))
        {
            await KeptCommand(connection, transaction, CountActiveSql, [("@day", day.Key), ("@shard", shard), ("@count", (long)day.Count())]).ExecuteNonQueryAsync(ct);
            foreach (var cohort in day.GroupBy(s => s.InstallDay).Where(c => Array.IndexOf(CohortAges, day.Key - c.Key) >= 0).OrderBy(c => c.Key))
                await KeptCommand(connection, transaction, CountCohortSql,
                    [("@install", cohort.Key), ("@age", day.Key - cohort.Key), ("@shard", shard), ("@count", (long)cohort.Count())]).ExecuteNonQueryAsync(ct);
        }
        return asked;
    }

    void RememberSeen(List<(string Device, long Day)> sightings)
    {
        if (_seenDays.Count + sightings.Count > KnownAccountsKept)
            _seenDays.Clear();
        foreach (var sighting in sightings)
            _seenDays.TryAdd(sighting, 0);
    }

    public async Task<IReadOnlyList<ActivityDay>> GetActivityAsync(long fromDay, long toDay, CancellationToken ct = default)
    {
        using var lease = await LeaseAsync(ct);
        await using var command = Command(lease.Connection, ActivitySql, ("@from", fromDay), ("@to", toDay));
        return await ReadAll(command, r => new ActivityDay(Number(r, 0), Number(r, 1), Number(r, 2)), ct);
    }

    public async Task<IReadOnlyList<Cohort>> GetCohortsAsync(long fromDay, long toDay, CancellationToken ct = default)
    {
        using var lease = await LeaseAsync(ct);
        await using var command = Command(lease.Connection, CohortsSql, ("@from", fromDay), ("@to", toDay));
        return await ReadAll(command, r => new Cohort(Number(r, 0), Number(r, 1), Number(r, 2), Number(r, 3), Number(r, 4)), ct);
    }

    static long Number(DbDataReader reader, int column) => Convert.ToInt64(reader.GetValue(column), CultureInfo.InvariantCulture);
}
