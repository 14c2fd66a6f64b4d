using Microsoft.Data.Sqlite;
using Npgsql;

namespace RingClash.Backend.Storage;

/// <summary>No database connection came free in time: the request is answered "busy", not failed.</summary>
public sealed class StoreBusyException(string message, Exception? inner = null) : Exception(message, inner)
{
    /// <summary>
    /// The database is down, restarting, overloaded or timed out, rather than refusing what was asked:
    /// nothing was done and the same request may succeed later.
    /// </summary>
    public static bool IsOutage(Exception e) => e switch
    {
        StoreBusyException or TimeoutException => true,
        PostgresException postgres => postgres.IsTransient || postgres.SqlState is PostgresErrorCodes.AdminShutdown or PostgresErrorCodes.CrashShutdown,
        NpgsqlException npgsql => npgsql.IsTransient,
        // SQLITE_BUSY, SQLITE_LOCKED: another process holds the file's lock past the busy time-out.
        SqliteException sqlite => sqlite.SqliteErrorCode is 5 or 6,
        _ => e.InnerException is { } inner && IsOutage(inner),
    };
}
