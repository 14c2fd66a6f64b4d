/*
 * Handles the console's routes for a product's update files: listing, checking, uploading,
 * unstaging, previewing, publishing and rolling back. Each handler for one product first passes
 * its name through Folder, and a null there ends the request with a refusal. Until a product has a
 * release, its current files are read from its folder on disk; after that they come from the
 * store's entries. Uploads pass through a temporary file into the store's staging area, and
 * Publish turns what is staged into a release. Handlers that change something record it in the
 * change log after the store has accepted it.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.AspNetCore.Http.Features;
using RingClash.Backend.Content;
using RingClash.Backend.Http;
using RingClash.Backend.Storage;

namespace RingClash.Backend.MakerConsole;

/// <param name="State">
/// "published" (served with this hash), "changed" or "new" (a product served from its folder: on
/// disk, but its table says otherwise or nothing), "missing" (in the folder's table, no file),
/// "staged" (uploaded, offered from the next publish on).
/// </param>
public sealed record UpdateFile(string Name, long? Size, string? Hash, string? PublishedHash, string State);

/// <summary>
/// The table a product is served by, taken from a release or from the folder's version file. In the
/// folder case Files counts the names in the table, which can differ from the files found on disk.
/// </summary>
public sealed record PublishedTable(string Version, long Id, int Files);

/// <param name="Source">"releases" (served from the store's releases), "folder" (from the product folder on disk) or "none".</param>
public sealed record UpdateProduct(string Product, PublishedTable? Published, string Source, IReadOnlyList<UpdateFile> Files,
    IReadOnlyList<ContentRelease> Releases, IReadOnlyList<FileFetches> Fetches);

/// <summary>
/// Both parts are optional; Publish builds one with two nulls when the request has no body.
/// </summary>
public sealed record PublishRequest(string? Version, string? Note);

/// <summary>
/// Release is nullable so that a body without the number can be told apart from one with 0, and
/// refused.
/// </summary>
public sealed record RollbackRequest(long? Release, string? Note);

/// <summary>
/// The element type admits null because a JSON list can hold null; Check refuses such a list before
/// it uses the names.
/// </summary>
public sealed record NamesRequest(IReadOnlyList<string?>? Names);

/// <param name="Unchanged">Files the next release keeps as they are.</param>
public sealed record PublishPreview(IReadOnlyList<ContentChange> Changes, int Unchanged, IReadOnlyList<NameProblem> Problems);

/// <summary>A refused change: the rule broken, and each name with the rule it breaks.</summary>
public sealed record ContentRefusal(int Code, string Msg, IReadOnlyList<NameProblem> Problems);

/// <summary>
/// Content updates per product: the served files and the release history, staging files (kept in
/// the store until published, so clients never meet a file that their table does not describe),
/// what a publish would change, publishing a release, rolling back to an earlier one, and which
/// files clients fetched. A product without a release is served from its folder on disk, which its
/// first release starts from.
/// </summary>
internal sealed class ConsoleUpdates(ConsoleApi api, IContentStore content, string updateRoot, string incomingFolder)
{
    /// <summary>
    /// Days of fetch counts shown, with today as the last of them.
    /// </summary>
    public const int FetchDays = 30;

    /// <summary>The largest update file the console takes; the account port's general body limit is for the game's small requests.</summary>
    public const long MaxFileBytes = 256L * 1024 * 1024;

    /// <summary>
    /// Bounds the work of one check: 10,000 names are taken, 10,001 are refused.
    /// </summary>
    const int MaxCheckedNames = 10_000;

    public void Map(IEndpointRouteBuilder routes)
    {
        routes.MapGet("/updates", async (CancellationToken ct) => Answer.Ok(await Products(ct)));
        routes.MapGet("/updates/{product}", (string product, CancellationToken ct) => View(product, ct));
        // The catch-all {**path} lets a file name hold slashes, such as "ui/icon.png". It also
        // matches nothing at all, so the handlers take a nullable path and must deal with null.
        routes.MapPut("/updates/{product}/files/{**path}", (string product, string? path, HttpRequest r, CancellationToken ct) => Upload(product, path, r, ct));
        routes.MapDelete("/updates/{product}/files/{**path}", (string product, string? path, HttpRequest r, CancellationToken ct) => Unstage(product, path, r, ct));
        routes.MapPost("/updates/{product}/check", (string product, HttpRequest r, CancellationToken ct) => Check(product, r, ct));
        routes.MapGet("/updates/{product}/preview", (string product, CancellationToken ct) => Preview(product, ct));
        routes.MapPost("/updates/{product}/publish", (string product, HttpRequest r, CancellationToken ct) => Publish(product, r, ct));
        routes.MapPost("/updates/{product}/rollback", (string product, HttpRequest r, CancellationToken ct) => Rollback(product, r, ct));
    }

    /// <summary>The served folder (/gameupdate/{product}/resource/android/) of a product; null for a name that is not a plain folder name.</summary>
    string? Folder(string product) =>
        product.Length <= 64 && product.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.') && product.Trim('.').Length > 0
            ? SafePath.Resolve(updateRoot, $"{product}/resource/android")
            : null;

    /// <summary>
    /// Answers whenever Folder gives null, so also for names made of dots alone, such as "..",
    /// which the length and character rules would let through.
    /// </summary>
    static IResult BadProduct() => ConsoleApi.Refuse("a product is 1 to 64 letters, digits, '-', '_' or '.'");

    /// <summary>
    /// A single problem is told in full in the message. With several, the message gives their
    /// number and the first, while the list carries them all. At least one problem is needed, since
    /// the first is read in both cases.
    /// </summary>
    static IResult Refuse(IReadOnlyList<NameProblem> problems) =>
        Results.Json(new ContentRefusal(ConsoleApi.BadRequest, problems.Count == 1 ? Describe(problems[0]) : $"{problems.Count} names break a rule; first {Describe(problems[0])}", problems),
            Answer.Json, statusCode: StatusCodes.Status400BadRequest);

    /// <summary>
    /// An upload without a path is reported under an empty name; the rule then stands alone instead
    /// of following a pair of empty quotes.
    /// </summary>
    static string Describe(NameProblem problem) => problem.Name.Length == 0 ? problem.Rule : $"\"{problem.Name}\": {problem.Rule}";

    async Task<IReadOnlyList<string>> Products(CancellationToken ct)
    {
        // The set merges both sources, so a product that has releases and a folder is listed once,
        // in ordinal order.
        var names = new SortedSet<string>(await content.ListContentProductsAsync(ct), StringComparer.Ordinal);
        // A directory counts as a product only when it holds resource/android, the same subfolder
        // that Folder resolves to.
        if (Directory.Exists(updateRoot))
            names.UnionWith(Directory.EnumerateDirectories(updateRoot).Select(Path.GetFileName).OfType<string>()
                .Where(name => Directory.Exists(Path.Combine(updateRoot, name, "resource", "android"))));
        return [.. names];
    }

    async Task<IResult> View(string product, CancellationToken ct)
    {
        if (Folder(product) is not { } live)
            return BadProduct();
        // Staged files are listed in both cases below, since a product can have uploads before its
        // first release.
        var staged = await content.ListStagedAsync(product, ct);
        var release = await content.GetReleaseAsync(product, null, ct);
        // The +1 makes the range include today: with today as day 100 it starts at day 71, and 71
        // to 100 are 30 days.
        var fetches = await api.Store.GetFetchesAsync(product, api.Today - FetchDays + 1, ct);
        if (release is not null)
        {
            var served = await content.GetEntriesAsync(product, release.Id, ct);
            // Names must be unique within a release, because ToDictionary throws on a repeated
            // key. The map lets each staged file show the hash it would replace.
            var hashes = served.ToDictionary(e => e.Name, e => e.Hash, StringComparer.Ordinal);
            IEnumerable<UpdateFile> files = served.Select(e => new UpdateFile(e.Name, e.Size, e.Hash, e.Hash, "published"));
            return Answer.Ok(new UpdateProduct(product, new PublishedTable(release.Version, release.Id, release.Files), "releases",
                Sorted(files.Concat(StagedFiles(staged, hashes))), await content.ListReleasesAsync(product, ct), fetches));
        }
        // Without a release the folder is what is served, so each file on disk is compared with
        // the folder's own table.
        var table = ReadFolderTable(live);
        // With no readable table the map is empty, and every file found comes out as "new".
        var folderFiles = FolderFiles(live, table?.Hashes ?? []);
        // "none" needs both the table and the folder to be absent. A folder whose version file
        // cannot be read still counts as "folder", with a null table, and the list of releases is
        // empty.
        return Answer.Ok(new UpdateProduct(product, table?.Table, table is null && !Directory.Exists(live) ? "none" : "folder",
            Sorted(folderFiles.Concat(StagedFiles(staged, table?.Hashes ?? []))), [], fetches));
    }

    /// <summary>
    /// PublishedHash is the hash of the served file of the same name, or null when the staged name
    /// is new.
    /// </summary>
    static IEnumerable<UpdateFile> StagedFiles(IEnumerable<StagedFile> staged, Dictionary<string, string> published) =>
        staged.Select(s => new UpdateFile(s.Name, s.Size, s.Hash, published.GetValueOrDefault(s.Name), "staged"));

    /// <summary>
    /// False sorts before true, so when a name is both served and staged, the served row comes
    /// directly above the staged one.
    /// </summary>
    static IReadOnlyList<UpdateFile> Sorted(IEnumerable<UpdateFile> files) =>
        [.. files.OrderBy(f => f.Name, StringComparer.Ordinal).ThenBy(f => f.State == "staged")];

    /// <summary>
    /// Reads the version file leniently: a missing version or id gets a default, while a file that
    /// is absent, unreadable or not a JSON object gives null for the whole table.
    /// </summary>
    static (PublishedTable Table, Dictionary<string, string> Hashes)? ReadFolderTable(string folder)
    {
        try
        {
            // GetString makes strings of their own, so the hashes and the version outlive the
            // document disposed on return.
            using var document = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(folder, BundlePublisher.VersionFileName)));
            var root = document.RootElement;
            var hashes = new Dictionary<string, string>(StringComparer.Ordinal);
            // A name whose value is not a string is still kept as listed, so its file is not taken
            // for a new one. A repeated name keeps its last value.
            if (root.TryGetProperty("resource", out var resource) && resource.ValueKind == JsonValueKind.Object)
                foreach (var file in resource.EnumerateObject())
                    hashes[file.Name] = file.Value.ValueKind == JsonValueKind.String ? file.Value.GetString()! : "";
            var version = root.TryGetProperty("version", out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
            // A number that does not fit a long, such as 1.5, gives 0. An id that is not a number
            // makes TryGetInt64 throw InvalidOperationException, which the catch below turns into
            // a null table.
            var id = root.TryGetProperty("id", out var i) && i.TryGetInt64(out var n) ? n : 0;
            return (new PublishedTable(version, id, hashes.Count), hashes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>The files of a product folder as the publish command sees them: hidden ones and the version file left out.</summary>
    static List<(string Name, string Path)> FilesIn(string folder) =>
        Directory.Exists(folder)
            ? [.. Directory.EnumerateFiles(folder, "*", new EnumerationOptions { RecurseSubdirectories = true })
                .Select(path => (Name: Path.GetRelativePath(folder, path).Replace(Path.DirectorySeparatorChar, '/'), Path: path))
                .Where(f => !f.Name.StartsWith(BundlePublisher.VersionFileName, StringComparison.Ordinal))]
            : [];

    /// <summary>
    /// Compares disk and table in two passes. With a and b in the table and b and c on disk, b is
    /// "published" or "changed" by its hash, c is "new", and a follows as "missing". As an iterator
    /// it runs only while Sorted enumerates it, so disk errors surface there.
    /// </summary>
    static IEnumerable<UpdateFile> FolderFiles(string live, Dictionary<string, string> published)
    {
        // Filled by the first pass and read by the second, so the passes cannot be swapped.
        var served = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (name, path) in FilesIn(live))
        {
            served.Add(name);
            var hash = BundlePublisher.Hash(path);
            // Null means the table does not list the name, which is what separates "new" from
            // "changed".
            var was = published.GetValueOrDefault(name);
            yield return new UpdateFile(name, new FileInfo(path).Length, hash, was, was is null ? "new" : was == hash ? "published" : "changed");
        }
        // There is no file to measure, so size and hash are null and only the table's hash is
        // given.
        foreach (var (name, hash) in published.Where(p => !served.Contains(p.Key)))
            yield return new UpdateFile(name, null, null, hash, "missing");
    }

    /// <summary>A product still served from its folder, as the base of its first release; null once it has releases or has no folder.</summary>
    async Task<FolderBase?> FolderBaseOf(string product, string live, CancellationToken ct) =>
        Directory.Exists(live) && await content.GetReleaseAsync(product, null, ct) is null
            ? new FolderBase(BundlePublisher.PreviousId(Path.Combine(live, BundlePublisher.VersionFileName)), FilesIn(live))
            : null;

    /// <summary>Names the served files and the staged ones take, which a new name must fit among.</summary>
    async Task<List<string>> TakenNames(string product, string live, CancellationToken ct)
    {
        // Only names are gathered, so no file is hashed here. A name that is both served and
        // staged appears twice.
        var release = await content.GetReleaseAsync(product, null, ct);
        IEnumerable<string> served = release is null ? FilesIn(live).Select(f => f.Name) : (await content.GetEntriesAsync(product, release.Id, ct)).Select(e => e.Name);
        return [.. served.Concat((await content.ListStagedAsync(product, ct)).Select(s => s.Name))];
    }

    /// <summary>
    /// Stages the files an older backend kept in its staging folder (&lt;folder&gt;/PRODUCT/NAME),
    /// removing each once the store has it; one the store refuses stays there, with a warning.
    /// </summary>
    public async Task AdoptOldStagingAsync(string folder, ILogger log, CancellationToken ct)
    {
        // Having no old staging folder is the normal end state, not an error.
        if (!Directory.Exists(folder))
            return;
        foreach (var productFolder in Directory.EnumerateDirectories(folder))
        {
            var product = Path.GetFileName(productFolder);
            // A directory whose name is not a valid product is passed over, and its files stay
            // where they are.
            if (Folder(product) is not { } live)
                continue;
            // A name ending so is half an upload the older backend never offered.
            foreach (var (name, path) in FilesIn(productFolder).Where(f => !f.Name.EndsWith(".uploading", StringComparison.Ordinal)))
            {
                var file = new StagedFile(name, BundlePublisher.Hash(path), new FileInfo(path).Length, "console", api.NowMs);
                // The store is asked only when the name passes its own rules, because ?? stops at
                // the first non-null text. Null from both means the file is staged.
                var rule = ContentNames.Problem(name)
                           ?? await content.StageAsync(product, file, path, [.. FilesIn(live).Select(f => f.Name)], ct);
                // Deleting comes last: if the process stops before it, the file is still there for
                // a later call to stage again. FilesIn returns a finished list, so removing files
                // does not disturb the loop.
                if (rule is null)
                    File.Delete(path);
                else
                    log.OldStagedFileLeft(product, name, rule);
            }
        }
    }

    /// <summary>
    /// Checks a whole upload before any of it is sent: every name's own rules, a name that is a file
    /// in one place and a folder in another, and the fit with the files there already.
    /// </summary>
    async Task<IResult> Check(string product, HttpRequest request, CancellationToken ct)
    {
        if (Folder(product) is not { } live)
            return BadProduct();
        var (body, refusal) = await ConsoleApi.ReadJson<NamesRequest>(request, ct);
        // ReadJson hands back either a body or the refusal to send, so a null body means the
        // refusal is set.
        if (body is null)
            return refusal!;
        // An empty list, a missing one and one with a null entry are refused alike; the
        // null-forgiving marks below rest on this.
        if (body.Names is not { Count: > 0 and <= MaxCheckedNames } names || names.Any(n => n is null))
            return ConsoleApi.Refuse($"\"names\" must list 1 to {MaxCheckedNames} file names");
        var problems = ContentNames.Problems(names!).ToList();
        // Names that already break a rule are not tested against the existing files, so they are
        // not reported a second time for a conflict.
        var refused = problems.Select(p => p.Name).ToHashSet(StringComparer.Ordinal);
        var uploaded = names!.ToHashSet(StringComparer.Ordinal);
        // An uploaded name that exists already is a replacement, so it is taken out of the names
        // the others must fit among.
        var taken = (await TakenNames(product, live, ct)).Where(n => !uploaded.Contains(n)).ToList();
        foreach (var name in names!.Where(n => !refused.Contains(n!)))
            if (ContentNames.Conflict(name!, taken) is { } conflict)
                problems.Add(new NameProblem(name!, conflict));
        // Success reuses the preview type with nothing in it. The check reserves no names, and
        // Upload puts each file to the store's own test again.
        return problems.Count > 0 ? Refuse(problems) : Answer.Ok(new PublishPreview([], 0, []));
    }

    /// <summary>Receives the body into a file of its own, then stages it in the store under its content hash.</summary>
    async Task<IResult> Upload(string product, string? path, HttpRequest request, CancellationToken ct)
    {
        if (Folder(product) is not { } live)
            return BadProduct();
        // Tested before the body is read, so a bad name costs no transfer.
        if (ContentNames.Problem(path ?? "") is { } rule)
            return Refuse([new NameProblem(path ?? "", rule)]);
        // Raises the limit for this request alone. It must come before the first read of the body,
        // after which the server makes the feature read-only.
        if (request.HttpContext.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
            limit.MaxRequestBodySize = MaxFileBytes;
        Directory.CreateDirectory(incomingFolder);
        // Each upload gets its own file name, and CreateNew throws rather than write over a file
        // that exists.
        var temporary = Path.Combine(incomingFolder, BackendIds.New());
        try
        {
            long size;
            string hash;
            // A buffer size of 1 turns off the stream's own buffering, as the loop already writes
            // large blocks. The block's end closes the file, which FileShare.None keeps others
            // from opening, before the store is given its path.
            await using (var file = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, useAsync: true))
            {
                // Hashing while writing spares a second pass over the file and keeps memory at one
                // buffer, whatever the file's size.
                using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
                var buffer = new byte[81_920];
                int read;
                while ((read = await request.Body.ReadAsync(buffer, ct)) > 0)
                {
                    sha.AppendData(buffer, 0, read);
                    await file.WriteAsync(buffer.AsMemory(0, read), ct);
                }
                size = file.Length;
                hash = Convert.ToHexStringLower(sha.GetHashAndReset());
            }
            var staged = new StagedFile(path!, hash, size, ConsoleAccess.Actor(request), api.NowMs);
            var folderNames = FilesIn(live).Select(f => f.Name).ToList();
            if (await content.StageAsync(product, staged, temporary, folderNames, ct) is { } conflict)
                return Refuse([new NameProblem(path!, conflict)]);
            await api.Record(request, "upload update file", $"{product}: {path} ({size} bytes, staged)", ct);
            // PublishedHash is left null even when the name is served already; View fills it in.
            return Answer.Ok(new UpdateFile(path!, size, hash, null, "staged"));
        }
        finally
        {
            // Runs after success, refusal, failure and cancellation alike. File.Delete does
            // nothing when the file does not exist, so a failure before its creation is covered
            // too.
            File.Delete(temporary);
        }
    }

    async Task<IResult> Unstage(string product, string? path, HttpRequest request, CancellationToken ct)
    {
        if (Folder(product) is null)
            return BadProduct();
        // Removes the staged copy only; a served file of the same name stays. A null path never
        // reaches the store and gets the same answer as a name that is not staged.
        if (path is null || !await content.UnstageAsync(product, path, ct))
            return ConsoleApi.Missing($"no staged file {path} in {product}");
        await api.Record(request, "delete staged update file", $"{product}: {path}", ct);
        return Answer.Ok(null);
    }

    async Task<IResult> Preview(string product, CancellationToken ct)
    {
        if (Folder(product) is not { } live)
            return BadProduct();
        var release = await content.GetReleaseAsync(product, null, ct);
        // Before the first release the folder's files stand in as the current entries, which means
        // hashing each of them on every preview.
        IReadOnlyList<ContentEntry> current = release is not null
            ? await content.GetEntriesAsync(product, release.Id, ct)
            : [.. FilesIn(live).Select(f => new ContentEntry(f.Name, BundlePublisher.Hash(f.Path), new FileInfo(f.Path).Length))];
        var next = ReleaseTable.Next(current, await content.ListStagedAsync(product, ct));
        var changes = ReleaseTable.Changes(current, next);
        // With 10 files served, one replaced and one added, next has 11 files and 2 changes, so 9
        // are unchanged. The subtraction relies on each change being a file of next. Problems
        // cover the whole next table, not just the staged names.
        return Answer.Ok(new PublishPreview(changes, next.Count - changes.Count, ContentNames.Problems(next.Select(f => f.Name))));
    }

    async Task<IResult> Publish(string product, HttpRequest request, CancellationToken ct)
    {
        if (Folder(product) is not { } live)
            return BadProduct();
        // An absent or zero length stands for publishing without label or remark; otherwise the
        // body must parse.
        var (body, refusal) = request.ContentLength is null or 0 ? (new PublishRequest(null, null), null) : await ConsoleApi.ReadJson<PublishRequest>(request, ct);
        if (body is null)
            return refusal!;
        if (Note(body.Version, body.Note, request) is not { } note)
            return ConsoleApi.Refuse("the version label must be at most 64 characters and the note at most 200");
        PublishOutcome outcome;
        try
        {
            // The folder base is non-null only for a first release; later ones build on the
            // store's entries.
            outcome = await content.PublishAsync(product, note, await FolderBaseOf(product, live, ct), ct);
        }
        catch (Exception e) when (e is InvalidDataException or FileNotFoundException or DirectoryNotFoundException)
        {
            // The folder can change between listing its files and reading them. That is answered
            // as a conflict, 409, so the maker can try again.
            return Answer.Fail(ConsoleApi.BadRequest, $"a file of the product folder changed while it was published; nothing was published: {e.Message}", StatusCodes.Status409Conflict);
        }
        // No release means the names broke rules, and the outcome's problems say which.
        if (outcome.Release is not { } release)
            return Refuse(outcome.Problems);
        await api.Record(request, "publish update table", $"{product}: release {release.Id}, version {release.Version}, {release.Files} files", ct);
        return Answer.Ok(new PublishedTable(release.Version, release.Id, release.Files));
    }

    async Task<IResult> Rollback(string product, HttpRequest request, CancellationToken ct)
    {
        if (Folder(product) is null)
            return BadProduct();
        var (body, refusal) = await ConsoleApi.ReadJson<RollbackRequest>(request, ct);
        if (body is null)
            return refusal!;
        if (body.Release is not { } id || Note(null, body.Note, request) is not { } note)
            return ConsoleApi.Refuse("\"release\" must be the number of an earlier release and the note at most 200 characters");
        // An empty remark is replaced, so rolling back to 7 without one is noted as "rollback to
        // release 7". Null from the store means it knows no such release.
        if (await content.RollbackAsync(product, id, note with { Note = note.Note.Length > 0 ? note.Note : $"rollback to release {id}" }, ct) is not { } release)
            return ConsoleApi.Missing($"{product} has no release {id}");
        // The returned release has its own id, so the entry names both it and the one it repeats.
        await api.Record(request, "roll back update table", $"{product}: release {release.Id} repeats release {id}", ct);
        return Answer.Ok(new PublishedTable(release.Version, release.Id, release.Files));
    }

    /// <summary>
    /// Builds the note shared by Publish and Rollback, or null when a text is too long or cannot be
    /// stored.
    /// </summary>
    ReleaseNote? Note(string? version, string? note, HttpRequest request)
    {
        var label = version is { Length: > 0 } text ? text.Trim() : null;
        var remark = note?.Trim() ?? "";
        // Lengths are tested after trimming, so 64 characters with spaces around them still pass.
        // A null label skips its test; the remark is always tested.
        if (label is not null && !ConsoleText.IsStorable(label, 64) || !ConsoleText.IsStorable(remark, 200))
            return null;
        // A label of spaces alone is empty once trimmed and becomes null, the same as no label.
        return new ReleaseNote(label is { Length: > 0 } ? label : null, ConsoleAccess.Actor(request), remark, api.NowMs);
    }
}
