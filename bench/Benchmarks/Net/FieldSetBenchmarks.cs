using BenchmarkDotNet.Attributes;
using RingClash.Game.Net;

namespace RingClash.Benchmarks.Net;

/// <summary>Joining a request's field set into its query text (the ranking upload's seven fields).</summary>
[MemoryDiagnoser]
public class FieldSetBenchmarks
{
    readonly OrderedDictionary<string, string> _fields = new()
    {
        ["kmUdid"] = "a3f5c2d1e4b6a7980c1d2e3f4a5b6c7d",
        ["userHead"] = "1",
        ["userName"] = "DEBUG 玩家",
        ["rankName"] = "normal",
        ["userScore"] = "11.2",
        ["mobileType"] = "android",
        ["gameCode"] = "1000000001",
    };

    [Benchmark]
    public string GetDicStringFormat() => HttpUtils.GetDicStringFormat(_fields);
}
