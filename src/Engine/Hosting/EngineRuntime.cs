namespace RingClash.Engine;

/// <summary>Brings the whole engine back to the state of a fresh process (tests, a new headless world).</summary>
public static class EngineRuntime
{
    /// <summary>
    /// Forgets every object, scene, template, input, clock and platform record; opens the preferences
    /// store and puts the data folder at <paramref name="dataFolder"/>; seeds the random generator.
    /// </summary>
    public static void Reset(string dataFolder, int seed = 1)
    {
        World.Reset();
        Clock.Reset();
        Input.Reset();
        Scenes.Reset();
        Templates.Reset();
        Ui.Reset();
        DebugGui.Reset();
        Mixer.Reset();
        App.Reset();
        Device.Reset();
        Haptics.Reset();
        AnalyticsKit.Reset();
        Activity.Reset();
        Screen.Reset();
        Assets.ResetRoots();
        Prefs.Reset();
        App.DataFolder = dataFolder;
        Directory.CreateDirectory(App.DataFolder);
        Prefs.Open(App.DataFolder);
        Rng.Seed(seed);
    }
}
