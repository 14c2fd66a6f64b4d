using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Threading.RateLimiting;
using RingClash.Backend.Http;
using RingClash.Backend.Operations;

namespace RingClash.Backend.MakerConsole;

/// <summary>
/// The console's one secret: the bearer token every call under "/console/api/" must carry. It is
/// the setting <c>AdminToken</c>, or else the token kept in the data folder's "admin-token" file
/// (readable by its owner only), made at the first start. Only a hash of it is held, and the
/// comparison takes the same time whatever the guess.
/// </summary>
internal sealed class ConsoleAccess
{
    public const string TokenFileName = "admin-token";
    public const string ApiPrefix = "/console/api";
    public const int MinTokenLength = 16;
    public const int Unauthorized = 4010;

    /// <summary>Who made a change, as the console's sign-in names them; only a label, the token is the access.</summary>
    public const string ActorHeader = "X-Console-User";

    readonly byte[] _tokenHash;

    ConsoleAccess(string token) => _tokenHash = SHA256.HashData(Encoding.UTF8.GetBytes(token));

    /// <summary>
    /// The access of a backend: the configured token, or the one in the data folder, made there when
    /// missing (<paramref name="generated"/> is then the new token, for the one line that shows it).
    /// </summary>
    public static ConsoleAccess Open(string? configured, string dataFolder, out string? generated)
    {
        generated = null;
        if (configured is not null)
        {
            if (configured.Trim().Length < MinTokenLength)
                throw new ArgumentException($"The admin token must be at least {MinTokenLength} characters long.");
            return new ConsoleAccess(configured.Trim());
        }
        var path = Path.Combine(dataFolder, TokenFileName);
        if (File.Exists(path) && File.ReadAllText(path).Trim() is { Length: >= MinTokenLength } kept)
            return new ConsoleAccess(kept);
        generated = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        Write(path, generated);
        return new ConsoleAccess(generated);
    }

    /// <summary>Writes the token into a new file that only its owner may read, replacing an unusable one.</summary>
    static void Write(string path, string token)
    {
        var fresh = path + ".new";
        File.Delete(fresh);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(fresh, options))
        {
            stream.Write(Encoding.UTF8.GetBytes(token + "\n"));
            stream.Flush(flushToDisk: true);
        }
        File.Move(fresh, path, overwrite: true);
    }

    /// <summary>True when the request carries "Authorization: Bearer &lt;the token&gt;".</summary>
    public bool Allows(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        if (!header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
            return false;
        var given = SHA256.HashData(Encoding.UTF8.GetBytes(header[scheme.Length..].Trim()));
        return CryptographicOperations.FixedTimeEquals(given, _tokenHash);
    }

    /// <summary>
    /// Answers every console API call without the token with 401 before any handler runs. A wrong
    /// token counts against its address: past <paramref name="failuresPerMinute"/> a minute the
    /// address is answered 429 with Retry-After, right token or not, until the minute is over.
    /// </summary>
    public void Guard(WebApplication app, BackendMetrics metrics, RepeatedErrors repeated, int failuresPerMinute)
    {
        var failures = failuresPerMinute <= 0 ? null : PartitionedRateLimiter.Create<string, string>(client =>
            RateLimitPartition.GetFixedWindowLimiter(client, _ => new FixedWindowRateLimiterOptions
            {
                PermitLimit = failuresPerMinute,
                Window = TimeSpan.FromMinutes(1),
                QueueLimit = 0,
            }));
        app.Use(async (context, next) =>
        {
            if (!context.Request.Path.StartsWithSegments(ApiPrefix))
            {
                await next(context);
                return;
            }
            // Behind a proxy every client would share its address; the proxy's forwarded address is the one to count.
            var client = ClientAddress.KeyOf(context, limitLoopback: true) ?? "unknown";
            using var spent = failures?.AttemptAcquire(client, 0);
            if (spent is { IsAcquired: false })
            {
                metrics.Refused(BackendMetrics.ConsoleLimitRefusal);
                if (repeated.ShouldLog("console limit " + client, out var unlogged))
                    app.Logger.SignInLimited(client, failuresPerMinute, ErrorAnswers.Repeats(unlogged));
                var seconds = spent.TryGetMetadata(MetadataName.RetryAfter, out var wait) ? Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)) : 60;
                context.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
                await Answer.Fail(AnswerCode.RateLimited, "too many wrong admin tokens from your address: try again later", StatusCodes.Status429TooManyRequests)
                    .ExecuteAsync(context);
                return;
            }
            if (!Allows(context.Request))
            {
                if (context.Request.Headers.Authorization.Count > 0)
                {
                    failures?.AttemptAcquire(client).Dispose();
                    metrics.SignInFailed();
                    if (repeated.ShouldLog("console sign-in " + client, out var unlogged))
                        app.Logger.SignInFailed(client, ErrorAnswers.Repeats(unlogged));
                }
                context.Response.Headers.WWWAuthenticate = "Bearer realm=\"console\"";
                await Answer.Fail(Unauthorized, "the console needs the header Authorization: Bearer <admin token>", StatusCodes.Status401Unauthorized)
                    .ExecuteAsync(context);
                return;
            }
            context.Response.Headers.CacheControl = "no-store";
            await next(context);
        });
    }

    /// <summary>The name the console user signed in with, clipped; "console" when none was given.</summary>
    public static string Actor(HttpRequest request)
    {
        // The page sends the name percent-encoded: header values are plain ASCII.
        var name = Uri.UnescapeDataString(request.Headers[ActorHeader].ToString()).Trim();
        name = new string([.. name.Where(c => !char.IsControl(c) && !char.IsSurrogate(c)).Take(64)]);
        return name.Length == 0 ? "console" : name;
    }
}
