using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace RingClash.Backend.Tests;

/// <summary>
/// The stand-alone backend as a child process on free loopback ports, for tests that kill it or run
/// two of them. Its output is kept for the test to read.
/// </summary>
public sealed partial class BackendProcess : IDisposable
{
    static readonly HttpClient Http = new();

    readonly Process _process;
    readonly List<string> _lines = [];

    BackendProcess(Process process, string accountUrl)
    {
        _process = process;
        AccountUrl = accountUrl;
    }

    public string AccountUrl { get; }

    /// <summary>The process id, for tools that attach to it.</summary>
    public int Id => _process.Id;

    /// <summary>Everything the process printed so far, both streams.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines)
                return [.. _lines];
        }
    }

    /// <summary>Starts the backend with a data folder and options, and waits for its start-up line.</summary>
    /// <param name="environment">Settings passed by environment, such as a connection string with a password.</param>
    public static async Task<BackendProcess> StartAsync(string dataFolder, string[] options, IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "RingClash.Backend.dll"));
        // A busy machine must not turn a slow wait for a connection into a busy answer; a test's own options come later and win.
        foreach (var argument in (string[])["serve", "--account-port", "0", "--parameter-port", "0", "--data", dataFolder, "--busy-wait", "60", .. options])
            start.ArgumentList.Add(argument);
        start.Environment.Remove(Program.PostgresVariable);
        start.Environment.Remove(Program.RedisVariable);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
            start.Environment[name] = value;

        var process = Process.Start(start)!;
        var started = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var lines = new List<string>();
        void Read(string? line)
        {
            if (line is null)
            {
                started.TrySetException(new InvalidOperationException("The backend ended before it started: " + string.Join("\n", lines)));
                return;
            }
            lock (lines)
                lines.Add(line);
            if (StartLine().Match(line) is { Success: true } match)
                started.TrySetResult(match.Groups[1].Value);
        }
        process.OutputDataReceived += (_, e) => Read(e.Data);
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) Read(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            var url = await started.Task.WaitAsync(TimeSpan.FromMinutes(1));
            var child = new BackendProcess(process, url);
            // From here on the lines go to the child's own list.
            lock (lines)
                child._lines.AddRange(lines);
            process.OutputDataReceived += (_, e) => child.Add(e.Data);
            process.ErrorDataReceived += (_, e) => child.Add(e.Data);
            return child;
        }
        catch
        {
            process.Kill();
            process.Dispose();
            throw;
        }
    }

    /// <summary>A form POST as the game sends it.</summary>
    public async Task<Reply> PostForm(string path, string body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, AccountUrl + path)
        {
            Version = HttpVersion.Version10,
            VersionPolicy = HttpVersionPolicy.RequestVersionExact,
            Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body)),
        };
        request.Content.Headers.TryAddWithoutValidation("Content-Type", "application/x-www-form-urlencoded");
        using var response = await Http.SendAsync(request);
        return new Reply((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public async Task<Reply> Get(string pathAndQuery)
    {
        using var response = await Http.GetAsync(AccountUrl + pathAndQuery);
        return new Reply((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Takes two steps: the device registration returns a kmUdid, which the guest registration
    /// needs to return the kmAccount. The reply's text is the assertion message, so a failure shows
    /// what the backend said.
    /// </summary>
    public async Task<string> NewGuestAccount(string imei)
    {
        var device = await PostForm("/app/v1/mobile/register", BackendFixture.Device(imei));
        Assert.True(device.Code == 0, device.Text);
        var login = await PostForm("/app/v1/member/register", BackendFixture.Guest(device.Content.GetProperty("kmUdid").GetString()!, imei));
        Assert.True(login.Code == 0, login.Text);
        return login.Content.GetProperty("kmAccount").GetString()!;
    }

    /// <summary>
    /// The score is written with the invariant culture, so 1.5 is sent as "1.5" and not "1,5" under
    /// another locale. Names go into the body unescaped, so callers must pass form-ready text.
    /// </summary>
    public Task<Reply> Upload(string account, string rankName, double score) =>
        PostForm("/app/v1/rank/upload",
            $"kmUdid={account}&userHead=1&userName={account}&rankName={rankName}&userScore={score.ToString(System.Globalization.CultureInfo.InvariantCulture)}&mobileType=android&gameCode={BackendFixture.GameCode}");

    /// <summary>A ranking read ("today" or "total"): the list's names and the caller's place.</summary>
    public async Task<(string[] Names, int Self)> Ranking(string which, string account, string rankName)
    {
        var reply = await Get($"/app/v1/rank/{which}?kmUdid={account}&rankName={rankName}&mobileType=android&gameCode={BackendFixture.GameCode}");
        Assert.Equal(0, reply.Code);
        JsonElement content = reply.Content;
        return ([.. content.GetProperty("list").EnumerateArray().Select(e => e.GetProperty("userName").GetString()!)],
            content.GetProperty("self").GetProperty("rank").GetInt32());
    }

    /// <summary>SIGKILL: no chance to finish anything.</summary>
    public void Kill()
    {
        // Kill only asks for the end; waiting makes sure the process is gone before a test starts
        // another on the same data folder.
        _process.Kill();
        _process.WaitForExit();
    }

    public void Dispose()
    {
        if (!_process.HasExited)
            Kill();
        _process.Dispose();
    }

    void Add(string? line)
    {
        if (line is null)
            return;
        lock (_lines)
            _lines.Add(line);
    }

    /// <summary>
    /// The address runs up to white space, and the comma that must follow it stays outside group 1.
    /// </summary>
    [GeneratedRegex(@"accounts on (http://\S+),")]
    private static partial Regex StartLine();
}
