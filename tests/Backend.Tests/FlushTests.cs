using System.Diagnostics;
using System.Text.Json;

namespace RingClash.Backend.Tests;

/// <summary>
/// The SQLite store answers a write only once it is on disk, seen from outside: strace on the backend
/// shows the flush of the database's log before the answer arrives. A power cut after the answer
/// then loses nothing the game has forgotten.
/// </summary>
public sealed class FlushTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "ringclash-flush-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public async Task An_analytics_batch_is_answered_only_after_the_database_log_is_flushed()
    {
        if (!File.Exists("/usr/bin/strace"))
        {
            Assert.Skip("needs strace (.ci/run installs it)");
            return;
        }
        using var backend = await BackendProcess.StartAsync(_folder, []);
        await backend.NewGuestAccount("flush-device");
        using var trace = await Strace.AttachAsync(backend.Id);

        var batch = string.Join("\n", Enumerable.Range(0, 200).Select(i => JsonSerializer.Serialize(new
        {
            id = $"flush{i:d8}",
            device = "flush-device",
            time = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
            call = "event",
            name = "StartLevel1",
        })));
        var reply = await backend.PostForm("/app/v1/analytics", batch);

        // strace prints a call while the thread is stopped in it, before the answer can go out; once
        // it has detached, every line it printed has been read.
        var lines = await trace.DetachAsync();
        Assert.Equal(0, reply.Code);
        Assert.Equal(200, reply.Content.GetProperty("stored").GetInt32());
        Assert.Contains(lines, line => line.Contains("sync(") && line.Contains(".db-wal>"));
    }

    /// <summary>strace following every thread of a process, printing its fsync and fdatasync calls with the files' paths.</summary>
    sealed class Strace : IDisposable
    {
        readonly Process _process;
        readonly List<string> _lines = [];

        Strace(Process process) => _process = process;

        public IReadOnlyList<string> Lines
        {
            get
            {
                lock (_lines)
                    return [.. _lines];
            }
        }

        /// <summary>Starts strace and waits until it has attached to the process's threads.</summary>
        public static async Task<Strace> AttachAsync(int pid)
        {
            var start = new ProcessStartInfo("/usr/bin/strace") { RedirectStandardError = true, UseShellExecute = false };
            foreach (var argument in (string[])["-f", "-y", "-e", "trace=fsync,fdatasync", "-p", pid.ToString(System.Globalization.CultureInfo.InvariantCulture)])
                start.ArgumentList.Add(argument);
            var trace = new Strace(Process.Start(start)!);
            var attached = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            trace._process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is null)
                {
                    attached.TrySetException(new InvalidOperationException("strace ended: " + string.Join("\n", trace.Lines)));
                    return;
                }
                lock (trace._lines)
                    trace._lines.Add(e.Data);
                // "Process N attached with M threads": all of them, before the first call is shown.
                if (e.Data.Contains(" attached"))
                    attached.TrySetResult();
            };
            trace._process.BeginErrorReadLine();
            await attached.Task.WaitAsync(TimeSpan.FromMinutes(2));
            return trace;
        }

        /// <summary>Lets strace detach (SIGTERM) and gives every line it printed.</summary>
        public async Task<IReadOnlyList<string>> DetachAsync()
        {
            using (var signal = Process.Start("/bin/kill", ["-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
                await signal.WaitForExitAsync();
            await _process.WaitForExitAsync();
            return Lines;
        }

        public void Dispose()
        {
            if (!_process.HasExited)
                _process.Kill();
            _process.Dispose();
        }
    }
}
