using System.Data.Common;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Time.Testing;
using RingClash.Backend.Storage;

namespace RingClash.Backend.Tests;

/// <summary>
/// A real backend on 127.0.0.1 with ephemeral ports and its own temporary data folder, plus requests
/// shaped the way the game client sends them. This one keeps its data in SQLite; see
/// <see cref="PostgresBackend"/> for the other store.
/// </summary>
public class BackendFixture : IAsyncLifetime
{
    public const string GameCode = "1234567890";

    public FakeTimeProvider Clock { get; } = new(new DateTimeOffset(2026, 3, 14, 12, 0, 0, TimeSpan.Zero));

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "ringclash-backend-" + Guid.NewGuid().ToString("N"));

    public BackendHost Host { get; private set; } = null!;

    public HttpClient Http { get; } = new();

    /// <summary>Why this fixture's store cannot be had here, or null when the backend runs.</summary>
    public virtual string? SkipReason => null;

    protected virtual BackendOptions Options(BackendOptions defaults) => defaults;

    /// <summary>Points the options at a fresh store of this fixture's kind.</summary>
    protected virtual ValueTask<BackendOptions> WithStore(BackendOptions options) => ValueTask.FromResult(options);

    /// <summary>Removes what <see cref="WithStore"/> made outside the temporary folder.</summary>
    protected virtual ValueTask DropStore() => ValueTask.CompletedTask;

    /// <summary>A connection of its own to the backend's database, to look at what was stored.</summary>
    public virtual async Task<DbConnection> OpenDatabase()
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(Host.DataFolder, BackendHost.DatabaseFileName),
            Pooling = false,
        }.ToString());
        await connection.OpenAsync(TestContext.Current.CancellationToken);
        return connection;
    }

    /// <summary>The database's own verdict on its files and indexes: "ok" when sound.</summary>
    public virtual async Task<string> IntegrityCheck() => string.Join("\n", await Column<string>("PRAGMA integrity_check"));

    /// <summary>Ends the test as skipped, saying why, when the store is not available.</summary>
    public void RequireStore()
    {
        if (SkipReason is not null)
            Assert.Skip(SkipReason);
    }

    public async ValueTask InitializeAsync()
    {
        var options = await WithStore(new BackendOptions
        {
            AccountPort = 0,
            ParameterPort = 0,
            DataFolder = Path.Combine(Folder, "data"),
            Clock = Clock,
            // A busy machine must not turn a slow wait for a connection into a busy answer.
            BusyWait = TimeSpan.FromMinutes(1),
            PlatformTypes = new HashSet<string> { "google" },
            ScoreRanges = new Dictionary<string, ScoreRange> { ["signed"] = new(-100, 100) },
            // The console tests try many wrong tokens on purpose; the limit has tests of its own.
            ConsoleSignInFailuresPerMinute = 0,
        });
        if (SkipReason is null)
            Host = await BackendHost.StartAsync(Options(options));
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        if (Host is not null)
            await Host.DisposeAsync();
        await DropStore();
        if (Directory.Exists(Folder))
            Directory.Delete(Folder, recursive: true);
        GC.SuppressFinalize(this);
    }

    /// <summary>Every row of a query on the backend's database.</summary>
    public async Task<List<object[]>> Query(string sql, params (string Name, object Value)[] parameters)
    {
        var ct = TestContext.Current.CancellationToken;
        await using var connection = await OpenDatabase();
        await using var command = SqlBackendStore.Command(connection, sql, parameters);
        var rows = new List<object[]>();
        await using var reader = await command.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct))
        {
            var row = new object[reader.FieldCount];
            reader.GetValues(row);
            rows.Add(row);
        }
        return rows;
    }

    public async Task<List<T>> Column<T>(string sql, params (string Name, object Value)[] parameters) =>
        [.. (await Query(sql, parameters)).Select(row => (T)row[0])];

    /// <summary>Rows per table, to show that a refused request stored nothing.</summary>
    public async Task<(long Devices, long Games, long Accounts, long Scores)> RowCounts()
    {
        var counts = (await Query("""
            SELECT (SELECT COUNT(*) FROM devices), (SELECT COUNT(*) FROM games),
                   (SELECT COUNT(*) FROM accounts), (SELECT COUNT(*) FROM scores)
            """)).Single();
        return ((long)counts[0], (long)counts[1], (long)counts[2], (long)counts[3]);
    }

    public string AccountUrl(string path) => Host.AccountUrl + path;

    /// <summary>A form POST as the client sends it: HTTP/1.0, the body's raw UTF-8 bytes, nothing escaped.</summary>
    public Task<Reply> PostForm(string path, string body) => PostForm(path, Encoding.UTF8.GetBytes(body));

    public async Task<Reply> PostForm(string path, byte[] body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, AccountUrl(path))
        {
            Version = HttpVersion.Version10,
            VersionPolicy = HttpVersionPolicy.RequestVersionExact,
            Content = new ByteArrayContent(body),
        };
        request.Content.Headers.TryAddWithoutValidation("Content-Type", "application/x-www-form-urlencoded");
        return await Send(request);
    }

    /// <summary>A GET as the client sends it: a Content-Type header and an empty body.</summary>
    public async Task<Reply> Get(string url)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url) { Content = new ByteArrayContent([]) };
        request.Content.Headers.TryAddWithoutValidation("Content-Type", "text/html;charset=UTF-8;");
        return await Send(request);
    }

    public async Task<Reply> Send(HttpRequestMessage request)
    {
        using var response = await Http.SendAsync(request, TestContext.Current.CancellationToken);
        return new Reply((int)response.StatusCode, await response.Content.ReadAsStringAsync(TestContext.Current.CancellationToken));
    }

    /// <summary>Sends bytes as they are and reads until the server closes: for requests HttpClient would tidy up.</summary>
    public static async Task<(string Head, byte[] Body)> Raw(int port, byte[] request)
    {
        var ct = TestContext.Current.CancellationToken;
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, port, ct);
        var stream = tcp.GetStream();
        await stream.WriteAsync(request, ct);
        using var received = new MemoryStream();
        await stream.CopyToAsync(received, ct).WaitAsync(TimeSpan.FromMinutes(1), ct);
        var all = received.ToArray();
        var split = all.AsSpan().IndexOf("\r\n\r\n"u8);
        return split < 0 ? (Encoding.ASCII.GetString(all), []) : (Encoding.ASCII.GetString(all, 0, split), all[(split + 4)..]);
    }

    public static Task<(string Head, byte[] Body)> RawGet(int port, string target) =>
        Raw(port, Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));

    /// <summary>Registers a device and logs in as its guest; gives the account id.</summary>
    public async Task<string> NewGuestAccount(string imei, string name = "guest")
    {
        var kmUdid = (await PostForm("/app/v1/mobile/register", Device(imei))).Content.GetProperty("kmUdid").GetString()!;
        var login = await PostForm("/app/v1/member/register", Guest(kmUdid, name));
        return login.Content.GetProperty("kmAccount").GetString()!;
    }

    public static string Device(string imei, string gameCode = GameCode) =>
        $"imei={imei}&androidId={imei}&address={imei}&mobileType=android&gameCode={gameCode}";

    public static string Guest(string kmUdid, string nikename = "默认") =>
        $"kmUdid={kmUdid}&platformType=guest&nikename={nikename}&mobileType=android&gameCode={GameCode}";
}

/// <summary>An answer: HTTP status and the JSON envelope.</summary>
public sealed record Reply(int Status, string Text)
{
    public JsonElement Json { get; } = JsonDocument.Parse(Text).RootElement;

    public int Code => Json.GetProperty("code").GetInt32();

    public string Msg => Json.GetProperty("msg").GetString()!;

    public JsonElement Content => Json.GetProperty("content");
}
