using RingClash.Backend.Content;

namespace RingClash.Backend.Storage;

/// <summary>
/// Content releases per product, shared by every backend on the store: files kept by their content
/// hash, each published version table with who, when and a note, and the files staged for the next
/// one. The newest release of a product is the one served, so a publish or a rollback is one
/// transaction that either happens whole or not at all. Changes take turns across backends.
/// </summary>
public interface IContentStore
{
    /// <summary>Products with a release or a staged file.</summary>
    Task<IReadOnlyList<string>> ListContentProductsAsync(CancellationToken ct = default);

    /// <summary>Release <paramref name="id"/> of a product, or its served (newest) one when null; null when there is none.</summary>
    Task<ContentRelease?> GetReleaseAsync(string product, long? id = null, CancellationToken ct = default);

    /// <summary>Every release of a product, newest first.</summary>
    Task<IReadOnlyList<ContentRelease>> ListReleasesAsync(string product, CancellationToken ct = default);

    /// <summary>The files of one release, in name order.</summary>
    Task<IReadOnlyList<ContentEntry>> GetEntriesAsync(string product, long release, CancellationToken ct = default);

    Task<IReadOnlyList<StagedFile>> ListStagedAsync(string product, CancellationToken ct = default);

    /// <summary>The version table the product's served release answers as "bundle_list.json", or null without a release.</summary>
    Task<string?> GetServedTableAsync(string product, CancellationToken ct = default);

    /// <summary>Whether the product has a release at all, and the served release's file of that name.</summary>
    Task<(bool HasRelease, ContentEntry? File)> FindServedAsync(string product, string name, CancellationToken ct = default);

    /// <summary>Part <paramref name="part"/> (of <see cref="SqlBackendStore.PartBytes"/> each) of the file with this hash, or null past its end.</summary>
    Task<byte[]?> ReadPartAsync(string hash, int part, CancellationToken ct = default);

    /// <summary>
    /// Stages the file at <paramref name="path"/> (whose SHA-256 is <paramref name="hash"/>) under
    /// <paramref name="name"/>, replacing a staged one; gives the rule the name breaks against the
    /// product's files instead, staging nothing. <paramref name="folderNames"/> are the names of a
    /// product still served from its folder.
    /// </summary>
    Task<string?> StageAsync(string product, StagedFile file, string path, IReadOnlyCollection<string> folderNames, CancellationToken ct = default);

    /// <summary>Removes a staged file; false when none has that name.</summary>
    Task<bool> UnstageAsync(string product, string name, CancellationToken ct = default);

    /// <summary>
    /// Makes the served files with the staged ones over them the product's new release and empties
    /// the staging, in one transaction; when a name of the result breaks a rule nothing changes and
    /// the problems come back. <paramref name="folder"/> is the base of a product without a release yet.
    /// </summary>
    Task<PublishOutcome> PublishAsync(string product, ReleaseNote note, FolderBase? folder, CancellationToken ct = default);

    /// <summary>Publishes the files of release <paramref name="id"/> again as the newest release; null when there is no such release.</summary>
    Task<ContentRelease?> RollbackAsync(string product, long id, ReleaseNote note, CancellationToken ct = default);
}

/// <param name="Files">How many files the release holds.</param>
public sealed record ContentRelease(string Product, long Id, string Version, string Author, string Note, long CreatedMs, int Files);

public sealed record ContentEntry(string Name, string Hash, long Size);

public sealed record StagedFile(string Name, string Hash, long Size, string Author, long StagedMs);

/// <param name="Version">The version label; null for a fingerprint of the names and hashes.</param>
public sealed record ReleaseNote(string? Version, string Author, string Note, long NowMs);

/// <summary>The files of a product folder on disk (name and full path) and the id its version file had.</summary>
public sealed record FolderBase(long Id, IReadOnlyList<(string Name, string Path)> Files);

public sealed record PublishOutcome(ContentRelease? Release, IReadOnlyList<NameProblem> Problems);
