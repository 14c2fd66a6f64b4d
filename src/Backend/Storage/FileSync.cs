namespace RingClash.Backend.Storage;

/// <summary>
/// Flushes one file to disk for many waiters at once: a waiter is done by the first flush that
/// began after it asked, so concurrent commits share one fsync instead of queueing for one each.
/// </summary>
internal sealed class FileSync(string path) : IDisposable
{
    readonly SemaphoreSlim _gate = new(1, 1);
    long _asked;
    long _flushed;

    /// <summary>Completes once everything written to the file before the call is on disk.</summary>
    public async Task FlushAsync(CancellationToken ct)
    {
        var ticket = Interlocked.Increment(ref _asked);
        await _gate.WaitAsync(ct);
        try
        {
            if (Volatile.Read(ref _flushed) >= ticket)
                return;
            var covers = Volatile.Read(ref _asked);
            // On the caller's thread: handing it to another would add that thread's wait to every answer.
            Flush();
            Volatile.Write(ref _flushed, covers);
        }
        finally
        {
            _gate.Release();
        }
    }

    // Opened by name each time: the file may be deleted and made again while no connection is open.
    void Flush()
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
            file.Flush(flushToDisk: true);
        }
        catch (FileNotFoundException)
        {
            // No file: everything it held has been copied into the database and synced there.
        }
    }

    public void Dispose() => _gate.Dispose();
}
