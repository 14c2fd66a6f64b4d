using RingClash.Backend.Storage;

namespace RingClash.Backend.Content;

/// <summary>One file a publish would change: its hash before (null: added) and after.</summary>
public sealed record ContentChange(string Name, string? Before, string After, long Size);

/// <summary>How a release's version table is made from its files, and what one release changes against another.</summary>
internal static class ReleaseTable
{
    /// <summary>The files of the next release: <paramref name="current"/> with <paramref name="staged"/> over them, in name order.</summary>
    public static IReadOnlyList<ContentEntry> Next(IEnumerable<ContentEntry> current, IEnumerable<StagedFile> staged)
    {
        var files = new SortedDictionary<string, ContentEntry>(StringComparer.Ordinal);
        foreach (var entry in current)
            files[entry.Name] = entry;
        foreach (var file in staged)
            files[file.Name] = new ContentEntry(file.Name, file.Hash, file.Size);
        return [.. files.Values];
    }

    /// <summary>The files <paramref name="after"/> adds or changes against <paramref name="before"/>, in name order.</summary>
    public static IReadOnlyList<ContentChange> Changes(IEnumerable<ContentEntry> before, IEnumerable<ContentEntry> after)
    {
        var old = before.ToDictionary(e => e.Name, e => e.Hash, StringComparer.Ordinal);
        return [.. after
            .Where(e => !old.TryGetValue(e.Name, out var hash) || hash != e.Hash)
            .Select(e => new ContentChange(e.Name, old.GetValueOrDefault(e.Name), e.Hash, e.Size))
            .OrderBy(c => c.Name, StringComparer.Ordinal)];
    }

    /// <summary>The version label of a release: the one given, or a fingerprint of its names and hashes.</summary>
    public static string Label(string? version, IReadOnlyList<ContentEntry> files) =>
        version ?? BundlePublisher.Fingerprint(Resources(files));

    /// <summary>The "bundle_list.json" of a release.</summary>
    public static string Json(string version, long id, IReadOnlyList<ContentEntry> files) =>
        System.Text.Encoding.UTF8.GetString(BundlePublisher.TableJson(version, id, Resources(files)));

    static List<KeyValuePair<string, string>> Resources(IReadOnlyList<ContentEntry> files) =>
        [.. files.Select(f => KeyValuePair.Create(f.Name, f.Hash))];
}
