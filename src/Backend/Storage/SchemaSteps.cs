using System.Data.Common;
using System.Globalization;

namespace RingClash.Backend.Storage;

/// <summary>One step of a schema; one whose <see cref="DoneSql"/> counts more than zero is recorded without running.</summary>
internal sealed record SchemaStep(string Sql, string? DoneSql = null);

/// <summary>
/// A database's schema as ordered steps. The table "schema_version" holds how many steps the
/// database has had; opening it runs the later ones, in the caller's transaction, so a failed
/// upgrade leaves the database as it was. A database made before the table existed counts as
/// having had none: step 1 only creates what is missing, so it fits such a database as it fits an
/// empty one, and the steps after it change both alike. A step that a database made without the
/// table may have had already says how to tell.
/// </summary>
internal static class SchemaSteps
{
    public const string VersionTable = "schema_version";

    /// <summary>Brings the database up to <paramref name="steps"/>.Count; returns the version it had.</summary>
    public static async Task<int> UpgradeAsync(DbConnection connection, DbTransaction transaction, IReadOnlyList<SchemaStep> steps, CancellationToken ct = default)
    {
        await ExecuteAsync(connection, transaction, $"CREATE TABLE IF NOT EXISTS {VersionTable} (version INTEGER NOT NULL)", ct);
        var found = await ScalarAsync(connection, transaction, $"SELECT MAX(version) FROM {VersionTable}", ct);
        var version = found is null or DBNull ? 0 : Convert.ToInt32(found, CultureInfo.InvariantCulture);
        if (version > steps.Count)
            throw new InvalidDataException($"The database has schema version {version}, newer than this backend's {steps.Count}; run a backend at least as new as the one that upgraded it.");
        for (var step = version; step < steps.Count; step++)
        {
            var done = steps[step].DoneSql is { } doneSql
                && Convert.ToInt64(await ScalarAsync(connection, transaction, doneSql, ct), CultureInfo.InvariantCulture) > 0;
            if (!done) await ExecuteAsync(connection, transaction, steps[step].Sql, ct);
            await ExecuteAsync(connection, transaction, $"INSERT INTO {VersionTable} (version) VALUES ({step + 1})", ct);
        }
        return version;
    }

    static async Task ExecuteAsync(DbConnection connection, DbTransaction transaction, string sql, CancellationToken ct)
    {
        await using var command = StepCommand(connection, transaction, sql);
        await command.ExecuteNonQueryAsync(ct);
    }

    static async Task<object?> ScalarAsync(DbConnection connection, DbTransaction transaction, string sql, CancellationToken ct)
    {
        await using var command = StepCommand(connection, transaction, sql);
        return await command.ExecuteScalarAsync(ct);
    }

    // A step that fills a table from a large database runs for minutes; the connection's own bound
    // (30 s by default) would roll it back at every start, and the backend would never start.
    static DbCommand StepCommand(DbConnection connection, DbTransaction transaction, string sql)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        command.CommandTimeout = 0;
        return command;
    }
}
