/*
 * Exercises the preference store and the layered settings against real files in DataFolder. A
 * restart is imitated by calling EngineRuntime.Reset on the same folder, so a read after it sees
 * what was flushed to disk and not what was in memory. The store tests damage or block files on
 * purpose, then look at the values, the files left behind and the logged errors together. The
 * settings tests load a file, an environment table and command-line pairs, and check which source
 * wins and which names and values are refused.
 */
using System.Collections;
using RingClash.Engine;
using Xunit;

namespace RingClash.Engine.Tests;

public class StorageTests : EngineTest
{
    [Fact]
    public void Flushed_values_survive_a_restart_and_unflushed_ones_do_not()
    {
        Prefs.SetInt("EventLevelId", 4);
        Prefs.SetFloat("MusicVolume", 0.3f);
        Prefs.SetString("KMNewUser", "20261223");
        Prefs.Flush();
        // Set after the flush, so it exists only in memory: readable at once, gone after the reset
        // below.
        Prefs.SetInt("late", 1);
        Assert.Equal(1, Prefs.GetInt("late"));

        EngineRuntime.Reset(DataFolder);
        Assert.Equal(4, Prefs.GetInt("EventLevelId", 1));
        Assert.Equal(0.3f, Prefs.GetFloat("MusicVolume", 1f));
        Assert.Equal("20261223", Prefs.GetString("KMNewUser"));
        Assert.False(Prefs.Has("late"));
        // The key is stored as a float, so reading it as an int yields the caller's default, 7,
        // and not a converted 0.3.
        Assert.Equal(7, Prefs.GetInt("MusicVolume", 7));
        Prefs.Delete("EventLevelId");
        Assert.Equal(1, Prefs.GetInt("EventLevelId", 1));
    }

    [Fact]
    public void A_stale_temporary_file_from_a_crash_is_ignored()
    {
        Prefs.SetInt("a", 1);
        Prefs.Flush();
        // Cut-off JSON, as a crash in mid-write would leave it. Had the reset read it as the
        // store, the value 1 would be lost and an error logged; instead the leftover is deleted
        // quietly.
        File.WriteAllText(Prefs.FilePath + ".tmp", "{ half a wri");
        EngineRuntime.Reset(DataFolder);
        Assert.Equal(1, Prefs.GetInt("a"));
        Assert.False(File.Exists(Prefs.FilePath + ".tmp"));
        Assert.Empty(Logs.Texts(LogLevel.Error));
    }

    /// <summary>
    /// Each case fails for its own reason: broken JSON, a root that is not an object, an entry
    /// without type and value, a value that does not fit its type, a repeated key, a number too
    /// large for an int, a type that is not a string, an escaped lone surrogate, an unknown float
    /// word, and a null root.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1, 2]")]
    [InlineData("{\"a\": 5}")]
    [InlineData("{\"a\": {\"type\": \"int\", \"value\": \"x\"}}")]
    [InlineData("{\"a\": {\"type\": \"int\", \"value\": 1}, \"a\": {\"type\": \"int\", \"value\": 2}}")]
    [InlineData("{\"a\": {\"type\": \"int\", \"value\": 1e39}}")]
    [InlineData("{\"a\": {\"type\": 5, \"value\": 1}}")]
    [InlineData("{\"a\": {\"type\": \"text\", \"value\": \"\\ud800x\"}}")]
    [InlineData("{\"a\": {\"type\": \"float\", \"value\": \"Infinite\"}}")]
    [InlineData("null")]
    public void An_unreadable_store_is_set_aside_and_the_store_starts_empty(string content)
    {
        Directory.CreateDirectory(DataFolder);
        File.WriteAllText(Path.Combine(DataFolder, Prefs.FileName), content);
        EngineRuntime.Reset(DataFolder);
        Assert.False(Prefs.Has("a"));
        // The suffix after "unreadable-" varies, hence the wildcard. Exactly one copy must exist
        // with its content unchanged, so a player's damaged data can still be examined.
        var aside = Assert.Single(Directory.GetFiles(DataFolder, Prefs.FileName + ".unreadable-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains("set aside", Assert.Single(Logs.Texts(LogLevel.Error)));
        // The store must stay usable after setting a file aside: a new value is saved and survives
        // another restart.
        Prefs.SetInt("a", 2);
        Prefs.Flush();
        EngineRuntime.Reset(DataFolder);
        Assert.Equal(2, Prefs.GetInt("a"));
    }

    [Fact]
    public void Every_value_the_store_accepts_is_written_and_read_back()
    {
        Directory.CreateDirectory(DataFolder);
        // 1e39 is beyond float.MaxValue (about 3.4e38), so it reads as positive infinity. The same
        // number under type "int" makes the whole store unreadable in the test above.
        File.WriteAllText(Path.Combine(DataFolder, Prefs.FileName), """{"big": {"type": "float", "value": 1e39}}""");
        EngineRuntime.Reset(DataFolder);
        Assert.Equal(float.PositiveInfinity, Prefs.GetFloat("big"));
        // JSON has no number literal for NaN or the infinities, so these need a form of their own
        // in the file; the remaining values test the extremes, the sign of zero and rounding.
        float[] floats = [float.NaN, float.PositiveInfinity, float.NegativeInfinity, float.MaxValue, float.Epsilon, -0f, 0.1f];
        for (var i = 0; i < floats.Length; i++) Prefs.SetFloat("f" + i, floats[i]);
        Prefs.SetInt("min", int.MinValue);
        Prefs.SetString("text", "quote \" slash \\ newline \n 关卡 😀");
        // A lone surrogate has no UTF-8 encoding. The flush must still succeed, and the character
        // comes back as U+FFFD.
        Prefs.SetString("lone", "a\ud800b");
        Assert.True(Prefs.Flush());

        EngineRuntime.Reset(DataFolder);
        Assert.Empty(Logs.Texts(LogLevel.Error));
        Assert.Equal(float.PositiveInfinity, Prefs.GetFloat("big"));
        // Bits are compared because -0f equals 0f as a float, so a lost sign would otherwise go
        // unnoticed.
        for (var i = 0; i < floats.Length; i++) Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(Prefs.GetFloat("f" + i)));
        Assert.Equal(int.MinValue, Prefs.GetInt("min"));
        Assert.Equal("quote \" slash \\ newline \n 关卡 😀", Prefs.GetString("text"));
        Assert.Equal("a\uFFFDb", Prefs.GetString("lone"));
    }

    [Fact]
    public void A_failed_flush_logs_one_error_keeps_the_values_and_the_next_flush_writes_them()
    {
        Prefs.SetInt("a", 1);
        Assert.True(Prefs.Flush());
        var blocker = Prefs.FilePath + ".tmp";
        // A directory standing at the temporary path cannot be opened as a file, which makes the
        // flush fail.
        Directory.CreateDirectory(blocker);
        Prefs.SetInt("a", 2);
        Assert.False(Prefs.Flush());
        Assert.Contains("Preferences not saved", Assert.Single(Logs.Texts(LogLevel.Error)));
        Assert.Equal(2, Prefs.GetInt("a"));
        // The failed flush leaves the previous file whole: disk still holds 1 while memory holds
        // 2.
        Assert.Contains("\"value\": 1", File.ReadAllText(Prefs.FilePath));

        // No value is set again before this flush, so the 2 must have stayed pending after the
        // failure.
        Directory.Delete(blocker);
        Assert.True(Prefs.Flush());
        EngineRuntime.Reset(DataFolder);
        Assert.Equal(2, Prefs.GetInt("a"));
    }

    // The app names its own prefix; the engine has none of its own.
    const string Prefix = "GAME_";

    [Fact]
    public void Settings_take_the_file_then_the_environment_then_the_command_line()
    {
        var file = Path.Combine(DataFolder, "settings.json");
        File.WriteAllText(file, """{"AccountHost": "file-host", "AccountPort": 9000, "DebugPanel": true, "AppKey": "k"}""");
        // The prefix is dropped and underscores and case are ignored, so GAME_ACCOUNT_HOST
        // overrides AccountHost. OTHER_APP_KEY lacks the prefix and is not read at all.
        var env = new Hashtable { ["GAME_ACCOUNT_HOST"] = "env-host", ["GAME_APP_KEY"] = "env-key", ["OTHER_APP_KEY"] = "x" };
        var s = Settings.Load(file, env, Prefix, [new("AppKey", "cli-key")]);
        Assert.Equal("env-host", s.GetString("AccountHost", "default"));
        Assert.Equal(9000, s.GetInt("accountport", 1));
        Assert.True(s.GetBool("DebugPanel", false));
        Assert.Equal("cli-key", s.GetString("AppKey", "default"));
        Assert.Equal("default", s.GetString("OtherAppKey", "default"));
        // A value that is present but cannot be parsed throws; the default serves only for missing
        // names.
        Assert.Throws<FormatException>(() => s.GetInt("AccountHost", 0));
        File.WriteAllText(file, "{\"a\": ");
        Assert.Throws<FormatException>(() => Settings.Load(file, null, Prefix, null));
    }

    [Fact]
    public void Check_refuses_unknown_names_from_the_file_and_bad_values_from_any_source_but_lets_other_tools_variables_pass()
    {
        SettingName[] known = [new("DebugPanel", SettingKind.Boolean), new("AccountPort", SettingKind.WholeNumber), new("AccountHost", SettingKind.Text)];
        var file = Path.Combine(DataFolder, "settings.json");
        // File names are matched loosely too: debug_panel counts as DebugPanel, and "on" is
        // accepted as a boolean.
        File.WriteAllText(file, """{"AccountHost": "h", "debug_panel": "on"}""");
        // GAME_TEST_PG carries the prefix but is not a known name. It passes because it comes from
        // the environment, whereas the misspelt AccountHots from the file is refused below.
        var tools = new Hashtable { ["GAME_TEST_PG"] = "Host=x", ["GAME_ACCOUNT_PORT"] = "9000" };
        Assert.Null(Settings.Load(file, tools, Prefix, null).Check(known));
        Assert.Equal("The setting 'DebugPanel' must be true or false, not 'sometimes' (environment).", Settings.Load(null, new Hashtable { ["GAME_DEBUG_PANEL"] = "sometimes" }, Prefix, null).Check(known));
        Assert.Equal("The setting 'AccountPort' must be a whole number, not '80a' (command line).", Settings.Load(null, null, Prefix, [new("AccountPort", "80a")]).Check(known));
        File.WriteAllText(file, """{"AccountHots": "h"}""");
        Assert.Equal("Unknown setting 'AccountHots' (file); did you mean 'AccountHost'?", Settings.Load(file, null, Prefix, null).Check(known));
    }

    [Fact]
    public void The_engine_takes_the_default_data_folder_and_the_variables_prefix_from_the_app_and_guesses_neither()
    {
        App.Reset();
        try
        {
            Assert.Throws<InvalidOperationException>(() => App.DataFolder);
            App.Name = "SomeGame";
            Assert.Equal("SomeGame", Path.GetFileName(App.DataFolder));
        }
        finally
        {
            // App.Name is static, so it is emptied even when an assertion fails, or later tests
            // would see it.
            App.Name = "";
        }
        // An empty prefix would match PATH and every other variable of the machine, so loading
        // with one is refused.
        Assert.Throws<ArgumentException>(() => Settings.Load(null, new Hashtable { ["PATH"] = "/bin" }, "", null));
    }
}
