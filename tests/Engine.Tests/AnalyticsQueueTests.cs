/*
 * Exercises the disk-backed analytics queue in a folder under the test's data folder: record
 * order, acknowledgements that survive reopening, recovery from a torn last line, and dropping of
 * the oldest records when full. Tests obtain a queue from Open, feed it records built by Line, and
 * read them back as JSON lines with Peek, which Names reduces to their name fields. A restart is
 * played out by disposing one queue and opening another on the same folder, so the first has to be
 * closed before the second opens.
 */
using System.Globalization;
using System.Text.Json;
using RingClash.Engine;
using Xunit;

namespace RingClash.Engine.Tests;

public class AnalyticsQueueTests : EngineTest
{
    string Folder => Path.Combine(DataFolder, "queue");

    AnalyticsQueue Open(int max = AnalyticsQueue.DefaultMaxRecords, int segment = 4) => new(Folder, "device-1", max, segment);

    static Dictionary<string, object?> Line(string name) => new() { ["time"] = 1000L, ["call"] = "event", ["name"] = name };

    static string[] Names(IEnumerable<string> lines) =>
        [.. lines.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()!)];

    [Fact]
    public void Records_keep_their_order_and_ids_and_an_acknowledgement_outlives_a_restart()
    {
        using (var queue = Open())
        {
            foreach (var i in Enumerable.Range(1, 10)) queue.Add(Line("e" + i));
            var first = queue.Peek(3);
            var record = JsonDocument.Parse(first[0]).RootElement;
            Assert.Equal(["e1", "e2", "e3"], Names(first));
            Assert.Equal(("device-1", 1000L, "event"), (record.GetProperty("device").GetString(), record.GetProperty("time").GetInt64(), record.GetProperty("call").GetString()));
            Assert.Matches("^[0-9a-f]{32}$", record.GetProperty("id").GetString());
            // Peek does not remove anything: all ten records are still there after Peek(3), and
            // asking for 100 returns just what is pending.
            Assert.Equal(10, queue.Peek(100).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("id").GetString()).Distinct().Count());
            queue.Acknowledge(6);
            Assert.Equal(4, queue.Pending);
        }
        using (var reopened = Open())
        {
            Assert.Equal(["e7", "e8", "e9", "e10"], Names(reopened.Peek(100)));
            reopened.Add(Line("e11"));
            // Four records were left and e11 makes five, so this acknowledgement empties the queue
            // exactly.
            reopened.Acknowledge(5);
            Assert.Equal(0, reopened.Pending);
        }
        using (var again = Open())
            Assert.Empty(again.Peek(100));
        // Acknowledged segments are gone from the disk.
        Assert.True(Directory.GetFiles(Folder, "*.jsonl").Length <= 2);
    }

    [Fact]
    public void A_line_cut_short_by_a_kill_is_cut_off_and_the_records_before_it_stay()
    {
        using (var queue = Open())
        {
            queue.Add(Line("whole1"));
            queue.Add(Line("whole2"));
        }
        var segment = Directory.GetFiles(Folder, "*.jsonl").Order().Last(f => new FileInfo(f).Length > 0);
        // No newline follows the fragment. If reopening left it in place, the next record would be
        // glued to it and the line would not parse as JSON.
        File.AppendAllText(segment, "{\"id\":\"0123456789abcdef\",\"dev");

        using var reopened = Open();
        reopened.Add(Line("after"));

        Assert.Equal(["whole1", "whole2", "after"], Names(reopened.Peek(100)));
        Assert.Equal(3, reopened.Pending);
    }

    [Fact]
    public void A_full_queue_drops_the_oldest_and_queues_how_many()
    {
        using var queue = Open(max: 8, segment: 4);
        foreach (var i in Enumerable.Range(1, 30)) queue.Add(Line("e" + i));

        var lines = queue.Peek(100);
        var names = Names(lines);
        var markers = lines.Select(l => JsonDocument.Parse(l).RootElement).Where(r => r.GetProperty("call").GetString() == AnalyticsQueue.DroppedCall).ToList();
        // A marker's name is a number, so the leading "e" picks out the real events. With 6 kept,
        // the check below expects e25 to e30, as 31 - 6 = 25.
        var kept = names.Where(n => n.StartsWith('e')).ToArray();

        Assert.InRange(queue.Pending, 1, 8 + 1);
        // Pending counts the markers along with the events.
        Assert.Equal(names.Length, queue.Pending);
        // The newest records stay, in order, with nothing missing between them.
        Assert.Equal(Enumerable.Range(31 - kept.Length, kept.Length).Select(i => "e" + i), kept);
        Assert.NotEmpty(markers);
        Assert.True(queue.Dropped >= 30 - kept.Length);
        Assert.InRange(markers.Sum(m => long.Parse(m.GetProperty("name").GetString()!, CultureInfo.InvariantCulture)), 1, queue.Dropped);
        Assert.Contains(Logs.Lines, l => l.Text.Contains("Analytics queue full"));
    }
}
