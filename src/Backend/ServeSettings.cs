/*
 * Builds the BackendOptions that a serve command line asks for. Parse first collects the command
 * line as plain text, because --config can stand anywhere in it, then folds each source over the
 * defaults, the lowest first. FromFile does the same for the properties of one JSON file. Both
 * find a row in Settings and call its Apply, which returns a changed copy of the options, so a
 * rule written in a row holds for whichever source gave the value. The small parsers at the end
 * turn text into values and refuse bad text through Bad, with a message that starts with the name
 * the caller passed.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;

namespace RingClash.Backend;

/// <summary>
/// The options of <c>serve</c>, one row each: its config-file key, its command-line flag and how its
/// text becomes a value. Later sources win: the defaults, "appsettings.json" beside the program, the
/// <c>--config</c> file, the environment, the command line.
/// </summary>
internal static class ServeSettings
{
    /// <summary>The config file read from the program's own folder when it is there.</summary>
    public const string BesideProgram = "appsettings.json";

    /// <param name="Key">The name in a config file; the options' property name.</param>
    /// <param name="Flag">The command-line flag, or null for a key only a file may set (a secret).</param>
    /// <param name="Switch">For a flag without a value: the value it stands for.</param>
    /// <param name="Repeats">Given more than once (a list in a file), each one adds.</param>
    sealed record Setting(string Key, string? Flag, Func<BackendOptions, string, string, BackendOptions> Apply, string? Switch = null, bool Repeats = false);

    // Apply takes (options, the name as given, the text).
    static readonly Setting[] Settings =
    [
        new("BindAddress", "--bind", (o, n, v) => o with { BindAddress = IPAddress.TryParse(v, out var a) ? a : throw Bad($"{n} needs an IP address, not \"{v}\".") }),
        new("AccountPort", "--account-port", (o, n, v) => o with { AccountPort = (int)Whole(n, v, 0, IPEndPoint.MaxPort) }),
        new("ParameterPort", "--parameter-port", (o, n, v) => o with { ParameterPort = (int)Whole(n, v, 0, IPEndPoint.MaxPort) }),
        new("DataFolder", "--data", (o, n, v) => o with { DataFolder = Text(n, v) }),
        new("UpdateRoot", "--updates", (o, n, v) => o with { UpdateRoot = Text(n, v) }),
        new("ParameterFile", "--params", (o, n, v) => o with { ParameterFile = Text(n, v) }),
        new("UploadFolder", "--uploads", (o, n, v) => o with { UploadFolder = Text(n, v) }),
        new("UploadLimitBytes", "--upload-limit", (o, n, v) => o with { UploadLimitBytes = Whole(n, v, 1, long.MaxValue / 2) }),
        new("AppKey", "--app-key", (o, n, v) => o with { AppKey = Parameters.AppKey.IsValid(v) ? v : throw Bad($"{n} needs 32 lower-case hexadecimal digits.") }),
        new("PostgresConnectionString", "--postgres", (o, n, v) => o with { PostgresConnectionString = v.Length > 0 ? v : throw Bad($"{n} needs a connection string.") }),
        new("RedisConfiguration", "--redis", (o, n, v) => o with { RedisConfiguration = v.Length > 0 ? v : throw Bad($"{n} needs a configuration such as 127.0.0.1:6379.") }),
        new("AdminToken", null, (o, n, v) => o with { AdminToken = v.Length > 0 ? v : throw Bad($"{n} needs the admin token.") }),
        new("MaxConnections", "--max-connections", (o, n, v) => o with { MaxConnections = (int)Whole(n, v, 1, int.MaxValue) }),
        new("MaxConnectionsPerAddress", "--max-connections-per-address", (o, n, v) => o with { MaxConnectionsPerAddress = (int)Whole(n, v, 0, int.MaxValue) }),
        new("TrustedProxies", "--trusted-proxy", (o, n, v) => o with { TrustedProxies = [.. o.TrustedProxies, Network(n, v)] }, Repeats: true),
        new("MaxRequests", "--max-requests", (o, n, v) => o with { MaxRequests = (int)Whole(n, v, 1, int.MaxValue) }),
        new("RequestQueue", "--request-queue", (o, n, v) => o with { RequestQueue = (int)Whole(n, v, 0, int.MaxValue) }),
        new("BusyWait", "--busy-wait", (o, n, v) => o with { BusyWait = Seconds(n, v) }),
        new("HeadersTimeout", "--headers-timeout", (o, n, v) => o with { HeadersTimeout = Seconds(n, v) }),
        new("RequestTimeout", "--request-timeout", (o, n, v) => o with { RequestTimeout = Seconds(n, v) }),
        new("KeepAliveTimeout", "--keep-alive", (o, n, v) => o with { KeepAliveTimeout = Seconds(n, v) }),
        new("MinDataRate", "--min-data-rate", (o, n, v) => o with { MinDataRate = Whole(n, v, 1, int.MaxValue) }),
        new("DatabaseConnections", "--db-connections", (o, n, v) => o with { DatabaseConnections = (int)Whole(n, v, 1, 10_000) }),
        new("RegistrationsPerMinute", "--rate-registrations", (o, n, v) => o with { RegistrationsPerMinute = (int)Whole(n, v, 0, 1_000_000) }),
        new("LoginsPerMinute", "--rate-logins", (o, n, v) => o with { LoginsPerMinute = (int)Whole(n, v, 0, 1_000_000) }),
        new("ScoresPerMinute", "--rate-scores", (o, n, v) => o with { ScoresPerMinute = (int)Whole(n, v, 0, 1_000_000) }),
        new("UploadsPerMinute", "--rate-uploads", (o, n, v) => o with { UploadsPerMinute = (int)Whole(n, v, 0, 1_000_000) }),
        new("LimitLoopback", "--rate-limit-loopback", (o, n, v) => o with { LimitLoopback = Flag(n, v) }, Switch: "true"),
        new("UploadFolderLimitBytes", "--uploads-total", (o, n, v) => o with { UploadFolderLimitBytes = Whole(n, v, 0, long.MaxValue / 2) }),
        new("UploadBytesPerAddressPerDay", "--uploads-per-address", (o, n, v) => o with { UploadBytesPerAddressPerDay = Whole(n, v, 0, long.MaxValue / 2) }),
        new("MinFreeDiskBytes", "--min-free-disk", (o, n, v) => o with { MinFreeDiskBytes = Whole(n, v, 0, long.MaxValue / 2) }),
        new("ScoreRanges", "--score-range", (o, n, v) => WithScoreRange(o, n, v), Repeats: true),
        new("PlatformTypes", "--platform", (o, n, v) => v.Length > 0 && v != Http.AccountApi.GuestPlatform
            ? o with { PlatformTypes = new HashSet<string>(o.PlatformTypes) { v } }
            : throw Bad($"{n} needs a platform type other than \"guest\"."), Repeats: true),
        new("DailyRetentionDays", "--daily-days", (o, n, v) => o with { DailyRetentionDays = (int)Whole(n, v, 0, 36_500) }),
        new("AnalyticsDays", "--analytics-days", (o, n, v) => o with { AnalyticsDays = (int)Whole(n, v, 0, 36_500) }),
        new("AnalyticsBatchesPerMinute", "--rate-analytics", (o, n, v) => o with { AnalyticsBatchesPerMinute = (int)Whole(n, v, 0, 1_000_000) }),
        new("AnalyticsBytesPerAddressPerDay", "--analytics-per-address", (o, n, v) => o with { AnalyticsBytesPerAddressPerDay = Whole(n, v, 0, long.MaxValue / 2) }),
        new("Verbose", "--verbose", (o, n, v) => o with { Verbose = Flag(n, v) }, Switch: "true"),
        new("LogFormat", "--log-format", (o, n, v) => o with
        {
            LogFormat = v switch { "text" => LogFormat.Text, "json" => LogFormat.Json, _ => throw Bad($"{n} is text or json, not \"{v}\".") },
        }),
        new("ConsoleBind", "--console-bind", (o, n, v) => o with { ConsoleBind = EndPoint(n, v) }),
        new("ConsoleEnabled", "--no-console", (o, n, v) => o with { ConsoleEnabled = Flag(n, v) }, Switch: "false"),
        new("ConsoleSignInFailuresPerMinute", "--console-sign-in-limit", (o, n, v) => o with { ConsoleSignInFailuresPerMinute = (int)Whole(n, v, 0, 1_000_000) }),
        new("MetricsBind", "--metrics-bind", (o, n, v) => o with { MetricsBind = EndPoint(n, v) }),
    ];

    /// <summary>The options of a <c>serve</c> command line, over its config files and the environment.</summary>
    public static BackendOptions Parse(string[] args, string programFolder)
    {
        // Held as text until the files and the environment have been applied; the name is kept so
        // that an error can quote the flag.
        var given = new List<(Setting Setting, string Name, string Value)>();
        string? configFile = null;
        for (var i = 0; i < args.Length; i++)
        {
            // This flag names a source and not a setting, so it has no row in Settings and must be
            // caught before the lookup below.
            if (args[i] == "--config")
            {
                // Given twice, the later path replaces the earlier one and only that file is read.
                configFile = Next(args, ref i);
                continue;
            }
            // The match is exact, case included, and a row whose Flag is null can't match, so
            // AdminToken is refused here. The hint leaves those rows out as well, and takes the
            // first row when several are equally near.
            var setting = Settings.FirstOrDefault(s => s.Flag == args[i])
                ?? throw Bad($"Unknown option {args[i]}; the nearest known one is {Settings.Where(s => s.Flag is not null).MinBy(s => Edits(args[i], s.Flag!))!.Flag}.");
            // A switch uses up no argument: --no-console records "false" for ConsoleEnabled, and
            // in "--verbose false" the second word would be looked up as an option and refused.
            // Other flags take the next argument.
            given.Add((setting, args[i], setting.Switch ?? Next(args, ref i)));
        }

        var options = new BackendOptions();
        var beside = Path.Combine(programFolder, BesideProgram);
        if (File.Exists(beside))
            options = FromFile(options, beside);
        // Applied over the file beside the program, not in place of it, so keys it leaves out keep
        // their earlier values. A missing file stops the start here, while a missing one beside
        // the program is passed over.
        if (configFile is not null)
            options = File.Exists(configFile) ? FromFile(options, configFile) : throw Bad($"--config names {configFile}, which does not exist.");
        // An empty variable counts as unset and can't blank out a file's value. The key must equal
        // a row's Key exactly, since Single throws when nothing matches. The variable's own name
        // goes to Apply, so errors point at the environment.
        foreach (var (variable, key) in new[] { (Program.PostgresVariable, "PostgresConnectionString"), (Program.AdminTokenVariable, "AdminToken"), (Program.RedisVariable, "RedisConfiguration") })
            if (Environment.GetEnvironmentVariable(variable) is { Length: > 0 } value)
                options = Settings.Single(s => s.Key == key).Apply(options, variable, value);
        // Runs in the order given, so "--account-port 1 --account-port 2" ends with 2. Rows that
        // repeat build on what is already there: a --trusted-proxy joins the networks from the
        // files and does not replace them.
        foreach (var (setting, name, value) in given)
            options = setting.Apply(options, name, value);
        return options;
    }

    /// <summary>A JSON object of keys and values (comments allowed); an unknown key or a bad value stops the start.</summary>
    static BackendOptions FromFile(BackendOptions options, string path)
    {
        // Declared outside the try so that the catch covers only reading and parsing, not the
        // checks on the content further down.
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            throw Bad($"The config file {path} cannot be read as JSON: {e.Message}");
        }
        // The elements read below belong to the document and can't be used once it is disposed, so
        // all values are taken out as strings inside this block.
        using (document)
        {
            // EnumerateObject throws on anything but an object, so a file holding just [] or null
            // is turned away here with a readable message.
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw Bad($"The config file {path} must hold one JSON object of settings.");
            // Properties apply in file order. A key written twice is applied twice: the later
            // value wins, or adds to the first if the row repeats.
            foreach (var property in document.RootElement.EnumerateObject())
            {
                // Matches the key in any letter case, so "accountport" finds AccountPort; flag
                // spellings are not accepted in a file.
                var setting = Settings.FirstOrDefault(s => string.Equals(s.Key, property.Name, StringComparison.OrdinalIgnoreCase))
                    ?? throw Bad($"Unknown setting \"{property.Name}\" in {path}; the nearest known one is \"{Nearest(property.Name)}\".");
                var name = $"\"{setting.Key}\" in {path}";
                // Only a repeating row has its array spread out. An empty array then applies
                // nothing and leaves earlier entries in place, and a lone value works as a list of
                // one. For other rows the array stays whole and is refused below by its kind.
                var values = property.Value.ValueKind == JsonValueKind.Array && setting.Repeats ? [.. property.Value.EnumerateArray()] : new[] { property.Value };
                // Numbers and booleans pass on as they are written in the file, so 8080 and "8080"
                // meet the same parser as the command line's text. It also means 1e3 is refused
                // where a whole number is needed. Null, objects and nested arrays have no text
                // form here and stop the start.
                foreach (var value in values)
                    options = setting.Apply(options, name, value.ValueKind switch
                    {
                        JsonValueKind.String => value.GetString()!,
                        JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => value.GetRawText(),
                        _ => throw Bad($"{name} needs a text, number or true/false, not {value.ValueKind.ToString().ToLowerInvariant()}."),
                    });
            }
        }
        return options;
    }

    /// <summary>The known key fewest edits away from <paramref name="name"/> or whose flag is, ignoring case and dashes.</summary>
    static string Nearest(string name)
    {
        // Case and dashes are dropped so that "data-folder" becomes "datafolder", zero edits from
        // DataFolder.
        var given = name.ToLowerInvariant().Replace("-", "", StringComparison.Ordinal);
        // Each row scores the smaller of its two distances: "bind" is far from "bindaddress" but
        // equals the bare flag, so BindAddress is suggested. A row without a flag gets
        // int.MaxValue for that half and is judged by its key alone.
        return Settings.MinBy(s => Math.Min(Edits(given, s.Key.ToLowerInvariant()), s.Flag is { } flag ? Edits(given, flag.Replace("-", "", StringComparison.Ordinal)) : int.MaxValue))!.Key;
    }

    /// <summary>
    /// The Levenshtein distance: the fewest single-character insertions, deletions and replacements
    /// that turn one text into the other, so "bnd" to "bind" is 1. Cell d[i, j] holds the distance
    /// between the first i characters of a and the first j of b. Case counts, so callers fold it
    /// first where it should not.
    /// </summary>
    static int Edits(string a, string b)
    {
        var d = new int[a.Length + 1, b.Length + 1];
        // Reaching or leaving an empty text costs one edit per character. These borders must be
        // filled first, because the loop below reads them.
        for (var i = 0; i <= a.Length; i++)
            d[i, 0] = i;
        for (var j = 0; j <= b.Length; j++)
            d[0, j] = j;
        // Takes the cheapest of a deletion, an insertion and a replacement, the last being free
        // when the characters agree. Going row by row ensures the three neighbours are ready.
        for (var i = 1; i <= a.Length; i++)
            for (var j = 1; j <= b.Length; j++)
                d[i, j] = Math.Min(Math.Min(d[i - 1, j], d[i, j - 1]) + 1, d[i - 1, j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
        return d[a.Length, b.Length];
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can write "throw Bad(...)"
    /// inside an expression.
    /// </summary>
    static Program.UsageException Bad(string message) => new(message);

    /// <summary>
    /// Moves the caller's index onto the value, so the loop's own step then passes it. The value is
    /// taken as it stands, leading dashes included. With nothing left the index stays put, and the
    /// message names the flag.
    /// </summary>
    static string Next(string[] args, ref int i) => i + 1 < args.Length ? args[++i] : throw Bad($"{args[i]} needs a value.");

    static string Text(string name, string text) => text.Length > 0 ? text : throw Bad($"{name} needs a value.");

    /// <summary>
    /// Only the exact lower-case words pass, which is also how JSON writes them and how the Switch
    /// values are spelled; "True" is refused.
    /// </summary>
    static bool Flag(string name, string text) => text switch
    {
        "true" => true,
        "false" => false,
        _ => throw Bad($"{name} is true or false, not \"{text}\"."),
    };

    /// <summary>
    /// NumberStyles.None takes digits only, so "-1", "+5" and "1,000" fail before the range is
    /// looked at, and a number too big for a long fails the same way. Both bounds are allowed: a
    /// port may be 0 or 65535, not 65536. Callers that cast to int rely on max keeping the result
    /// within int.
    /// </summary>
    public static long Whole(string name, string text, long min, long max) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var number) && number >= min && number <= max
            ? number
            : throw Bad($"{name} needs a whole number from {min} to {max}, not \"{text}\".");

    /// <summary>
    /// Accepts a decimal point but no sign or exponent: "1.5" is one and a half seconds, "1e3" is
    /// refused. Zero is refused too, so a timeout can't be switched off with it. NaN and infinity
    /// can't pass the two comparisons.
    /// </summary>
    public static TimeSpan Seconds(string name, string text, double max = 86_400) =>
        double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var seconds) && seconds > 0 && seconds <= max
            ? TimeSpan.FromSeconds(seconds)
            : throw Bad($"{name} needs a number of seconds above 0 and at most {max}, not \"{text}\".");

    /// <summary>A network written as CIDR ("10.0.0.0/24", "fd00::/8"), or one address alone.</summary>
    static IPNetwork Network(string name, string text)
    {
        if (IPNetwork.TryParse(text, out var network))
            return network;
        if (IPAddress.TryParse(text, out var address))
            return new IPNetwork(address, address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork ? 32 : 128);
        throw Bad($"{name} needs an address or a network such as 10.0.0.0/24, not \"{text}\".");
    }

    static IPEndPoint EndPoint(string name, string text) =>
        IPEndPoint.TryParse(text, out var endPoint) && text.Contains(':')
            ? endPoint
            : throw Bad($"{name} needs ADDRESS:PORT, such as 127.0.0.1:9090 or [::1]:9090, not \"{text}\".");

    static BackendOptions WithScoreRange(BackendOptions options, string name, string text)
    {
        // The last equals sign divides, so a rank name may contain one: "a=b=0:10" gives rank
        // "a=b" and bounds "0:10".
        var split = text.LastIndexOf('=');
        // A null rank means that no name was given and the range is the default one; an empty rank
        // means the text began with the equals sign, which is refused below.
        var (rank, bounds) = split < 0 ? (null, text) : (text[..split], text[(split + 1)..]);
        var ends = bounds.Split(':');
        const NumberStyles Style = NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent;
        // The length is tested before ends[1] is read. Finite bounds are demanded because "1e999"
        // parses to infinity. Equal bounds pass and allow a single value.
        if (rank is "" || ends.Length != 2
            || !double.TryParse(ends[0], Style, CultureInfo.InvariantCulture, out var min) || !double.TryParse(ends[1], Style, CultureInfo.InvariantCulture, out var max)
            || !double.IsFinite(min) || !double.IsFinite(max) || min > max)
            throw Bad($"{name} needs [RANK=]MIN:MAX with finite numbers, MIN not above MAX, not \"{text}\".");
        var range = new ScoreRange(min, max);
        // The dictionary is copied so that the options passed in stay unchanged. A rank given
        // again replaces its earlier range, and other ranks keep theirs.
        return rank is null
            ? options with { DefaultScoreRange = range }
            : options with { ScoreRanges = new Dictionary<string, ScoreRange>(options.ScoreRanges) { [rank] = range } };
    }
}
