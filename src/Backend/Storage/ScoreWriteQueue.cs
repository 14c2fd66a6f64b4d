using System.Diagnostics;
using System.Threading.Channels;

namespace RingClash.Backend.Storage;

/// <summary>
/// Group commits for score uploads: a writer takes every upload waiting (up to
/// <see cref="MaxBatch"/>) into one transaction, and each upload is answered only once that
/// transaction has committed. One commit's cost is shared by all the uploads that waited for it.
/// </summary>
internal sealed class ScoreWriteQueue
{
    public const int MaxBatch = 512;

    readonly Channel<PendingScore> _waiting = Channel.CreateUnbounded<PendingScore>();
    readonly Func<IReadOnlyList<PendingScore>, Task> _commit;
    readonly Func<Task>? _durable;
    readonly Task[] _writers;
    readonly HashSet<Task> _finishing = [];

    /// <param name="commit">Writes and commits one batch, marking the uploads it refused; it throws when nothing of the batch was committed.</param>
    /// <param name="durable">
    /// Completes when what has committed is on disk. The next batch is written meanwhile, so a store
    /// whose commits return before their flush overlaps one batch's flush with the next one's writes.
    /// Null for a store whose commit waits for the disk itself: a batch is answered once committed.
    /// </param>
    /// <param name="writers">How many batches may be committing at once.</param>
    public ScoreWriteQueue(Func<IReadOnlyList<PendingScore>, Task> commit, Func<Task>? durable, int writers)
    {
        _commit = commit;
        _durable = durable;
        _writers = [.. Enumerable.Range(0, writers).Select(_ => Task.Run(WriteAsync))];
    }

    /// <summary>Uploads waiting for a writer.</summary>
    public int Depth => _waiting.Reader.Count;

    /// <summary>Called with each committed batch's time, its flush included; set before the first upload.</summary>
    public Action<TimeSpan>? Committed { get; set; }

    /// <summary>
    /// Completes when the upload has committed, false when the commit refused it (a barred account);
    /// faults with the store's error when it could not be committed.
    /// </summary>
    public Task<bool> SaveAsync(ScoreUpload score, long nowMs, CancellationToken ct)
    {
        var pending = new PendingScore(score, nowMs);
        if (!_waiting.Writer.TryWrite(pending))
            throw new ObjectDisposedException(nameof(ScoreWriteQueue), "The store is closed.");
        return pending.Committed.Task.WaitAsync(ct);
    }

    /// <summary>Takes no more uploads and waits until those already queued are written.</summary>
    public void Stop()
    {
        _waiting.Writer.TryComplete();
        Task.WaitAll(_writers);
        lock (_finishing)
            Task.WaitAll([.. _finishing]);
    }

    async Task WriteAsync()
    {
        var reader = _waiting.Reader;
        var batch = new List<PendingScore>(MaxBatch);
        while (await NextAsync(reader) is { } first)
        {
            batch.Add(first);
            while (batch.Count < MaxBatch && reader.TryRead(out var pending))
                batch.Add(pending);
            await CommitAsync([.. batch]);
            batch.Clear();
        }
    }

    // One upload wakes one idle writer: waiting to read would wake every idle writer for it, and all
    // but one would find nothing.
    static async ValueTask<PendingScore?> NextAsync(ChannelReader<PendingScore> reader)
    {
        try
        {
            return await reader.ReadAsync();
        }
        catch (ChannelClosedException)
        {
            return null;
        }
    }

    async Task CommitAsync(PendingScore[] batch)
    {
        var started = Stopwatch.GetTimestamp();
        try
        {
            await _commit(batch);
        }
        catch (Exception) when (batch.Length > 1)
        {
            // One bad upload must not cost the others theirs: each is tried again on its own.
            foreach (var pending in batch)
                await CommitAsync([pending]);
            return;
        }
        catch (Exception e)
        {
            batch[0].Committed.TrySetException(e);
            return;
        }
        if (_durable is not { } durable)
        {
            Committed?.Invoke(Stopwatch.GetElapsedTime(started));
            foreach (var pending in batch)
                pending.Committed.TrySetResult(!pending.Barred);
            return;
        }
        // Off the writer's thread: a flush holds the thread it runs on, and the writer goes on with the
        // next batch meanwhile.
        var finishing = Task.Run(() => AnswerWhenDurableAsync(batch, durable, started));
        lock (_finishing)
            _finishing.Add(finishing);
        _ = finishing.ContinueWith(done =>
        {
            lock (_finishing)
                _finishing.Remove(done);
        }, TaskScheduler.Default);
    }

    async Task AnswerWhenDurableAsync(PendingScore[] batch, Func<Task> durable, long started)
    {
        try
        {
            await durable();
            Committed?.Invoke(Stopwatch.GetElapsedTime(started));
            foreach (var pending in batch)
                pending.Committed.TrySetResult(!pending.Barred);
        }
        catch (Exception e)
        {
            foreach (var pending in batch)
                pending.Committed.TrySetException(e);
        }
    }
}

/// <summary>An upload waiting for its commit.</summary>
internal sealed record PendingScore(ScoreUpload Score, long NowMs)
{
    public TaskCompletionSource<bool> Committed { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Set by the commit: the account is barred from the ranking, and nothing was written.</summary>
    public bool Barred { get; set; }
}
