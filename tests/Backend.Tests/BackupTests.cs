/*
 * Checks the backup and restore commands by calling Program.RunAsync in the test process, on
 * databases that BackendHost creates in a temporary folder. One test takes the backup while
 * uploads are running and bounds the restored scores from both sides; the other two start and stop
 * a host first, only to get a database to work on. Run demands exit code 0, so the refusal test
 * calls Program.RunAsync itself. The PostgreSQL test needs a reachable server and pg_restore on
 * the path.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace RingClash.Backend.Tests;

/// <summary>Backups of a serving backend, restored into fresh folders.</summary>
public sealed class BackupTests : IDisposable
{
    const int Clients = 16;

    /// <summary>
    /// xUnit builds a new instance for each test, so fixed names such as backup.db cannot collide
    /// between tests.
    /// </summary>
    readonly string _folder = Directory.CreateTempSubdirectory("ringclash-backup-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Both streams go into the assertion message, because the exit code alone would not tell why a
    /// command failed.
    /// </summary>
    static async Task<int> Run(params string[] args)
    {
        using var output = new StringWriter();
        using var errors = new StringWriter();
        var code = await Program.RunAsync(args, output, errors);
        Assert.True(code == 0, $"{string.Join(' ', args)}: exit {code}: {output}{errors}");
        return code;
    }

    /// <summary>
    /// Each client's stored score must lie between what was answered before the backup began and
    /// what could have been sent by its end.
    /// </summary>
    [Fact]
    public async Task A_backup_taken_while_16_clients_upload_restores_every_score_answered_before_it_began()
    {
        var ct = TestContext.Current.CancellationToken;
        var data = Path.Combine(_folder, "data");
        var backup = Path.Combine(_folder, "backup.db");
        await using var host = await BackendHost.StartAsync(new BackendOptions { AccountPort = 0, ParameterPort = 0, DataFolder = data }, ct);
        using var http = new HttpClient();
        async Task<Reply> Post(string path, string body)
        {
            using var response = await http.PostAsync(host.AccountUrl + path, new StringContent(body), ct);
            return new Reply((int)response.StatusCode, await response.Content.ReadAsStringAsync(ct));
        }
        var accounts = new string[Clients];
        for (var c = 0; c < Clients; c++)
        {
            // Registration takes two steps: the device call gives a kmUdid, which the guest call
            // trades for a kmAccount. Uploads then send that account in their kmUdid field.
            var kmUdid = (await Post("/app/v1/mobile/register", BackendFixture.Device("b" + c))).Content.GetProperty("kmUdid").GetString()!;
            accounts[c] = (await Post("/app/v1/member/register", BackendFixture.Guest(kmUdid))).Content.GetProperty("kmAccount").GetString()!;
        }
        // Each client uploads rising scores and remembers the last one answered.
        var answered = new long[Clients];
        // Kept apart from the test's own token: it is looked at only between uploads, so a request
        // under way still finishes and WhenAll does not throw for a cancellation.
        using var stop = new CancellationTokenSource();
        var uploaders = Enumerable.Range(0, Clients).Select(c => Task.Run(async () =>
        {
            for (var score = 1; score <= 20_000 && !stop.IsCancellationRequested; score++)
            {
                var reply = await Post("/app/v1/rank/upload",
                    $"kmUdid={accounts[c]}&userHead=1&userName=c{c}&rankName=normal&userScore={score}&mobileType=android&gameCode={BackendFixture.GameCode}");
                Assert.Equal(0, reply.Code);
                // Written only after a good answer, so the value never runs ahead of what the
                // backend has confirmed. Volatile, because the test thread reads it meanwhile.
                Volatile.Write(ref answered[c], score);
            }
        }, ct)).ToArray();
        long[] Answered() => [.. Enumerable.Range(0, Clients).Select(c => Volatile.Read(ref answered[c]))];
        await Poll.Until(() => Answered().All(a => a >= 20), "20 uploads answered for every client");

        // Must be read before the backup starts, as it is the lower bound for the restored scores.
        var before = Answered();
        await Run("backup", backup, "--data", data);
        // Must be read after the backup ends, as it is the upper bound.
        var afterBackup = Answered();
        await stop.CancelAsync();
        // Also brings out any assertion that failed inside an uploader.
        await Task.WhenAll(uploaders);

        var restored = Path.Combine(_folder, "restored");
        await Run("restore", backup, restored);
        // Without pooling, disposing the connection closes the file, so the folder can be deleted
        // afterwards.
        await using var connection = new SqliteConnection($"Data Source={Path.Combine(restored, BackendHost.DatabaseFileName)};Pooling=false");
        await connection.OpenAsync(ct);
        for (var c = 0; c < Clients; c++)
        {
            await using var command = connection.CreateCommand();
            command.CommandText = "SELECT period, score FROM scores WHERE km_account = $account ORDER BY period";
            command.Parameters.AddWithValue("$account", accounts[c]);
            var rows = new List<(long Period, double Score)>();
            await using (var reader = await command.ExecuteReaderAsync(ct))
                while (await reader.ReadAsync(ct))
                    rows.Add((reader.GetInt64(0), reader.GetDouble(1)));
            // The all-time row and today's, each at least the score answered before the backup began.
            Assert.Equal(2, rows.Count);
            // A client has one upload under way at a time, which may be stored but not yet
            // answered, hence the 1 on top. With 25 answered before and 40 after, 25 to 41 is
            // accepted.
            Assert.All(rows, row => Assert.InRange(row.Score, before[c], afterBackup[c] + 1.0));
        }
        Assert.True(before.Min() >= 20, "the uploads had started: " + string.Join(",", before));
        // The restored folder serves.
        await using var again = await BackendHost.StartAsync(new BackendOptions { AccountPort = 0, ParameterPort = 0, DataFolder = restored }, ct);
        // GetStringAsync throws on a failure status, so 200 can be filled in here.
        var ranking = new Reply(200, await http.GetStringAsync(
            $"{again.AccountUrl}/app/v1/rank/total?kmUdid={accounts[0]}&rankName=normal&gameCode={BackendFixture.GameCode}", ct));
        Assert.Equal(Clients, ranking.Content.GetProperty("list").GetArrayLength());
        Assert.InRange(ranking.Content.GetProperty("self").GetProperty("rank").GetInt32(), 1, Clients);
    }

    /// <summary>
    /// Every refusal must exit with 1, name its reason on the error stream and leave the target as
    /// it was.
    /// </summary>
    [Fact]
    public async Task Backup_and_restore_refuse_what_would_lose_or_mix_data()
    {
        var data = Path.Combine(_folder, "data");
        // Starting and disposing a host leaves a database behind with nothing serving it.
        await (await BackendHost.StartAsync(new BackendOptions { AccountPort = 0, ParameterPort = 0, DataFolder = data }, TestContext.Current.CancellationToken)).DisposeAsync();
        var notABackup = Path.Combine(_folder, "notes.txt");
        File.WriteAllText(notABackup, "not a database");
        var backup = Path.Combine(_folder, "backup.db");
        // This backup must succeed first: the "exists already" and "is not empty" cases depend on
        // the file.
        await Run("backup", backup, "--data", data);
        var taken = Path.Combine(_folder, "taken");
        Directory.CreateDirectory(taken);
        File.WriteAllText(Path.Combine(taken, "keep.txt"), "mine");

        (string[] Args, string Message)[] cases =
        [
            (["backup", backup, "--data", data], "exists already"),
            (["backup", Path.Combine(_folder, "b2.db"), "--data", Path.Combine(_folder, "nothing")], "There is no database"),
            (["restore", backup, taken], "is not empty"),
            (["restore", notABackup, Path.Combine(_folder, "r1")], "is not a backup"),
            (["restore", Path.Combine(_folder, "missing.db"), Path.Combine(_folder, "r2")], "There is no backup"),
        ];
        foreach (var (args, message) in cases)
        {
            using var output = new StringWriter();
            using var errors = new StringWriter();
            Assert.Equal(1, await Program.RunAsync(args, output, errors));
            Assert.Contains(message, errors.ToString());
        }
        Assert.Equal("mine", File.ReadAllText(Path.Combine(taken, "keep.txt")));
        Assert.Single(Directory.GetFiles(taken));
        // The file is rejected before the target folder is created.
        Assert.False(Directory.Exists(Path.Combine(_folder, "r1")));
    }

    [Fact]
    public async Task A_postgresql_backup_runs_pg_dump_and_pg_restore_lists_the_tables()
    {
        var server = StoreServers.RequirePostgres();
        var ct = TestContext.Current.CancellationToken;
        // The name holds only letters, digits and an underscore, so it can stand unquoted in the
        // SQL, where an identifier cannot be a parameter.
        var schema = "backup_" + Guid.NewGuid().ToString("N");
        await using (var admin = new NpgsqlConnection(server))
        {
            await admin.OpenAsync(ct);
            await new NpgsqlCommand($"CREATE SCHEMA {schema}", admin).ExecuteNonQueryAsync(ct);
        }
        try
        {
            // The search path sends the backend's tables into this test's schema, which the
            // listing below confirms.
            var connection = new NpgsqlConnectionStringBuilder(server) { SearchPath = schema, MaxPoolSize = 5 }.ToString();
            await (await BackendHost.StartAsync(new BackendOptions { AccountPort = 0, ParameterPort = 0, DataFolder = Path.Combine(_folder, "data"), PostgresConnectionString = connection }, ct)).DisposeAsync();
            var dump = Path.Combine(_folder, "backup.pgdump");

            await Run("backup", dump, "--postgres", connection);

            // With --list, pg_restore only reads the archive's table of contents and needs no
            // database.
            var list = new ProcessStartInfo("pg_restore", ["--list", dump]) { RedirectStandardOutput = true };
            using var restore = Process.Start(list)!;
            // Read to the end before waiting, or a full pipe could block the child for good.
            var listed = await restore.StandardOutput.ReadToEndAsync(ct);
            await restore.WaitForExitAsync(ct);
            Assert.Equal(0, restore.ExitCode);
            Assert.Contains($"TABLE {schema} scores", listed);
            Assert.Contains($"TABLE {schema} accounts", listed);
        }
        finally
        {
            // No cancellation here, so the schema is dropped even when the test was cancelled.
            await using var admin = new NpgsqlConnection(server);
            await admin.OpenAsync(CancellationToken.None);
            await new NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", admin).ExecuteNonQueryAsync(CancellationToken.None);
        }
    }
}
