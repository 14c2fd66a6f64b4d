/*
 * Keeps numbered sets of files for each product in SQL: files are staged first, publishing
 * combines them with the current files into a new release, and the release with the highest number
 * is the one served. File bytes are stored apart from names, in parts keyed by the file's hash, so
 * releases and staged rows with the same hash share one copy. The changing methods take one path:
 * lease a connection, begin through BeginContentWriteAsync, read the current state, write, commit.
 * An early return or exception before the commit leaves nothing written, and DurableAsync runs
 * only after the commit, once the lease is disposed. Plain reads take a lease without a
 * transaction.
 */
using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using RingClash.Backend.Content;

namespace RingClash.Backend.Storage;

// Content releases, in the SQL text both stores share.
public abstract partial class SqlBackendStore : IContentStore
{
    /// <summary>Bytes of one stored part of a file: a file is read and written a part at a time.</summary>
    public const int PartBytes = 1 << 20;

    /// <summary>
    /// Run first in every transaction that changes content, so that such changes take turns across
    /// backends: the next release number and the staged files read stay true until the commit. Null
    /// where write transactions take turns anyway.
    /// </summary>
    protected virtual string? ContentLockSql => null;

    /// <summary>
    /// UNION drops duplicates, so a product with both releases and staged files is listed once, and
    /// one with only staged files is listed too.
    /// </summary>
    const string ContentProductsSql = "SELECT product FROM content_releases UNION SELECT product FROM content_staged ORDER BY 1";

    /// <summary>
    /// Prefix for the three queries below, which append their own WHERE. ReadRelease reads these
    /// columns by position, the file count being column 6, so a change of order here must be made
    /// there too.
    /// </summary>
    const string ReleaseColumns = """
        SELECT r.product, r.id, r.version, r.author, r.note, r.created_ms,
               (SELECT COUNT(*) FROM content_entries e WHERE e.product = r.product AND e.release_id = r.id)
        FROM content_releases r
        """;

    const string NewestReleaseSql = ReleaseColumns + " WHERE r.product = @product ORDER BY r.id DESC LIMIT 1";

    const string ReleaseSql = ReleaseColumns + " WHERE r.product = @product AND r.id = @id";

    const string ReleasesSql = ReleaseColumns + " WHERE r.product = @product ORDER BY r.id DESC";

    const string EntriesSql = "SELECT name, hash, size FROM content_entries WHERE product = @product AND release_id = @release ORDER BY name";

    const string StagedSql = "SELECT name, hash, size, author, staged_ms FROM content_staged WHERE product = @product ORDER BY name";

    const string ServedTableSql = "SELECT table_json FROM content_releases WHERE product = @product ORDER BY id DESC LIMIT 1";

    // One row whatever is found: the served release's number (null: none) and its file of that name.
    const string ServedFileSql = """
        SELECT served.id, e.hash, e.size
        FROM (SELECT MAX(id) AS id FROM content_releases WHERE product = @product) served
        LEFT JOIN content_entries e ON e.product = @product AND e.release_id = served.id AND e.name = @name
        """;

    /// <summary>
    /// Yields no row past a file's last part: a file of exactly PartBytes has part 0 only.
    /// </summary>
    const string PartSql = "SELECT bytes FROM content_blobs WHERE hash = @hash AND part = @part";

    /// <summary>
    /// Looking for part 0 is enough, because StoreFileAsync writes that part even for an empty
    /// file, and a file's parts are committed or deleted together.
    /// </summary>
    const string HasBlobSql = "SELECT COUNT(*) FROM content_blobs WHERE hash = @hash AND part = 0";

    const string InsertPartSql = "INSERT INTO content_blobs (hash, part, bytes) VALUES (@hash, @part, @bytes) ON CONFLICT (hash, part) DO NOTHING";

    /// <summary>
    /// Staging a name again overwrites its row, so a product has at most one staged file per name
    /// and the last upload wins.
    /// </summary>
    const string StageSql = """
        INSERT INTO content_staged (product, name, hash, size, author, staged_ms) VALUES (@product, @name, @hash, @size, @author, @now)
        ON CONFLICT (product, name) DO UPDATE SET
            hash = excluded.hash, size = excluded.size, author = excluded.author, staged_ms = excluded.staged_ms
        """;

    const string StagedHashSql = "SELECT hash FROM content_staged WHERE product = @product AND name = @name";

    const string UnstageSql = "DELETE FROM content_staged WHERE product = @product AND name = @name";

    const string ClearStagedSql = "DELETE FROM content_staged WHERE product = @product";

    // A file that no release and no staged file names any more.
    const string DropOrphanSql = """
        DELETE FROM content_blobs WHERE hash = @hash
          AND NOT EXISTS (SELECT 1 FROM content_entries WHERE hash = @hash)
          AND NOT EXISTS (SELECT 1 FROM content_staged WHERE hash = @hash)
        """;

    const string InsertReleaseSql = """
        INSERT INTO content_releases (product, id, version, table_json, author, note, created_ms)
        VALUES (@product, @id, @version, @table, @author, @note, @now)
        """;

    const string InsertEntrySql = """
        INSERT INTO content_entries (product, release_id, name, hash, size) VALUES (@product, @release, @name, @hash, @size)
        """;

    public async Task<IReadOnlyList<string>> ListContentProductsAsync(CancellationToken ct = default)
    {
        using var lease = await LeaseAsync(ct);
        await using var command = Command(lease.Connection, ContentProductsSql);
        return await ReadAll(command, r => r.GetString(0), ct);
    }

    /// <summary>
    /// A null id asks for the newest release, which is the served one. The result is null when the
    /// product has no release, or none with that id.
    /// </summary>
    public async Task<ContentRelease?> GetReleaseAsync(string product, long? id = null, CancellationToken ct = default)
    {
        using var lease = await LeaseAsync(ct);
        return await ReleaseAsync(lease.Connection, null, product, id, ct);
    }

    public async Task<IReadOnlyList<ContentRelease>> ListReleasesAsync(string product, CancellationToken ct = default)
    {
        using var lease = await LeaseAsync(ct);
        await using var command = Command(lease.Connection, ReleasesSql, ("@product", product));
        return await ReadAll(command, ReadRelease, ct);
    }

    /// <summary>
    /// An unknown product or release gives an empty list, not an error.
    /// </summary>
    public async Task<IReadOnlyList<ContentEntry>> GetEntriesAsync(string product, long release, CancellationToken ct = default)
    {
        using var lease = await LeaseAsync(ct);
        return await EntriesAsync(lease.Connection, null, product, release, ct);
    }

    public async Task<IReadOnlyList<StagedFile>> ListStagedAsync(string product, CancellationToken ct = default)
    {
        using var lease = await LeaseAsync(ct);
        return await StagedAsync(lease.Connection, null, product, ct);
    }

    public async Task<string?> GetServedTableAsync(string product, CancellationToken ct = default)
    {
        using var lease = await LeaseAsync(ct);
        await using var command = Command(lease.Connection, ServedTableSql, ("@product", product));
        return await command.ExecuteScalarAsync(ct) as string;
    }

    /// <summary>
    /// Separates two kinds of miss: (false, null) means the product has no release at all, while
    /// (true, null) means its served release has no file of that name.
    /// </summary>
    public async Task<(bool HasRelease, ContentEntry? File)> FindServedAsync(string product, string name, CancellationToken ct = default)
    {
        using var lease = await LeaseAsync(ct);
        await using var command = Command(lease.Connection, ServedFileSql, ("@product", product), ("@name", name));
        await using var reader = await command.ExecuteReaderAsync(ct);
        // The result needs no check, since MAX without GROUP BY gives one row even over no
        // releases, and the LEFT JOIN keeps it.
        await reader.ReadAsync(ct);
        if (reader.IsDBNull(0))
            return (false, null);
        // A null hash in column 1 comes from the LEFT JOIN finding no entry of that name.
        return (true, reader.IsDBNull(1) ? null : new ContentEntry(name, reader.GetString(1), Convert.ToInt64(reader.GetValue(2), CultureInfo.InvariantCulture)));
    }

    public async Task<byte[]?> ReadPartAsync(string hash, int part, CancellationToken ct = default)
    {
        using var lease = await LeaseAsync(ct);
        await using var command = Command(lease.Connection, PartSql, ("@hash", hash), ("@part", part));
        return await command.ExecuteScalarAsync(ct) as byte[];
    }

    /// <summary>
    /// Returns null when the file was staged, or the conflict that ContentNames.Conflict reports,
    /// in which case nothing is written. The names in folderNames count only while the product has
    /// no release; from then on the newest release's entries take their place.
    /// </summary>
    public async Task<string?> StageAsync(string product, StagedFile file, string path, IReadOnlyCollection<string> folderNames, CancellationToken ct = default)
    {
        using (var lease = await LeaseAsync(ct))
        {
            var connection = lease.Connection;
            await using var transaction = await BeginContentWriteAsync(connection, ct);
            var current = await ReleaseAsync(connection, transaction, product, null, ct);
            var others = current is null ? folderNames : (await EntriesAsync(connection, transaction, product, current.Id, ct)).Select(e => e.Name);
            // The new name is compared with the base names and the other staged names. The file's
            // own name is left out, so that replacing a file is not taken for a conflict with
            // itself.
            others = [.. others.Concat((await StagedAsync(connection, transaction, product, ct)).Select(s => s.Name)).Where(n => n != file.Name)];
            if (ContentNames.Conflict(file.Name, others) is { } conflict)
                return conflict;
            // Must be read before StageSql overwrites the row, as afterwards the old hash is lost
            // and its parts could not be dropped.
            var replaced = await ScalarAsync(connection, transaction, StagedHashSql, ct, ("@product", product), ("@name", file.Name)) as string;
            await StoreFileAsync(connection, transaction, file.Hash, path, ct);
            await ExecuteAsync(connection, transaction, StageSql, ct, ("@product", product), ("@name", file.Name), ("@hash", file.Hash),
                ("@size", file.Size), ("@author", file.Author), ("@now", file.StagedMs));
            // Runs after the upsert, because until then the staged row itself still names the old
            // hash and DropOrphanSql would keep the parts. With an unchanged hash there is nothing
            // to drop.
            if (replaced is not null && replaced != file.Hash)
                await ExecuteAsync(connection, transaction, DropOrphanSql, ct, ("@hash", replaced));
            await transaction.CommitAsync(ct);
        }
        await DurableAsync(ct);
        return null;
    }

    /// <summary>
    /// Returns false, with nothing changed, when no file of that name is staged.
    /// </summary>
    public async Task<bool> UnstageAsync(string product, string name, CancellationToken ct = default)
    {
        using (var lease = await LeaseAsync(ct))
        {
            var connection = lease.Connection;
            await using var transaction = await BeginContentWriteAsync(connection, ct);
            if (await ScalarAsync(connection, transaction, StagedHashSql, ct, ("@product", product), ("@name", name)) is not string hash)
                return false;
            await ExecuteAsync(connection, transaction, UnstageSql, ct, ("@product", product), ("@name", name));
            // The staged row has to be gone first, or it would count as a use of the hash. The
            // parts stay if a release or another staged row, of whichever product, still names
            // them.
            await ExecuteAsync(connection, transaction, DropOrphanSql, ct, ("@hash", hash));
            await transaction.CommitAsync(ct);
        }
        await DurableAsync(ct);
        return true;
    }

    /// <summary>
    /// Builds the next release from the current files and the staged ones. A refusal comes back as
    /// a null release with the problems listed; a success has the release and an empty list. The
    /// folder matters as the source of files only while the product has no release, but its Id
    /// always counts towards the new number.
    /// </summary>
    public async Task<PublishOutcome> PublishAsync(string product, ReleaseNote note, FolderBase? folder, CancellationToken ct = default)
    {
        ContentRelease release;
        using (var lease = await LeaseAsync(ct))
        {
            var connection = lease.Connection;
            await using var transaction = await BeginContentWriteAsync(connection, ct);
            var current = await ReleaseAsync(connection, transaction, product, null, ct);
            var staged = await StagedAsync(connection, transaction, product, ct);
            // A product served from its folder so far: the folder's files are the release's base.
            var paths = current is null && folder is not null ? folder.Files.ToDictionary(f => f.Name, f => f.Path, StringComparer.Ordinal) : [];
            // Folder files have no stored entries yet, so they are hashed and measured from disk
            // here. StoreFileAsync hashes them again while storing, which catches a change between
            // the two reads.
            IReadOnlyList<ContentEntry> before = current is not null
                ? await EntriesAsync(connection, transaction, product, current.Id, ct)
                : [.. paths.Select(f => new ContentEntry(f.Key, BundlePublisher.Hash(f.Value), new FileInfo(f.Value).Length))];
            var files = ReleaseTable.Next(before, staged);
            if (files.Count == 0)
                return new PublishOutcome(null, [new NameProblem("", "there is no file to publish: upload one first")]);
            // The combined list is checked as a whole before a release row or any parts are
            // written.
            if (ContentNames.Problems(files.Select(f => f.Name)) is { Count: > 0 } problems)
                return new PublishOutcome(null, problems);
            var stagedNames = staged.Select(s => s.Name).ToHashSet(StringComparer.Ordinal);
            // Only folder files need storing now, since staged ones were stored by StageAsync. A
            // folder file with a staged file of the same name is skipped. Once a release exists,
            // paths is empty and the loop does nothing.
            foreach (var file in before.Where(f => paths.ContainsKey(f.Name) && !stagedNames.Contains(f.Name)))
                await StoreFileAsync(connection, transaction, file.Hash, paths[file.Name], ct);
            // The number goes above both the newest release and the folder's. With no release and
            // a folder Id of 7 the first release is 8; with release 9 and folder Id 7 it is 10;
            // with neither it is 1.
            var id = Math.Max(current?.Id ?? 0, folder?.Id ?? 0) + 1;
            release = await InsertReleaseAsync(connection, transaction, product, id, ReleaseTable.Label(note.Version, files), files, note, ct);
            // Done in the same transaction as the release, so the staged files are never both
            // published and still waiting, nor lost if the insert fails.
            await ExecuteAsync(connection, transaction, ClearStagedSql, ct, ("@product", product));
            await transaction.CommitAsync(ct);
        }
        await DurableAsync(ct);
        return new PublishOutcome(release, []);
    }

    /// <summary>
    /// Going back adds a new release instead of removing later ones: with releases 1 to 5, a
    /// rollback to 3 creates release 6 with the files of 3. Returns null if the id does not exist
    /// for the product. Staged files are left as they are.
    /// </summary>
    public async Task<ContentRelease?> RollbackAsync(string product, long id, ReleaseNote note, CancellationToken ct = default)
    {
        ContentRelease release;
        using (var lease = await LeaseAsync(ct))
        {
            var connection = lease.Connection;
            await using var transaction = await BeginContentWriteAsync(connection, ct);
            if (await ReleaseAsync(connection, transaction, product, id, ct) is not { } earlier)
                return null;
            // Cannot be null here: the earlier release was just found in this transaction, so the
            // product has a newest one.
            var current = (await ReleaseAsync(connection, transaction, product, null, ct))!;
            var files = await EntriesAsync(connection, transaction, product, id, ct);
            // No parts are stored again, because the earlier release's entries keep DropOrphanSql
            // from deleting them. Its version label is reused unless the note gives one.
            release = await InsertReleaseAsync(connection, transaction, product, current.Id + 1, note.Version ?? earlier.Version, files, note, ct);
            await transaction.CommitAsync(ct);
        }
        await DurableAsync(ct);
        return release;
    }

    /// <summary>
    /// Every content change must begin here, not with BeginWriteAsync directly, and read its state
    /// afterwards. Two publishes reading newest release 4 at once would otherwise both try to
    /// insert 5.
    /// </summary>
    async ValueTask<DbTransaction> BeginContentWriteAsync(DbConnection connection, CancellationToken ct)
    {
        var transaction = await BeginWriteAsync(connection, ct);
        if (ContentLockSql is { } sql)
            await ExecuteAsync(connection, transaction, sql, ct);
        return transaction;
    }

    /// <summary>
    /// Writes the release row with its ready-made JSON table, then one entry per file. The caller
    /// chooses a free id, makes sure each file's parts are stored, and commits.
    /// </summary>
    async Task<ContentRelease> InsertReleaseAsync(DbConnection connection, DbTransaction transaction, string product, long id, string version,
        IReadOnlyList<ContentEntry> files, ReleaseNote note, CancellationToken ct)
    {
        await ExecuteAsync(connection, transaction, InsertReleaseSql, ct, ("@product", product), ("@id", id), ("@version", version),
            ("@table", ReleaseTable.Json(version, id, files)), ("@author", note.Author), ("@note", note.Note), ("@now", note.NowMs));
        // One command is reused for all files. The placeholders only set up the parameters;
        // indexes 2, 3 and 4 in the loop follow the order of this list, so adding or moving one
        // means changing them.
        await using var insert = Command(connection, InsertEntrySql, ("@product", product), ("@release", id), ("@name", ""), ("@hash", ""), ("@size", 0L));
        insert.Transaction = transaction;
        foreach (var file in files)
        {
            insert.Parameters[2].Value = file.Name;
            insert.Parameters[3].Value = file.Hash;
            insert.Parameters[4].Value = file.Size;
            await insert.ExecuteNonQueryAsync(ct);
        }
        return new ContentRelease(product, id, version, note.Author, note.Note, note.NowMs, files.Count);
    }

    /// <summary>
    /// Stores the file's parts unless a file of that hash is stored already. The parts are hashed as
    /// they are written: a file that changed since it was hashed is refused, and nothing of it stays.
    /// </summary>
    static async Task StoreFileAsync(DbConnection connection, DbTransaction transaction, string hash, string path, CancellationToken ct)
    {
        if (Convert.ToInt64(await ScalarAsync(connection, transaction, HasBlobSql, ct, ("@hash", hash)), CultureInfo.InvariantCulture) > 0)
            return;
        await using var insert = Command(connection, InsertPartSql, ("@hash", hash), ("@part", 0), ("@bytes", Array.Empty<byte>()));
        insert.Transaction = transaction;
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        // A buffer size of 1 turns off FileStream's own buffering, as whole parts are read
        // straight into the buffer below.
        await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, useAsync: true);
        var buffer = new byte[PartBytes];
        var part = 0;
        int read;
        // The body runs at least once, so an empty file still gets a part 0, with no bytes, which
        // HasBlobSql looks for.
        do
        {
            // Fills the whole buffer unless the file ends, so that only the last part can be
            // shorter than PartBytes. A file of 2.5 MiB becomes parts 0 and 1 of 1 MiB and part 2
            // of 0.5 MiB.
            read = await file.ReadAtLeastAsync(buffer, PartBytes, throwOnEndOfStream: false, ct);
            sha.AppendData(buffer, 0, read);
            insert.Parameters[1].Value = part++;
            // A short read is cut to its length, otherwise leftover bytes of the previous part
            // would be stored after it.
            insert.Parameters[2].Value = read == PartBytes ? buffer : buffer[..read];
            await insert.ExecuteNonQueryAsync(ct);
        }
        while (read == PartBytes && file.Position < file.Length);
        // The comparison is case-sensitive, so hashes must be lower-case hex throughout. Throwing
        // leaves the caller's transaction uncommitted, which discards the parts already inserted.
        if (Convert.ToHexStringLower(sha.GetHashAndReset()) != hash)
            throw new InvalidDataException($"The file {path} changed while it was being stored.");
    }

    /// <summary>
    /// A null id selects the newest release. The transaction is null for plain reads; a changing
    /// method passes its own, so that the read belongs to the same unit of work.
    /// </summary>
    static async Task<ContentRelease?> ReleaseAsync(DbConnection connection, DbTransaction? transaction, string product, long? id, CancellationToken ct)
    {
        await using var command = id is { } number
            ? Command(connection, ReleaseSql, ("@product", product), ("@id", number))
            : Command(connection, NewestReleaseSql, ("@product", product));
        command.Transaction = transaction;
        var found = await ReadAll(command, ReadRelease, ct);
        return found.Count == 0 ? null : found[0];
    }

    static async Task<IReadOnlyList<ContentEntry>> EntriesAsync(DbConnection connection, DbTransaction? transaction, string product, long release, CancellationToken ct)
    {
        await using var command = Command(connection, EntriesSql, ("@product", product), ("@release", release));
        command.Transaction = transaction;
        return await ReadAll(command, r => new ContentEntry(r.GetString(0), r.GetString(1), Convert.ToInt64(r.GetValue(2), CultureInfo.InvariantCulture)), ct);
    }

    static async Task<IReadOnlyList<StagedFile>> StagedAsync(DbConnection connection, DbTransaction? transaction, string product, CancellationToken ct)
    {
        await using var command = Command(connection, StagedSql, ("@product", product));
        command.Transaction = transaction;
        return await ReadAll(command, r => new StagedFile(r.GetString(0), r.GetString(1), Convert.ToInt64(r.GetValue(2), CultureInfo.InvariantCulture), r.GetString(3), Convert.ToInt64(r.GetValue(4), CultureInfo.InvariantCulture)), ct);
    }

    /// <summary>
    /// Integers go through Convert rather than typed getters, so the reading does not depend on
    /// which integer type the database driver returns for a column or a COUNT.
    /// </summary>
    static ContentRelease ReadRelease(DbDataReader r) =>
        new(r.GetString(0), Convert.ToInt64(r.GetValue(1), CultureInfo.InvariantCulture), r.GetString(2), r.GetString(3), r.GetString(4), Convert.ToInt64(r.GetValue(5), CultureInfo.InvariantCulture), Convert.ToInt32(r.GetValue(6), CultureInfo.InvariantCulture));

    static async Task ExecuteAsync(DbConnection connection, DbTransaction transaction, string sql, CancellationToken ct, params (string Name, object Value)[] parameters)
    {
        await using var command = Command(connection, sql, parameters);
        command.Transaction = transaction;
        await command.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// Gives null when the query finds no row, which the callers' string tests treat as nothing
    /// staged.
    /// </summary>
    static async Task<object?> ScalarAsync(DbConnection connection, DbTransaction transaction, string sql, CancellationToken ct, params (string Name, object Value)[] parameters)
    {
        await using var command = Command(connection, sql, parameters);
        command.Transaction = transaction;
        return await command.ExecuteScalarAsync(ct);
    }
}
