using System.Globalization;
using System.Net;
using System.Runtime.InteropServices;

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
          RingClash.Backend --help

        Serve options:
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
          --app-key KEY           app key of the parameter file created when it is missing
          --verbose               log requests and server events

        Update layout: UPDATES/PRODUCT/resource/android/bundle_list.json and the files it lists,
        served as /gameupdate/PRODUCT/resource/android/NAME on the account port.
        """;

    public const string PostgresVariable = "RINGCLASH_POSTGRES";
    public const string RedisVariable = "RINGCLASH_REDIS";

    sealed class UsageException(string message) : Exception(message);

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
            return await Serve(ParseServe(args is ["serve", ..] ? args[1..] : args), output, errors);
        }
        catch (UsageException e)
        {
            errors.WriteLine($"{e.Message} Try --help.");
            return 2;
        }
    }

    static int Publish(string[] args, TextWriter output, TextWriter errors)
    {
        string? folder = null, version = null;
        long? id = null;
        for (var i = 0; i < args.Length; i++)
        {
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
            errors.WriteLine($"Publishing failed: {e.Message}");
            return 1;
        }
    }

    static BackendOptions ParseServe(string[] args)
    {
        var options = new BackendOptions
        {
            PostgresConnectionString = Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } fromEnvironment
                ? fromEnvironment
                : null,
            RedisConfiguration = Environment.GetEnvironmentVariable(RedisVariable) is { Length: > 0 } redis ? redis : null,
        };
        for (var i = 0; i < args.Length; i++)
        {
            options = args[i] switch
            {
                "--bind" => IPAddress.TryParse(Value(args, ref i), out var address)
                    ? options with { BindAddress = address }
                    : throw new UsageException($"--bind needs an IP address, not \"{args[i]}\"."),
                "--account-port" => options with { AccountPort = (int)Number(args, ref i, 0, IPEndPoint.MaxPort) },
                "--parameter-port" => options with { ParameterPort = (int)Number(args, ref i, 0, IPEndPoint.MaxPort) },
                "--data" => options with { DataFolder = Value(args, ref i) },
                "--updates" => options with { UpdateRoot = Value(args, ref i) },
                "--params" => options with { ParameterFile = Value(args, ref i) },
                "--uploads" => options with { UploadFolder = Value(args, ref i) },
                "--upload-limit" => options with { UploadLimitBytes = Number(args, ref i, 1, long.MaxValue / 2) },
                "--app-key" => Parameters.AppKey.IsValid(Value(args, ref i))
                    ? options with { AppKey = args[i] }
                    : throw new UsageException("--app-key needs 32 lower-case hexadecimal digits."),
                "--postgres" => Value(args, ref i) is { Length: > 0 } connection
                    ? options with { PostgresConnectionString = connection }
                    : throw new UsageException("--postgres needs a connection string."),
                "--redis" => Value(args, ref i) is { Length: > 0 } configuration
                    ? options with { RedisConfiguration = configuration }
                    : throw new UsageException("--redis needs a configuration such as 127.0.0.1:6379."),
                "--daily-days" => options with { DailyRetentionDays = (int)Number(args, ref i, 0, 36_500) },
                "--verbose" => options with { Verbose = true },
                var other => throw new UsageException($"Unknown option {other}."),
            };
        }
        return options;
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
        await using (host)
        {
            output.WriteLine($"RingClash backend: accounts on {host.AccountUrl}, parameters on {host.ParameterUrl}, data in {host.DataFolder}, store {host.StoreLocation}, places from the {host.RankIndexDescription}. Ctrl+C stops.");
            await stop.Task;
            output.WriteLine("Stopping.");
        }
        return 0;
    }

    static string Value(string[] args, ref int i)
    {
        if (i + 1 >= args.Length)
            throw new UsageException($"{args[i]} needs a value.");
        return args[++i];
    }

    static long Number(string[] args, ref int i, long min, long max)
    {
        var name = args[i];
        var text = Value(args, ref i);
        if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var number) || number < min || number > max)
            throw new UsageException($"{name} needs a whole number from {min} to {max}, not \"{text}\".");
        return number;
    }
}
