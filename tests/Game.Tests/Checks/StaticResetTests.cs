using RingClash.Engine;
using RingClash.Game.Battle;
using RingClash.Game.Net;
using RingClash.Game.Shell;
using RingClash.Game.Tests.Support;
using RingClash.TestSupport;
using Xunit;

namespace RingClash.Game.Tests.Checks;

/// <summary>
/// The two hand-kept reset lists against the statics themselves: after a played level, the debug
/// panel and the resets, every mutable static of the engine and the game holds what a fresh process holds after
/// its first reset, so a static added and left out of the lists fails here.
/// </summary>
[Collection(nameof(GameWorld))]
public sealed class StaticResetTests
{
    const string HostsLog = "The host chooses the log's sinks, and a new world writes to the same log.";
    const string HostsCount = "The host counts over the runs it chooses and zeroes the count itself (Log.ResetCounters).";
    const string ConnectionPool = "A long-lived HTTP client: it keeps idle connections for reuse and a flag that it has sent, no state of a world.";
    const string ReflectionCache = "What reflection finds on a type, the same in every world; refilling it would allocate in frames.";

    // Statics the resets leave alone on purpose.
    static readonly Dictionary<string, string> LeftAlone = new()
    {
        ["RingClash.Engine.Settings.<Current>k__BackingField"] = "The host's settings, loaded once from settings.json, the environment and the command line; every world runs on them.",
        ["RingClash.Engine.Log.<ToConsole>k__BackingField"] = HostsLog,
        ["RingClash.Engine.Log._file"] = HostsLog,
        ["RingClash.Engine.Log.<ErrorCount>k__BackingField"] = HostsCount,
        ["RingClash.Engine.Log.<ExceptionCount>k__BackingField"] = HostsCount,
        ["RingClash.Engine.WebRequest.Transport"] = ConnectionPool,
        ["RingClash.Game.Net.HttpUtils.Transport"] = ConnectionPool,
        ["RingClash.Engine.Behaviour.Methods"] = ReflectionCache,
        ["RingClash.Engine.Copier.FieldsByType"] = ReflectionCache,
        ["RingClash.Engine.HookCache.ByType"] = ReflectionCache,
        ["RingClash.Engine.Wait+UntilWait.Pool"] = "Spent waits kept for reuse, emptied of their condition and re-armed when taken.",
        ["RingClash.Engine.Wait+SecondsWait.Pool"] = "Spent waits kept for reuse, re-armed when taken.",
    };

    [Fact]
    public void After_a_played_level_the_resets_bring_every_mutable_static_back_to_a_fresh_process()
    {
        var folder = Directory.CreateTempSubdirectory("ringclash-statics-").FullName;
        try
        {
            using var fresh = FreshStatics.AfterReset(folder);
            using var world = new GameWorld();
            world.LoadGame();
            world.ClickStart();
            Assert.True(world.Host.RunUntil(() => world.Game.gameStatus == gameStatus.Result, 60 * 300));
            world.Host.RunSeconds(1f);
            world.ClickStart();
            // The debug panel too, which lays itself out on its first frame.
            _ = TestSDK.Instance;
            world.Host.RunFrames(30);
            // No late answer may land between the resets and the comparison.
            Network.Settle();

            EngineRuntime.Reset(folder);
            GameStatics.Reset();

            var fields = new[] { typeof(EngineRuntime).Assembly, typeof(GameStatics).Assembly }.SelectMany(StaticFields.Mutable).ToList();
            // The search itself: a writable field, a read-only collection and a generic base's field are among them.
            Assert.Contains(fields, f => f.DeclaringType == typeof(GameManager) && f.Name == nameof(GameManager.isCoolDown));
            Assert.Contains(fields, f => f.DeclaringType == typeof(Prefs) && f.Name == "Values");
            Assert.Contains(fields, f => f.DeclaringType == typeof(Singleton<SDKService>) && f.Name == "_Instance");
            // An entry left behind by a renamed or removed static would excuse nothing and mislead.
            Assert.Empty(LeftAlone.Keys.Except(fields.Select(f => f.DeclaringType + "." + f.Name)));
            var differences = fields
                .Select(f => (Name: f.DeclaringType + "." + f.Name, Difference: StaticFields.Difference(fresh.Twin(f).GetValue(null), f.GetValue(null))))
                .Where(d => d.Difference is not null && !LeftAlone.ContainsKey(d.Name))
                .Select(d => d.Name + d.Difference)
                .ToList();
            Assert.True(differences.Count == 0, $"{differences.Count} of {fields.Count} statics differ from a fresh process's after the resets:\n" + string.Join("\n", differences));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
