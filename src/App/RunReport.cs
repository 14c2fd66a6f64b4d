using System.Text.Json;
using System.Text.Json.Serialization;

namespace RingClash.App;

/// <summary>One level of a run: how it ended, after how much game time and how many cycles.</summary>
public sealed record LevelRecord(int Level, string Result, double GameSeconds, int Cycles, double WallSeconds)
{
    /// <summary>The tunables' values the level played with, each with its source.</summary>
    public IReadOnlyList<Game.Tuning.TunedValue> Tuning { get; init; } = [];
}

/// <summary>What a run did, written as JSON with --report.</summary>
public sealed record RunReport(
    IReadOnlyList<LevelRecord> Levels,
    long Frames,
    double GameSeconds,
    double WallSeconds,
    int Errors,
    int Exceptions,
    int Seed,
    string Bot,
    int Wins,
    int Losses,
    int Undecided)
{
    public const string Win = "win";
    public const string Lose = "lose";
    public const string Open = "undecided";

    /// <summary>Undecided levels restarted by the run itself (bot and headless runs only).</summary>
    public int Restarts { get; init; }

    /// <summary>Frame times of a window run (the engine's step, the drawing, the whole frame); absent headless.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public Engine.Desktop.FrameStats? FrameTimes { get; init; }

    /// <summary>Heap bytes allocated per frame of a headless run; absent for a window run.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public FrameAllocations? Allocations { get; init; }

    static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = true,
        NumberHandling = JsonNumberHandling.Strict,
    };

    public string ToJson() => JsonSerializer.Serialize(this, Json);

    public void Write(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is not null) Directory.CreateDirectory(folder);
        File.WriteAllText(path, ToJson());
    }
}
