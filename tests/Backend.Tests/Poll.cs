using System.Diagnostics;

namespace RingClash.Backend.Tests;

/// <summary>
/// Waiting for what a test is not told of directly (a count written after its answer, a line
/// logged, an index filled): asked again until it holds. The deadline is long, since a busy machine
/// may take long; a test that passes never waits for it.
/// </summary>
internal static class Poll
{
    public static readonly TimeSpan Deadline = TimeSpan.FromMinutes(2);

    static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(20);

    /// <summary>Reads until <paramref name="done"/> holds of the value or the deadline passes, and gives the last value read for the test to assert on.</summary>
    public static async Task<T> Read<T>(Func<Task<T>> read, Func<T, bool> done)
    {
        var wait = Stopwatch.StartNew();
        for (; ; )
        {
            var value = await read();
            if (done(value) || wait.Elapsed > Deadline)
                return value;
            await Task.Delay(Pause, TestContext.Current.CancellationToken);
        }
    }

    public static Task<T> Read<T>(Func<T> read, Func<T, bool> done) => Read(() => Task.FromResult(read()), done);

    /// <summary>Waits until the condition holds; past the deadline the test fails naming <paramref name="what"/>.</summary>
    public static async Task Until(Func<Task<bool>> condition, string what) =>
        Assert.True(await Read(condition, held => held), $"not within {Deadline.TotalMinutes} minutes: {what}");

    public static Task Until(Func<bool> condition, string what) => Until(() => Task.FromResult(condition()), what);
}
