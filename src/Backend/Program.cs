using System.Globalization;
using System.Net;
using System.Runtime.InteropServices;
using RingClash.Backend.Operations;
using RingClash.Backend.Storage;

namespace RingClash.Backend;

/// <summary>The stand-alone backend: serve until Ctrl+C, or publish the version file of an update folder.</summary>
internal static class Program
{
    const string Usage = """
        RingClash backend

        Usage:
          RingClash.Backend [serve] [options]      serve until Ctrl+C
          RingClash.Backend publish DIR [--version TEXT] [--id N]
                                                   write DIR/bundle_list.json for the files in DIR
          RingClash.Backend flood [--target URL] [--slow N] [--burst N] [--hold SECONDS]
                                                   overload check on loopback (exit 1 if it fails)
          RingClash.Backend backup FILE [--data DIR | --config FILE | --postgres CONNECTION]
                                                   copy the store while it serves: SQLite's online
                                                   backup, or pg_dump for PostgreSQL
          RingClash.Backend restore FILE DIR       make the new data folder DIR from a SQLite backup
          RingClash.Backend --help

        Serve options (each also a key of a JSON config file; see docs/operations.md):
          --config FILE           read settings from this JSON file, after appsettings.json
                                  beside the program; the environment and the command line
                                  override both
          --bind ADDRESS          address to listen on (default 127.0.0.1)
          --account-port N        accounts, rankings, uploads, update files (default 8080; 0 = any free port)
          --parameter-port N      online parameters (default 7070; 0 = any free port)
          --data DIR              data folder with the database (default ./backend-data)
          --updates DIR           update root, served as /gameupdate/... (default DATA/gameupdate)
          --params FILE           parameter file (default DATA/params.json)
          --uploads DIR           upload folder (default DATA/uploads)
          --upload-limit BYTES    largest accepted upload (default 5242880)
          --postgres CONNECTION   keep accounts and rankings in PostgreSQL, e.g.
                                  "Host=127.0.0.1;Database=ringclash;Username=ringclash;Password=..."
                                  (default: the SQLite file DATA/backend.db). A command line is
                                  visible to other users: prefer the environment variable
                                  RINGCLASH_POSTGRES, which this option overrides.
          --redis CONFIGURATION   take ranking places from Redis sorted sets shared by every
                                  backend on the same database, e.g. "127.0.0.1:6379" (default:
                                  an index in this process). Also RINGCLASH_REDIS, which this
                                  option overrides.
          --daily-days N          days a finished daily ranking is kept (default 7)
          --analytics-days N      days analytics records are kept, 0 for ever (default 400)
          --app-key KEY           app key of the parameter file created when it is missing
          --score-range [RANK=]MIN:MAX  scores a ranking accepts; without RANK= the default for
                                  every ranking (default 0:1e9); repeat for more rankings
          --platform TYPE         accept platform logins of this platformType (repeat for more);
                                  none by default, guest logins always. The request carries no
                                  proof: enable a type only behind a gateway that verifies it.
          --verbose               log requests and server events
          --log-format FORMAT     text (default) or json: one JSON object per line
          --console-bind ADDRESS:PORT  serve the maker's console and its API there instead of
                                  on the account port (port 0: any free port)
          --no-console            turn the maker's console and its API off
          --console-sign-in-limit N  wrong admin tokens per client address per minute before
                                  it is answered 429 (default 10; 0 = no limit)
          --metrics-bind ADDRESS:PORT  serve /metrics there instead of on the account port

        Limits (per port):
          --max-connections N     connections served at once; more are answered "busy" (default 10000)
          --max-connections-per-address N  connections one client address may hold, 0 for no cap
                                  (default 256; trusted proxies are not counted)
          --trusted-proxy CIDR    a reverse proxy (or network of them, e.g. 10.0.0.0/24) whose
                                  X-Forwarded-For names the client; repeat for more. Without it the
                                  header is ignored.
          --max-requests N        requests handled at once (default 256)
          --request-queue N       requests waiting for a turn; more are answered "busy" (default 2048)
          --busy-wait SECONDS     longest wait for a turn or a database connection, then "busy" (default 1)
          --headers-timeout SECONDS  time to send the request headers (default 5)
          --request-timeout SECONDS  time for a whole request, then 408 (default 30)
          --keep-alive SECONDS    idle time before a kept-alive connection is closed (default 10)
          --min-data-rate BYTES   slowest accepted body or answer per second, after 5 s (default 240)
          --db-connections N      open SQLite connections at most (default 32)
          --rate-registrations N  device and game registrations per client address per minute (default 60)
          --rate-logins N         logins per client address per minute (default 120)
          --rate-scores N         score uploads per client address per minute (default 300)
          --rate-uploads N        image uploads per client address per minute (default 20)
          --rate-analytics N      analytics batches per client address per minute (default 60)
                                  (0 turns a limit off; over a limit the answer is 429 with Retry-After)
          --rate-limit-loopback   apply the per-address limits to loopback clients too
          --uploads-total BYTES   the upload folder's size at most (default 1073741824)
          --uploads-per-address BYTES  upload bytes per client address per UTC day (default 52428800)
          --analytics-per-address BYTES  analytics bytes per client address per day (default 67108864)
          --min-free-disk BYTES   refuse uploads and analytics that would leave less free disk (default 268435456)

        Flood options:
          --target URL            the account URL of a running backend on loopback, one that
                                  does not rate-limit loopback (default: start one here in a
                                  temporary folder)
          --slow N                connections that trickle a header line every 2 s (default 1000)
          --burst N               clients sending one registration each, all at once (default 1000)
          --hold SECONDS          keep the slow connections at least this long (default 8, at most 60)
          --answer-within SECONDS every burst request must be answered in this time (default 5, at most 60)

        Every port answers /healthz (the process serves) and /readyz (store, Redis, rank index).
        The maker's console is at http://ADDRESS:ACCOUNT-PORT/console/ unless --console-bind moves it. Its admin token is the
        environment variable RINGCLASH_ADMIN_TOKEN (16 characters or more), or else the one made
        at the first start, printed once and kept in DATA/admin-token.

        Update layout: UPDATES/PRODUCT/resource/android/bundle_list.json and the files it lists,
        served as /gameupdate/PRODUCT/resource/android/NAME on the account port until the
        product's first release through the console; from then on its releases in the store are
        served, the same by every backend on that store.
        """;

    /// <summary>
    /// ParseServe reads this variable before it looks at the arguments, so --postgres replaces its
    /// value. An empty variable counts as not set.
    /// </summary>
    public const string PostgresVariable = "RINGCLASH_POSTGRES";
    /// <summary>
    /// Follows the same order as the PostgreSQL variable: read first, replaced by --redis when that
    /// is given, and ignored when empty.
    /// </summary>
    public const string RedisVariable = "RINGCLASH_REDIS";

    /// <summary>The console's admin token; without it the token is kept in DATA/admin-token.</summary>
    public const string AdminTokenVariable = "RINGCLASH_ADMIN_TOKEN";

    internal sealed class UsageException(string message) : Exception(message);

    /// <summary>
    /// The console writers are passed in rather than used directly further down, so RunAsync can be
    /// called with other writers and its output captured.
    /// </summary>
    static Task<int> Main(string[] args) => RunAsync(args, Console.Out, Console.Error);

    /// <summary>Exit codes: 0 done, 1 the server could not start or publishing failed, 2 bad arguments.</summary>
    internal static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter errors)
    {
        try
        {
            if (args is ["--help" or "-h" or "help", ..])
            {
                output.Write(Usage);
                return 0;
            }
            if (args is ["publish", ..])
                return Publish(args[1..], output, errors);
            if (args is ["flood", ..])
                return await RunFlood(args[1..], output, errors);
            if (args is ["backup", ..])
                return await Backup(args[1..], output, errors);
            if (args is ["restore", ..])
                return Restore(args[1..], output, errors);
            return await Serve(ServeSettings.Parse(args is ["serve", ..] ? args[1..] : args, AppContext.BaseDirectory), output, errors);
        }
        catch (UsageException e)
        {
            errors.WriteLine($"{e.Message} Try --help.");
            return 2;
        }
    }

    /// <summary>
    /// Parses its own arguments, lets BundlePublisher write the version file and reports what was
    /// written. Argument mistakes leave as a UsageException, since parsing happens before the try
    /// that handles file errors.
    /// </summary>
    static int Publish(string[] args, TextWriter output, TextWriter errors)
    {
        string? folder = null, version = null;
        // Null records that the option was not given, which differs from an explicit --id 0. The
        // publisher receives the null as it is.
        long? id = null;
        for (var i = 0; i < args.Length; i++)
        {
            // The order of the cases matters. Known options come first, then anything else
            // starting with a dash is refused, and only then is an argument taken as the folder;
            // otherwise a mistyped "--vers" would become the folder name. A folder whose name
            // starts with a dash can be given as "./-name". Once the folder is set, a second plain
            // argument falls through to the default case.
            switch (args[i])
            {
                case "--version":
                    version = Value(args, ref i);
                    break;
                case "--id":
                    id = Number(args, ref i, 0, long.MaxValue);
                    break;
                case var other when other.StartsWith('-'):
                    throw new UsageException($"Unknown publish option {other}.");
                case var dir when folder is null:
                    folder = dir;
                    break;
                default:
                    throw new UsageException($"publish takes one folder; \"{args[i]}\" is one too many.");
            }
        }
        // Checked after the loop because the folder may stand before, between or after the
        // options.
        if (folder is null)
            throw new UsageException("publish needs the folder of the resource files.");
        try
        {
            var result = BundlePublisher.Publish(folder, version, id);
            output.WriteLine($"Wrote {result.Path}: version {result.Version}, id {result.Id}, {result.Resources.Count} files.");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // Only file access errors and invalid data are reported as a failed publish. Other
            // exception types are left to propagate with their stack trace.
            errors.WriteLine($"Publishing failed: {e.Message}");
            return 1;
        }
    }

    /// <summary>A consistent copy of the store named by the serve options (data folder, config file, --postgres) into a new file.</summary>
    static async Task<int> Backup(string[] args, TextWriter output, TextWriter errors)
    {
        if (args is not [var file, .. var rest] || file.StartsWith('-'))
            throw new UsageException("backup needs the file to write, then the options that name the store (--data DIR, --config FILE or --postgres).");
        var options = ServeSettings.Parse(rest, AppContext.BaseDirectory);
        try
        {
            if (options.PostgresConnectionString is { } postgres)
            {
                output.WriteLine($"Backed up the PostgreSQL database with pg_dump to {await Backups.BackupPostgresAsync(postgres, file)} (restore it with pg_restore).");
                return 0;
            }
            var copy = Backups.BackupSqlite(Path.Combine(Path.GetFullPath(options.DataFolder), BackendHost.DatabaseFileName), file);
            output.WriteLine($"Backed up {copy.Accounts} accounts and {copy.Scores} score rows to {copy.Path}.");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or System.ComponentModel.Win32Exception)
        {
            errors.WriteLine($"The backup failed: {e.Message}");
            return 1;
        }
    }

    static int Restore(string[] args, TextWriter output, TextWriter errors)
    {
        if (args is not [var file, var folder])
            throw new UsageException("restore needs the backup file and a new data folder.");
        try
        {
            var copy = Backups.Restore(file, folder);
            output.WriteLine($"Restored {copy.Accounts} accounts and {copy.Scores} score rows into {copy.Path}; serve it with --data {Path.GetDirectoryName(copy.Path)}.");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            errors.WriteLine($"The restore failed: {e.Message}");
            return 1;
        }
    }

    static async Task<int> Serve(BackendOptions options, TextWriter output, TextWriter errors)
    {
        var stop = new TaskCompletionSource();
        void Stop(PosixSignalContext context)
        {
            context.Cancel = true;
            stop.TrySetResult();
        }
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        BackendHost host;
        try
        {
            host = await BackendHost.StartAsync(options);
        }
        catch (BackendStartException e)
        {
            errors.WriteLine(e.Message);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            errors.WriteLine($"The backend could not start: {e.Message}");
            return 1;
        }
        await using (host)
        {
            var json = options.LogFormat == LogFormat.Json;
            void Say(TextWriter to, LogLevel level, EventId kind, string line) =>
                to.Write(json ? JsonLineFormatter.Line(level, kind, "RingClash.Backend", line) : line + "\n");
            Say(output, LogLevel.Information, Events.Started,
                $"RingClash backend: accounts on {host.AccountUrl}, parameters on {host.ParameterUrl}, data in {host.DataFolder}, store {host.StoreLocation}, places from the {host.RankIndexDescription}. Ctrl+C stops.");
            Say(output, LogLevel.Information, Events.Started, host.ConsoleLine(showToken: !json));
            Say(output, LogLevel.Information, Events.Started, $"Health at {host.AccountUrl}/healthz and /readyz, metrics at {host.MetricsUrl}.");
            if (host.ConsoleWarning() is { } warning)
                Say(errors, LogLevel.Warning, Events.ConsoleOffLoopback, warning);
            await stop.Task;
            Say(output, LogLevel.Information, Events.Stopping, "Stopping.");
        }
        return 0;
    }

    /// <summary>
    /// Returns 0 only when the flood passed; a failed check and one that ran out of time both give
    /// 1.
    /// </summary>
    static async Task<int> RunFlood(string[] args, TextWriter output, TextWriter errors)
    {
        IPEndPoint? target = null;
        // These starting values and the two times below are also stated in the usage text and must
        // be changed together with it.
        int slow = 1000, burst = 1000;
        var answerWithin = TimeSpan.FromSeconds(5);
        var hold = TimeSpan.FromSeconds(8);
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--target":
                    target = LoopbackTarget(Value(args, ref i));
                    break;
                case "--slow":
                    // Zero is allowed here, which leaves only the burst, whereas --burst below
                    // needs at least one client.
                    slow = (int)Number(args, ref i, 0, Flood.MaxClients);
                    break;
                case "--burst":
                    burst = (int)Number(args, ref i, 1, Flood.MaxClients);
                    break;
                case "--hold":
                    hold = Seconds(args, ref i, Flood.MaxHoldSeconds);
                    break;
                case "--answer-within":
                    answerWithin = Seconds(args, ref i, Flood.MaxHoldSeconds);
                    break;
                default:
                    throw new UsageException($"Unknown flood option {args[i]}.");
            }
        }
        try
        {
            // A given target is flooded directly and is never started or stopped here. The await
            // keeps a cancellation inside this try, so that it reaches the catch below.
            if (target is not null)
                return Report(await Flood.RunAsync(new Flood.Settings(target, slow, burst, answerWithin, hold)), target.ToString());
            // Port 0 is only a filler, since no backend is running yet. FloodOwnBackend replaces
            // the target with the real address once its host has started.
            return await FloodOwnBackend(new Flood.Settings(new IPEndPoint(IPAddress.Loopback, 0), slow, burst, answerWithin, hold), Report);
        }
        catch (OperationCanceledException)
        {
            errors.WriteLine($"The flood did not end within {Flood.RunLimit.TotalMinutes:0} minutes and was stopped.");
            return 1;
        }

        // Shared by both paths, so a flood of a given target and one of an own backend print the
        // same line and map the result to an exit code in the same way.
        int Report(Flood.Result result, string where)
        {
            output.WriteLine($"Flood of {where}: {result.Summary()}");
            return result.Passed ? 0 : 1;
        }
    }

    /// <summary>Starts a backend with the default limits in a temporary folder and floods it.</summary>
    static async Task<int> FloodOwnBackend(Flood.Settings settings, Func<Flood.Result, string, int> report)
    {

        // A new, uniquely named folder keeps the accounts registered by the flood out of the
        // normal data folder and lets several checks run side by side.
        var folder = Directory.CreateTempSubdirectory("ringclash-flood-").FullName;
        try
        {
            // Port 0 asks for any free port, so the check can run beside a backend on the default
            // ports. The options are built directly and not by ParseServe, so the environment
            // variables read there are not carried into them. The host is disposed on leaving the
            // try block, before the finally block deletes the folder its files are in.
            await using var host = await BackendHost.StartAsync(new BackendOptions { AccountPort = 0, ParameterPort = 0, DataFolder = folder });
            // The address is taken from the started host, as the port was not known when the
            // options were made.
            var own = new IPEndPoint(host.BindAddress, host.AccountPort);
            return report(await Flood.RunAsync(settings with { Target = own }), $"{own} (started here)");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Turns the --target text into an endpoint without any name lookup, and keeps the flood on
    /// this machine. Only scheme, host and port count; a path in the URL is dropped.
    /// </summary>
    static IPEndPoint LoopbackTarget(string text)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp)
            throw new UsageException($"--target needs an http:// URL, not \"{text}\".");
        var address = uri.IsLoopback && !IPAddress.TryParse(uri.Host.Trim('[', ']'), out _) ? IPAddress.Loopback
            : IPAddress.TryParse(uri.Host.Trim('[', ']'), out var parsed) ? parsed : null;
        if (address is null || !IPAddress.IsLoopback(address))
            throw new UsageException($"The flood sends only to loopback (127.0.0.0/8 or ::1), not to {uri.Host}.");
        // Without a port in the URL, Uri supplies 80, the default for http, and not the backend's
        // own default port.
        return new IPEndPoint(address, uri.Port);
    }

    static TimeSpan Seconds(string[] args, ref int i, double max = 86_400)
    {
        var name = args[i];
        return ServeSettings.Seconds(name, Value(args, ref i), max);
    }

    /// <summary>
    /// Expects i on the option and leaves it on the value, the step that every caller's loop relies
    /// on. The next argument is taken as it stands, even if it is empty or starts with a dash, so
    /// further checks belong to the caller. An option at the very end has no value and raises the
    /// usage error.
    /// </summary>
    static string Value(string[] args, ref int i)
    {
        if (i + 1 >= args.Length)
            throw new UsageException($"{args[i]} needs a value.");
        return args[++i];
    }

    static long Number(string[] args, ref int i, long min, long max)
    {
        var name = args[i];
        return ServeSettings.Whole(name, Value(args, ref i), min, max);
    }
}
