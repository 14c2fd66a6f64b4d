using System.Globalization;
using System.Text;
using RingClash.Engine;
using RingClash.Game.Net;
using RingClash.Game.Sdk;

namespace RingClash.Game.Tuning;

/// <summary>
/// The game's tunables, read from the online parameters by name through the facade. The list is read
/// when it changes and the values are worked out when a level starts (<see cref="BeginLevel"/>), so a
/// level keeps the values it started with. Without a list, with a missing or unreadable value, each
/// tunable has its built-in default, which is the game as built. Values outside a tunable's range are
/// clamped with one warning line per value.
/// </summary>
public static class GameTuning
{
    public const string ServerSource = "server", StoredSource = "stored", DefaultSource = "default";

    /// <summary>The analytics event that records a device's variant, once per experiment.</summary>
    public const string ExperimentEvent = "Experiment";

    /// <summary>The preferences key under which a device keeps the variant it recorded for an experiment.</summary>
    public const string ExperimentKeyPrefix = "Experiment.";

    /// <summary>How long the loader waits for the first list before it opens the game with whatever it has.</summary>
    static readonly TimeSpan FirstListWait = TimeSpan.FromSeconds(3);

    public static readonly Tunable RotateSeconds = new("RotateSeconds", TunableForm.Seconds, "5", 2, 30, "the rotate phase's countdown");
    public static readonly Tunable OpponentSpinSeconds = new("OpponentSpinSeconds", TunableForm.Seconds, "2", 0, 30, "how long the opponent's ring spins in each countdown (at most the countdown)");
    public static readonly Tunable DoorOpenSeconds = new("DoorOpenSeconds", TunableForm.Seconds, "5", 3, 30, "how long the doors stay open; the rings are judged 2 s after they open");
    public static readonly Tunable PlayerBagMix = new("PlayerBagMix", TunableForm.ColourMix, "6/6/6", 0, ColourMix.BagSize, "Red/Blue/Black counts of the player's ring's bag");
    public static readonly Tunable OpponentBagMix = new("OpponentBagMix", TunableForm.ColourMix, "6/6/6", 0, ColourMix.BagSize, "Red/Blue/Black counts of the opponent's ring's bag");
    public static readonly Tunable StartTip = new("StartTip", TunableForm.Text, "", 0, 200, "the start screen's tip line (empty: the tips file's line for the level)");

    public static IReadOnlyList<Tunable> All { get; } = [RotateSeconds, OpponentSpinSeconds, DoorOpenSeconds, PlayerBagMix, OpponentBagMix, StartTip];

    /// <summary>The values of the level being played (the defaults before the first level).</summary>
    public static LevelTuning Current { get; private set; } = LevelTuning.Defaults;

    /// <summary>Heard when a level has taken its values: the level number and the values.</summary>
    public static event Action<int, LevelTuning>? LevelTuned;

    // What the list last read gave each tunable, and the list it was read from.
    static readonly Dictionary<string, TunedValue> Read = new(StringComparer.Ordinal);
    static readonly HashSet<string> Warned = new(StringComparer.Ordinal);
    static KMParamsData? _readFrom;
    static bool _everRead;

    /// <summary>Creates the parameter manager, which starts the fetch (the loader calls it at start-up).</summary>
    public static void StartFetch() => _ = KMParamManager.Instance;

    /// <summary>Waits a little for the first list, so the first level can play with it.</summary>
    public static void AwaitFirstList() => KMParamManager.Instance.AwaitAnswer(FirstListWait);

    /// <summary>Works out the values of the level that starts now and, when the list is old, fetches it again for the levels after.</summary>
    public static LevelTuning BeginLevel(int level)
    {
        var manager = KMParamManager.Instance;
        if (!_everRead || !ReferenceEquals(manager.paramsData, _readFrom)) ReadList(manager);
        Current = Evaluate(level);
        if (manager.FetchedUtc is { } at && DateTime.UtcNow - at >= TimeSpan.FromSeconds(Math.Max(0, GameSettings.ParamRefreshSeconds))) manager.Refresh();
        LevelTuned?.Invoke(level, Current);
        return Current;
    }

    /// <summary>One line for the debug panel: where the list came from and when, and each value of the level with its source.</summary>
    public static string Describe()
    {
        var manager = KMParamManager.Instance;
        var line = new StringBuilder("list: ");
        line.Append(manager.Source switch { ParamsSource.Server => ServerSource, ParamsSource.Stored => StoredSource, _ => "none" });
        line.Append(manager.FetchedUtc is { } at ? ", fetched " + at.ToString("HH:mm:ss", CultureInfo.InvariantCulture) + " UTC" : ", not fetched yet");
        if (manager.Fetching) line.Append(", fetching");
        foreach (var v in Current.Values)
        {
            line.Append(" | ").Append(v.Name).Append(' ').Append(v.Value.Length == 0 ? "\"\"" : v.Value).Append(" (").Append(v.Source);
            if (v.Variant is not null) line.Append(", variant ").Append(v.Variant);
            line.Append(')');
        }
        return line.ToString();
    }

    static void ReadList(KMParamManager manager)
    {
        _everRead = true;
        _readFrom = manager.paramsData;
        var listSource = manager.Source == ParamsSource.Stored ? StoredSource : ServerSource;
        foreach (var t in All)
        {
            var found = manager.TryGetParam(t.Name, out _);
            // The lookup by name is the facade's, so a missing value says so in the log as any lookup does.
            var text = SDKBinding.Instance.GetParam(t.Name, t.Default);
            var source = found ? listSource : DefaultSource;
            string? variant = null;
            if (manager.TryGetParam(t.Name + ParamRule.Suffix, out var rulesText))
            {
                if (ParamRule.Parse(rulesText, out var problem) is not { } rule)
                {
                    WarnOnce(t.Name + ParamRule.Suffix, rulesText, $"the rules of {t.Name} are ignored: {problem}");
                }
                else
                {
                    (var value, variant) = rule.For(Device.UniqueId, t.Name);
                    if (value is not null)
                    {
                        text = value;
                        source = listSource;
                    }
                    if (rule.Experiment is { } experiment && variant is not null) RecordVariant(experiment, variant);
                }
            }
            Read[t.Name] = new TunedValue(t.Name, text, source, variant);
        }
    }

    /// <summary>Tells analytics once which variant of an experiment this device plays.</summary>
    static void RecordVariant(string experiment, string variant)
    {
        var key = ExperimentKeyPrefix + experiment;
        if (Prefs.GetString(key, "") == variant) return;
        Prefs.SetString(key, variant);
        SDKBinding.Instance.Analystic_EventCount(ExperimentEvent, new Dictionary<string, object?> { ["experiment"] = experiment, ["variant"] = variant });
    }

    static LevelTuning Evaluate(int level)
    {
        var values = new List<TunedValue>(All.Count);
        var rotate = Seconds(RotateSeconds, level, int.MaxValue, values);
        var spin = Seconds(OpponentSpinSeconds, level, rotate, values);
        var door = Seconds(DoorOpenSeconds, level, int.MaxValue, values);
        var player = Mix(PlayerBagMix, level, values);
        var opponent = Mix(OpponentBagMix, level, values);
        var tip = Read[StartTip.Name];
        var tipText = tip.Value.Length > StartTip.Max ? tip.Value[..StartTip.Max] : tip.Value;
        values.Add(tip with { Value = tipText });
        return new LevelTuning(rotate, spin, door, player, opponent, tipText, values);
    }

    static int Seconds(Tunable t, int level, int atMost, List<TunedValue> values)
    {
        var defaultValue = int.Parse(t.Default, CultureInfo.InvariantCulture);
        var read = Read[t.Name];
        var seconds = 0;
        if (!LevelCurve.TryPick(read.Value, level, out var step) || (step is not null && !KMParamManager.TryReadInt(step, out seconds)))
        {
            BadOnce(t, read.Value);
            values.Add(new TunedValue(t.Name, t.Default, DefaultSource));
            return defaultValue;
        }
        if (step is null)
        {
            values.Add(new TunedValue(t.Name, t.Default, DefaultSource, read.Variant));
            return defaultValue;
        }
        var clamped = Math.Clamp(seconds, t.Min, Math.Max(t.Min, Math.Min(t.Max, atMost)));
        if (clamped != seconds) WarnOnce(t.Name, read.Value + "@" + seconds, $"{t.Name} {seconds} is outside {t.Min}..{Math.Min(t.Max, atMost)}; {clamped} is used");
        values.Add(read with { Value = clamped.ToString(CultureInfo.InvariantCulture) });
        return clamped;
    }

    static ColourMix Mix(Tunable t, int level, List<TunedValue> values)
    {
        var read = Read[t.Name];
        var mix = ColourMix.Even;
        if (!LevelCurve.TryPick(read.Value, level, out var step) || (step is not null && !ColourMix.TryParse(step, out mix)))
        {
            BadOnce(t, read.Value);
            values.Add(new TunedValue(t.Name, t.Default, DefaultSource));
            return ColourMix.Even;
        }
        if (step is null)
        {
            values.Add(new TunedValue(t.Name, t.Default, DefaultSource, read.Variant));
            return ColourMix.Even;
        }
        var clamped = mix.Clamped();
        if (clamped != mix) WarnOnce(t.Name, read.Value + "@" + mix, $"{t.Name} {mix} does not fill a bag of {ColourMix.BagSize}; {clamped} is used");
        values.Add(read with { Value = clamped.ToString() });
        return clamped;
    }

    static void BadOnce(Tunable t, string value)
    {
        if (Warned.Add(t.Name + "\n" + value)) KMParamManager.LogBadValue(t.Name, value, t.Default);
    }

    static void WarnOnce(string name, string value, string message)
    {
        // A warning, not an error: the game plays on with the clamped value.
        if (Warned.Add(name + "\n" + value)) Log.Info("Tuning warning: " + message + ".");
    }

    /// <summary>Back to a new process's state: defaults, nothing read, nothing warned, no listener.</summary>
    internal static void Reset()
    {
        Current = LevelTuning.Defaults;
        Read.Clear();
        Warned.Clear();
        _readFrom = null;
        _everRead = false;
        LevelTuned = null;
    }
}
