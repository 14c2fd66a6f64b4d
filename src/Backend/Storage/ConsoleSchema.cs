/*
 * Holds the SQL scripts that create the tables for analytics, parameter versions, update fetch
 * counts, the audit log, content releases and ranking bars, each once for SQLite and once for
 * PostgreSQL. The two scripts of a pair must keep the same table names, column names and keys,
 * because the queries over them are shared. Tables and indexes are created only if absent, so a
 * script can run again, but editing a column here does not change a table that already exists. The
 * audit paging scripts index and read console_audit, so the base script has to run before them.
 */
namespace RingClash.Backend.Storage;

/// <summary>The console's tables, in each store's own column types; the SQL that uses them is shared.</summary>
internal static class ConsoleSchema
{
    /// <summary>
    /// SQLite's INTEGER holds 64 bits, enough for the millisecond times. As an INTEGER PRIMARY KEY,
    /// console_audit.seq is the rowid itself, so an insert that leaves it out is given a number. In
    /// update_fetches the key allows one row per product, path and day, so a further fetch on the
    /// same day has to raise the count in that row and not insert another. The analytics index
    /// leads with day, so it helps queries that narrow by day first, then by stage and level.
    /// </summary>
    public const string Sqlite = """
        CREATE TABLE IF NOT EXISTS analytics (
            id          TEXT PRIMARY KEY,
            device      TEXT NOT NULL,
            time_ms     INTEGER NOT NULL,
            day         INTEGER NOT NULL,
            kind        TEXT NOT NULL,
            name        TEXT NOT NULL,
            params      TEXT,
            stage       TEXT,
            level       TEXT,
            received_ms INTEGER NOT NULL
        );
        CREATE INDEX IF NOT EXISTS ix_analytics_stage ON analytics (day, stage, level);
        CREATE TABLE IF NOT EXISTS param_versions (
            app_key    TEXT NOT NULL,
            version    INTEGER NOT NULL,
            entries    TEXT NOT NULL,
            author     TEXT NOT NULL,
            note       TEXT NOT NULL,
            file_hash  TEXT,
            created_ms INTEGER NOT NULL,
            PRIMARY KEY (app_key, version)
        );
        CREATE TABLE IF NOT EXISTS update_fetches (
            product TEXT NOT NULL,
            path    TEXT NOT NULL,
            day     INTEGER NOT NULL,
            fetches INTEGER NOT NULL,
            last_ms INTEGER NOT NULL,
            PRIMARY KEY (product, path, day)
        );
        CREATE TABLE IF NOT EXISTS console_audit (
            seq    INTEGER PRIMARY KEY,
            at_ms  INTEGER NOT NULL,
            actor  TEXT NOT NULL,
            action TEXT NOT NULL,
            detail TEXT NOT NULL
        );
        """;

    /// <summary>
    /// Whole numbers are bigint because PostgreSQL's integer has 32 bits and ends at 2,147,483,647,
    /// far below a present-day time in milliseconds. GENERATED ALWAYS makes the database number the
    /// audit entries: an ordinary insert that supplies its own seq is refused, so shared SQL must
    /// leave that column out. Numbers can have gaps, for instance after a rollback, so seq gives an
    /// order and not a count.
    /// </summary>
    public const string Postgres = """
        CREATE TABLE IF NOT EXISTS analytics (
            id          text PRIMARY KEY,
            device      text NOT NULL,
            time_ms     bigint NOT NULL,
            day         bigint NOT NULL,
            kind        text NOT NULL,
            name        text NOT NULL,
            params      text,
            stage       text,
            level       text,
            received_ms bigint NOT NULL
        );
        CREATE INDEX IF NOT EXISTS ix_analytics_stage ON analytics (day, stage, level);
        CREATE TABLE IF NOT EXISTS param_versions (
            app_key    text NOT NULL,
            version    bigint NOT NULL,
            entries    text NOT NULL,
            author     text NOT NULL,
            note       text NOT NULL,
            file_hash  text,
            created_ms bigint NOT NULL,
            PRIMARY KEY (app_key, version)
        );
        CREATE TABLE IF NOT EXISTS update_fetches (
            product text NOT NULL,
            path    text NOT NULL,
            day     bigint NOT NULL,
            fetches bigint NOT NULL,
            last_ms bigint NOT NULL,
            PRIMARY KEY (product, path, day)
        );
        CREATE TABLE IF NOT EXISTS console_audit (
            seq    bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            at_ms  bigint NOT NULL,
            actor  text NOT NULL,
            action text NOT NULL,
            detail text NOT NULL
        );
        """;

    /// <summary>
    /// The changes log read a page at a time, by kind, by who or both: an index for each, each ending
    /// in the id the log pages by, and the entries counted per kind and actor (those already there counted by the step).
    /// </summary>
    public const string AuditPagingSqlite = AuditIndexesSql + """
        CREATE TABLE IF NOT EXISTS console_audit_counts (
            action  TEXT NOT NULL,
            actor   TEXT NOT NULL,
            entries INTEGER NOT NULL,
            PRIMARY KEY (action, actor)
        );
        """ + AuditCountsFilledSql;

    /// <summary>
    /// The pieces must stay in this order, since the closing insert needs the counts table to
    /// exist. The column entries is bigint to match what COUNT(*) returns in PostgreSQL.
    /// </summary>
    public const string AuditPagingPostgres = AuditIndexesSql + """
        CREATE TABLE IF NOT EXISTS console_audit_counts (
            action  text NOT NULL,
            actor   text NOT NULL,
            entries bigint NOT NULL,
            PRIMARY KEY (action, actor)
        );
        """ + AuditCountsFilledSql;

    /// <summary>
    /// Within one action, or one actor, the entries lie in seq order, so a page can be read
    /// straight from the index without sorting. The third index can't stand in for the second:
    /// under one actor it is ordered by action first, so its seq values run in order only once the
    /// action is fixed too. The blank last line ends the text with a line break, which keeps the
    /// statement joined on after it apart.
    /// </summary>
    const string AuditIndexesSql = """
        CREATE INDEX IF NOT EXISTS ix_console_audit_action ON console_audit (action, seq);
        CREATE INDEX IF NOT EXISTS ix_console_audit_actor ON console_audit (actor, seq);
        CREATE INDEX IF NOT EXISTS ix_console_audit_actor_action ON console_audit (actor, action, seq);

        """;

    /// <summary>
    /// Gives one row per pair: three entries of one action by one actor become a single row with 3.
    /// On a second run DO NOTHING keeps the counts already stored, so they are neither doubled nor
    /// worked out anew. The script sets up no trigger, so code that adds log entries has to raise
    /// the count itself. GROUP BY also keeps SQLite from reading ON as a join condition, as it
    /// could directly after the table name.
    /// </summary>
    const string AuditCountsFilledSql = """

        INSERT INTO console_audit_counts (action, actor, entries) SELECT action, actor, COUNT(*) FROM console_audit GROUP BY action, actor
        ON CONFLICT (action, actor) DO NOTHING;
        """;

    /// <summary>
    /// Content releases: files kept by their SHA-256 in parts of at most a mebibyte, every published
    /// version table with its files, and the files staged for the next one. The served release of a
    /// product is its newest, so publishing is one insert.
    /// </summary>
    public const string ContentSqlite = """
        CREATE TABLE IF NOT EXISTS content_blobs (
            hash  TEXT NOT NULL,
            part  INTEGER NOT NULL,
            bytes BLOB NOT NULL,
            PRIMARY KEY (hash, part)
        );
        CREATE TABLE IF NOT EXISTS content_releases (
            product    TEXT NOT NULL,
            id         INTEGER NOT NULL,
            version    TEXT NOT NULL,
            table_json TEXT NOT NULL,
            author     TEXT NOT NULL,
            note       TEXT NOT NULL,
            created_ms INTEGER NOT NULL,
            PRIMARY KEY (product, id)
        );
        CREATE TABLE IF NOT EXISTS content_entries (
            product    TEXT NOT NULL,
            release_id INTEGER NOT NULL,
            name       TEXT NOT NULL,
            hash       TEXT NOT NULL,
            size       INTEGER NOT NULL,
            PRIMARY KEY (product, release_id, name)
        );
        CREATE INDEX IF NOT EXISTS ix_content_entries_hash ON content_entries (hash);
        CREATE TABLE IF NOT EXISTS content_staged (
            product   TEXT NOT NULL,
            name      TEXT NOT NULL,
            hash      TEXT NOT NULL,
            size      INTEGER NOT NULL,
            author    TEXT NOT NULL,
            staged_ms INTEGER NOT NULL,
            PRIMARY KEY (product, name)
        );
        """;

    // Names compare byte by byte ("C"), as in SQLite, so both stores list files in one order.
    public const string ContentPostgres = """
        CREATE TABLE IF NOT EXISTS content_blobs (
            hash  text NOT NULL,
            part  integer NOT NULL,
            bytes bytea NOT NULL,
            PRIMARY KEY (hash, part)
        );
        CREATE TABLE IF NOT EXISTS content_releases (
            product    text COLLATE "C" NOT NULL,
            id         bigint NOT NULL,
            version    text NOT NULL,
            table_json text NOT NULL,
            author     text NOT NULL,
            note       text NOT NULL,
            created_ms bigint NOT NULL,
            PRIMARY KEY (product, id)
        );
        CREATE TABLE IF NOT EXISTS content_entries (
            product    text COLLATE "C" NOT NULL,
            release_id bigint NOT NULL,
            name       text COLLATE "C" NOT NULL,
            hash       text NOT NULL,
            size       bigint NOT NULL,
            PRIMARY KEY (product, release_id, name)
        );
        CREATE INDEX IF NOT EXISTS ix_content_entries_hash ON content_entries (hash);
        CREATE TABLE IF NOT EXISTS content_staged (
            product   text COLLATE "C" NOT NULL,
            name      text COLLATE "C" NOT NULL,
            hash      text NOT NULL,
            size      bigint NOT NULL,
            author    text NOT NULL,
            staged_ms bigint NOT NULL,
            PRIMARY KEY (product, name)
        );
        """;

    /// <summary>Accounts barred from a ranking (a game code and rank name, every period of it), with why and by whom.</summary>
    public const string BarsSqlite = """
        CREATE TABLE IF NOT EXISTS rank_bars (
            game_code  TEXT NOT NULL,
            rank_name  TEXT NOT NULL,
            km_account TEXT NOT NULL,
            reason     TEXT NOT NULL,
            actor      TEXT NOT NULL,
            barred_ms  INTEGER NOT NULL,
            PRIMARY KEY (game_code, rank_name, km_account)
        );
        """;

    /// <summary>
    /// The key allows an account one bar per ranking, so barring it again must update the row or be
    /// ignored. Its leading columns let all bars of one ranking be found without a further index.
    /// No column holds an end time, so a bar stands as long as its row does.
    /// </summary>
    public const string BarsPostgres = """
        CREATE TABLE IF NOT EXISTS rank_bars (
            game_code  text NOT NULL,
            rank_name  text NOT NULL,
            km_account text NOT NULL,
            reason     text NOT NULL,
            actor      text NOT NULL,
            barred_ms  bigint NOT NULL,
            PRIMARY KEY (game_code, rank_name, km_account)
        );
        """;
}
