using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace RingClash.Backend.Storage;

/// <summary>
/// Consistent copies of the store while the backend serves: SQLite's online backup of the database
/// file (a reader's snapshot, so writers go on meanwhile), or pg_dump for PostgreSQL.
/// </summary>
internal static class Backups
{
    /// <summary>What a finished backup or restore holds, for its one line of output.</summary>
    public sealed record Copy(string Path, long Accounts, long Scores);

    /// <summary>Copies the SQLite database to <paramref name="target"/>, a new file; the copy is checked before it takes its name.</summary>
    public static Copy BackupSqlite(string database, string target) =>
        File.Exists(database)
            ? CopyDatabase(database, target)
            : throw new InvalidDataException($"There is no database at {database}: name the backend's data folder with --data or --config.");

    /// <summary>Makes <paramref name="folder"/> (new or empty) a data folder whose database is the backup's.</summary>
    public static Copy Restore(string backup, string folder)
    {
        if (!File.Exists(backup))
            throw new InvalidDataException($"There is no backup at {backup}.");
        if (Directory.Exists(folder) && Directory.EnumerateFileSystemEntries(folder).Any())
            throw new InvalidDataException($"{folder} is not empty: restore into a new folder, then point --data at it.");
        Check(backup);
        return CopyDatabase(backup, System.IO.Path.Combine(folder, BackendHost.DatabaseFileName));
    }

    /// <summary>
    /// SQLite's online backup of <paramref name="source"/> into a new file: it reads one snapshot while
    /// writers go on. The copy is checked under a temporary name and only then takes its own.
    /// </summary>
    static Copy CopyDatabase(string source, string target)
    {
        var (partial, full) = NewTarget(target);
        try
        {
            // Read-write, though nothing is written: a read-only connection to a database in WAL mode
            // cannot always open its shared-memory file.
            using (var from = Open(source, SqliteOpenMode.ReadWrite))
            using (var copy = Open(partial, SqliteOpenMode.ReadWriteCreate))
                from.BackupDatabase(copy);
            var counts = Check(partial);
            File.Move(partial, full);
            return counts with { Path = full };
        }
        finally
        {
            File.Delete(partial);
        }
    }

    /// <summary>
    /// Runs pg_dump (custom format, for pg_restore) on the database of <paramref name="connectionString"/>;
    /// the password goes to it through the environment, never its command line.
    /// </summary>
    public static async Task<string> BackupPostgresAsync(string connectionString, string target, CancellationToken ct = default)
    {
        var settings = new NpgsqlConnectionStringBuilder(connectionString);
        var pgDump = FindOnPath("pg_dump")
            ?? throw new InvalidDataException("pg_dump is not on PATH (Debian: apt-get install postgresql-client); docs/operations.md gives the command to run by hand.");
        var (partial, full) = NewTarget(target);
        var start = new ProcessStartInfo(pgDump) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var argument in (string[])["--format=custom", "--file", partial, "--host", settings.Host ?? "localhost", "--port",
                     settings.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--username", settings.Username ?? "", "--dbname", settings.Database ?? "", "--no-password"])
            start.ArgumentList.Add(argument);
        if (settings.SearchPath is { Length: > 0 } searchPath)
            start.ArgumentList.Add("--schema=" + searchPath.Split(',')[0].Trim());
        if (settings.Password is { } password)
            start.Environment["PGPASSWORD"] = password;
        try
        {
            using var process = Process.Start(start)!;
            var errors = process.StandardError.ReadToEndAsync(ct);
            await process.StandardOutput.ReadToEndAsync(ct);
            await process.WaitForExitAsync(ct);
            if (process.ExitCode != 0)
                throw new InvalidDataException($"pg_dump failed (exit code {process.ExitCode}): {(await errors).Trim()}");
            File.Move(partial, full);
            return full;
        }
        finally
        {
            File.Delete(partial);
        }
    }

    static (string Partial, string Full) NewTarget(string target)
    {
        var full = System.IO.Path.GetFullPath(target);
        if (File.Exists(full))
            throw new InvalidDataException($"{full} exists already: name a new file.");
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        return (full + ".partial", full);
    }

    static SqliteConnection Open(string path, SqliteOpenMode mode)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = mode, Pooling = false }.ToString());
        connection.Open();
        return connection;
    }

    /// <summary>The file is a sound SQLite database with the backend's tables; gives what it holds.</summary>
    static Copy Check(string path)
    {
        try
        {
            using var connection = Open(path, SqliteOpenMode.ReadWrite);
            using var command = SqlBackendStore.Command(connection, "PRAGMA integrity_check");
            if (command.ExecuteScalar() is not "ok")
                throw new InvalidDataException($"{path} failed SQLite's integrity check.");
            using var counts = SqlBackendStore.Command(connection, "SELECT (SELECT COUNT(*) FROM accounts), (SELECT COUNT(*) FROM scores)");
            using var reader = counts.ExecuteReader();
            reader.Read();
            return new Copy(path, reader.GetInt64(0), reader.GetInt64(1));
        }
        catch (SqliteException e)
        {
            throw new InvalidDataException($"{path} is not a backup of the backend's database: {e.Message}", e);
        }
    }

    static string? FindOnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(System.IO.Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(folder => System.IO.Path.Combine(folder, program)).FirstOrDefault(File.Exists);
}
