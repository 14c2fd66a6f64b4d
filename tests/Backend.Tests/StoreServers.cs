using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Npgsql;
using RingClash.Backend.Tests;
using StackExchange.Redis;

[assembly: AssemblyFixture(typeof(StoreServers))]

namespace RingClash.Backend.Tests;

/// <summary>
/// The PostgreSQL and Redis servers of the store tests, once per test run. RINGCLASH_TEST_PG (an
/// Npgsql connection string) and RINGCLASH_TEST_REDIS (host:port) name servers of one's own;
/// without them a throwaway cluster and a Redis are started on free loopback ports from the
/// installed programs, and stopped and removed at the end. Without those either, the store tests
/// are skipped and the run says so once.
/// </summary>
public sealed class StoreServers : IAsyncLifetime
{
    public const string PostgresVariable = "RINGCLASH_TEST_PG";
    public const string RedisVariable = "RINGCLASH_TEST_REDIS";
    public const string Packages = "apt-get install postgresql redis-server";

    const string Role = "ringclash";
    const string Database = "ringclash_test";
    const int SIGINT = 2;

    static readonly TimeSpan StartLimit = TimeSpan.FromMinutes(2);

    readonly List<Process> _started = [];
    string? _folder;

    /// <summary>The test database's connection string, or null when there is none.</summary>
    public static string? Postgres { get; private set; }

    /// <summary>The test Redis as host:port, or null when there is none.</summary>
    public static string? Redis { get; private set; }

    /// <summary>The installed redis-server, for tests that start and stop one of their own; or null.</summary>
    public static string? RedisProgram { get; } = FindOnPath("redis-server");

    /// <summary>Why there is no test database, or null.</summary>
    public static string? PostgresSkipReason { get; private set; }

    /// <summary>Why there is no test Redis, or null.</summary>
    public static string? RedisSkipReason { get; private set; }

    /// <summary>The test database's connection string; skips the test, saying why, when there is none.</summary>
    public static string RequirePostgres()
    {
        if (Postgres is null)
            Assert.Skip(PostgresSkipReason!);
        return Postgres;
    }

    /// <summary>The test Redis as host:port; skips the test, saying why, when there is none.</summary>
    public static string RequireRedis()
    {
        if (Redis is null)
            Assert.Skip(RedisSkipReason!);
        return Redis;
    }

    /// <summary>The installed redis-server; skips the test, saying why, when it is not there.</summary>
    public static string RequireRedisProgram()
    {
        if (RedisProgram is null)
            Assert.Skip($"needs the redis-server program: {Packages}");
        return RedisProgram;
    }

    public async ValueTask InitializeAsync()
    {
        Postgres = Setting(PostgresVariable);
        Redis = Setting(RedisVariable);
        if (Postgres is null)
        {
            if (HasPostgresPrograms)
                Postgres = await StartPostgres();
            else
                PostgresSkipReason = $"needs PostgreSQL: {Packages}, or set {PostgresVariable} to a test database's connection string";
        }
        if (Redis is null)
        {
            if (RedisProgram is { } program)
                Redis = await StartRedis(program);
            else
                RedisSkipReason = $"needs Redis: {Packages}, or set {RedisVariable} to a test server's host:port";
        }
        // The one line that says so at the top of the run (xunit.runner.json shows diagnostic messages).
        var missing = (PostgresSkipReason, RedisSkipReason) switch
        {
            (not null, not null) => "PostgreSQL and Redis",
            (not null, null) => "PostgreSQL",
            (null, not null) => "Redis",
            _ => null,
        };
        if (missing is not null)
            TestContext.Current.SendDiagnosticMessage(
                $"{missing} store tests SKIPPED: no server or program found; '{Packages}' enables them (or set {PostgresVariable} / {RedisVariable}).");
    }

    public async ValueTask DisposeAsync()
    {
        for (var i = _started.Count - 1; i >= 0; i--)
            await Stop(_started[i]);
        if (_folder is not null && Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    /// <summary>Starts redis-server in the foreground on a free loopback port, nothing saved, and waits until it answers.</summary>
    public static async Task<Process> StartRedis(string program, int port)
    {
        var process = Start(program, ["--port", port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no"]);
        await WaitUntil(process, "Redis", async () =>
        {
            using var redis = await ConnectionMultiplexer.ConnectAsync($"127.0.0.1:{port},abortConnect=false,connectTimeout=1000");
            await redis.GetDatabase().PingAsync();
        });
        return process;
    }

    /// <summary>A loopback port no one listens on at the moment.</summary>
    public static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    async Task<string> StartRedis(string program)
    {
        var port = FreePort();
        _started.Add(await StartRedis(program, port));
        return $"127.0.0.1:{port}";
    }

    async Task<string> StartPostgres()
    {
        _folder = Directory.CreateTempSubdirectory("ringclash-pg-").FullName;
        var (server, connectionString) = await StartPostgresIn(_folder);
        _started.Add(server);
        return connectionString;
    }

    /// <summary>
    /// A cluster of its own in <paramref name="folder"/>: the superuser's and the test role's
    /// passwords random, connections only from loopback by password. The server refuses to run as
    /// root, so under root it runs as the package's own "postgres" account, the folder handed to it.
    /// Gives the server and the test role's connection string; the caller stops the server.
    /// </summary>
    public static async Task<(Process Server, string ConnectionString)> StartPostgresIn(string folder)
    {
        var programs = FindPostgresPrograms() ?? throw new InvalidOperationException($"PostgreSQL's server programs are not installed: {Packages}");
        var data = Path.Combine(folder, "data");
        var passwordFile = Path.Combine(folder, "password");
        var adminPassword = NewPassword();
        await File.WriteAllTextAsync(passwordFile, adminPassword);
        if (AsUser is { } asUser)
            await Run("chown", ["-R", asUser, folder]);
        await Run(programs.InitDb, ["-D", data, "-U", "postgres", "--pwfile", passwordFile, "--auth", "scram-sha-256", "--encoding", "UTF8", "--no-instructions"], AsUser);
        File.Delete(passwordFile);

        var admin = new NpgsqlConnectionStringBuilder
        {
            Host = "127.0.0.1",
            Port = FreePort(),
            Username = "postgres",
            Password = adminPassword,
            Database = "postgres",
            Pooling = false,
        };
        var server = await StartPostgresServer(folder, admin.ToString());

        // The tests connect as an ordinary role owning its database, as a deployment's backend does.
        // The password is hex digits only, so it can stand in the statement as a literal.
        var password = NewPassword();
        await using (var connection = new NpgsqlConnection(admin.ToString()))
        {
            await connection.OpenAsync();
            foreach (var sql in (string[])[$"CREATE ROLE {Role} LOGIN PASSWORD '{password}'", $"CREATE DATABASE {Database} OWNER {Role}"])
            {
                await using var command = new NpgsqlCommand(sql, connection);
                await command.ExecuteNonQueryAsync();
            }
        }
        return (server, new NpgsqlConnectionStringBuilder { Host = "127.0.0.1", Port = admin.Port, Username = Role, Password = password, Database = Database }.ToString());
    }

    /// <summary>Starts the server of the cluster in <paramref name="folder"/> on the port of <paramref name="probe"/>, and waits until that connection opens.</summary>
    public static async Task<Process> StartPostgresServer(string folder, string probe)
    {
        var programs = FindPostgresPrograms() ?? throw new InvalidOperationException($"PostgreSQL's server programs are not installed: {Packages}");
        var connection = new NpgsqlConnectionStringBuilder(probe) { Pooling = false };
        var server = Start(programs.Server,
            ["-D", Path.Combine(folder, "data"), "-p", connection.Port.ToString(CultureInfo.InvariantCulture), "-c", "listen_addresses=127.0.0.1", "-c", $"unix_socket_directories={folder}"],
            AsUser);
        await WaitUntil(server, "PostgreSQL", async () =>
        {
            await using var open = new NpgsqlConnection(connection.ToString());
            await open.OpenAsync();
        });
        return server;
    }

    /// <summary>True when this machine has PostgreSQL's server programs, for a test that starts a cluster of its own.</summary>
    public static bool HasPostgresPrograms => FindPostgresPrograms() is not null;

    /// <summary>Stops a server started here: PostgreSQL's fast shutdown.</summary>
    public static Task StopServer(Process server) => Stop(server);

    static string? AsUser => Environment.IsPrivilegedProcess ? "postgres" : null;

    static string NewPassword() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    static string? Setting(string variable) => Environment.GetEnvironmentVariable(variable) is { Length: > 0 } value ? value : null;

    /// <summary>The newest installed server's initdb and postgres, as Debian lays them out.</summary>
    static (string InitDb, string Server)? FindPostgresPrograms()
    {
        const string root = "/usr/lib/postgresql";
        if (!Directory.Exists(root))
            return null;
        return Directory.GetDirectories(root)
            .Select(version => (Version: int.TryParse(Path.GetFileName(version), out var number) ? number : -1, InitDb: Path.Combine(version, "bin", "initdb"), Server: Path.Combine(version, "bin", "postgres")))
            .Where(found => File.Exists(found.InitDb) && File.Exists(found.Server))
            .OrderByDescending(found => found.Version)
            .Select(found => ((string, string)?)(found.InitDb, found.Server))
            .FirstOrDefault();
    }

    static string? FindOnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(folder => Path.Combine(folder, program)).FirstOrDefault(File.Exists);

    /// <summary>
    /// Starts a program with its output kept for an error message. Under another user it goes through
    /// setpriv, which replaces itself with the program: the process id held is the server's own.
    /// </summary>
    static Process Start(string program, string[] arguments, string? asUser = null)
    {
        var start = new ProcessStartInfo(asUser is null ? program : "setpriv")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = "/",
        };
        if (asUser is not null)
        {
            foreach (var argument in (string[])["--reuid", asUser, "--regid", asUser, "--init-groups", "--", program])
                start.ArgumentList.Add(argument);
        }
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        start.Environment["LC_ALL"] = "C";
        var process = new Process { StartInfo = start };
        var output = new List<string>();
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.Add(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.Add(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        Output.Add(process, output);
        return process;
    }

    static readonly ConditionalWeakTable<Process, List<string>> Output = [];

    static string OutputOf(Process process)
    {
        if (!Output.TryGetValue(process, out var output))
            return "";
        lock (output)
            return string.Join("\n", output);
    }

    static async Task Run(string program, string[] arguments, string? asUser = null)
    {
        using var process = Start(program, arguments, asUser);
        await process.WaitForExitAsync();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(program)} failed ({process.ExitCode}):\n{OutputOf(process)}");
    }

    /// <summary>Retries the probe until it succeeds; a server that exits, or never answers, fails with its output.</summary>
    static async Task WaitUntil(Process server, string name, Func<Task> probe)
    {
        var until = DateTime.UtcNow + StartLimit;
        while (true)
        {
            if (server.HasExited)
                throw new InvalidOperationException($"{name} ended before it answered ({server.ExitCode}):\n{OutputOf(server)}");
            try
            {
                await probe();
                return;
            }
            catch (Exception e) when (e is NpgsqlException or RedisException or TimeoutException && DateTime.UtcNow < until)
            {
                await Task.Delay(100);
            }
        }
    }

    /// <summary>Stops a server by its process id: PostgreSQL's fast shutdown on SIGINT, then the kill if it lingers.</summary>
    static async Task Stop(Process process)
    {
        if (!process.HasExited)
        {
            _ = Signal(process.Id, SIGINT);
            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            try { await process.WaitForExitAsync(wait.Token); }
            catch (OperationCanceledException) { process.Kill(entireProcessTree: true); }
        }
        process.Dispose();
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    static extern int Signal(int pid, int signal);
}
