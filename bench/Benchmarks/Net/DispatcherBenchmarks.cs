/*
 * Measures handing small actions from several producer threads to one consuming thread. Both
 * benchmarks reset _ran, start the same producers with a different queue delegate, then drain on
 * the benchmark thread until _ran reaches Threads * PerThread, here 8,000. Setup must come first,
 * as it resets the engine and adds the dispatcher component that World.Step drives.
 */
using System.Threading.Channels;
using BenchmarkDotNet.Attributes;
using RingClash.Engine;
using RingClash.Game;
using RingClash.Game.Net;

namespace RingClash.Benchmarks.Net;

/// <summary>
/// Eight threads hand actions to the main thread, which runs them once per frame: the dispatcher
/// beside a <see cref="Channel{T}"/> doing the same work, the reference a user would otherwise pick.
/// </summary>
[MemoryDiagnoser]
public class DispatcherBenchmarks
{
    const int Threads = 8;

    [Params(1_000)]
    public int PerThread;

    UFThreadLoom _loom = null!;
    /// <summary>
    /// Counts executed actions without locking, because the draining thread runs them, not the
    /// producers.
    /// </summary>
    int _ran;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        EngineRuntime.Reset(Path.Combine(Path.GetTempPath(), "ringclash-bench-dispatcher"));
        GameStatics.Reset();
        _loom = SceneObject.Create("UFThreadLoom").AddComponent<UFThreadLoom>();
        World.Step(1f / 60f);
    }

    [Benchmark(Baseline = true, Description = "Channel, drained once per frame")]
    public int Channel()
    {
        // SingleReader promises that only one thread reads at a time, which the loop below keeps.
        var channel = System.Threading.Channels.Channel.CreateUnbounded<Action>(new UnboundedChannelOptions { SingleReader = true });
        var total = Threads * PerThread;
        _ran = 0;
        var producers = StartProducers(a => channel.Writer.TryWrite(a));
        while (_ran < total)
        {
            while (channel.Reader.TryRead(out var action)) action();
            Thread.Yield();
        }
        Task.WaitAll(producers);
        return _ran;
    }

    [Benchmark(Description = "UFThreadLoom.QueueOnMainThread, run by frames")]
    public int Dispatcher()
    {
        var total = Threads * PerThread;
        _ran = 0;
        var producers = StartProducers(a => UFThreadLoom.QueueOnMainThread(a));
        while (_ran < total)
        {
            World.Step(0f);
            Thread.Yield();
        }
        // All actions have run by now; waiting lets the producer tasks finish too, so none
        // overlaps the next invocation.
        Task.WaitAll(producers);
        return _ran;
    }

    Task[] StartProducers(Action<Action> queue)
    {
        // One delegate serves every queued item, so the actions themselves add no allocation per
        // item.
        Action work = () => _ran++;
        var tasks = new Task[Threads];
        for (var t = 0; t < Threads; t++)
        {
            // LongRunning asks for dedicated threads, so producers need not wait for pool threads.
            tasks[t] = Task.Factory.StartNew(() =>
            {
                for (var i = 0; i < PerThread; i++) queue(work);
            }, TaskCreationOptions.LongRunning);
        }
        return tasks;
    }
}
