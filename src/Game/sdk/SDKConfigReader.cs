using System.Text.Json;
using RingClash.Engine;

namespace RingClash.Game.Sdk;

/// <summary>
/// Turns the shipped configuration file into the full list of integrations, in enumeration order,
/// with the file's selections applied. Without a file nothing is selected.
/// </summary>
public static class SDKConfigReader
{
    /// <summary>The resource path: folder, slash, file name without ".json".</summary>
    public static readonly string ConfigResourcePath =
        SDKDefine.SDK_CONFIG_FILE_PATH + "/" + Path.GetFileNameWithoutExtension(SDKDefine.SDK_CONFIG_FILE_NAME);

    static readonly SDKPackageTheme[] Themes = Enum.GetValues<SDKPackageTheme>();
    static readonly string[] ThemeNames = Array.ConvertAll(Themes, t => t.ToString());
    static readonly SDKPackageType[] Types = Enum.GetValues<SDKPackageType>();
    static readonly string[] TypeNames = Array.ConvertAll(Types, t => t.ToString());

    // Members map by their exact names onto the records' public fields and properties; keys the
    // records lack are skipped, and a value of the wrong JSON type throws.
    static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    /// <summary>
    /// The full list with the file's selections applied. A missing file gives the initial list; text
    /// the JSON reader rejects throws its <see cref="JsonException"/> to the caller.
    /// </summary>
    public static SDKConfigData ReadConfigData()
    {
        var text = Assets.Text(ConfigResourcePath);
        var config = GetInitConfigData();
        if (text is null) return config;
        var file = JsonSerializer.Deserialize<SDKConfigData>(text, Json)
            ?? throw new JsonException($"The service configuration \"{ConfigResourcePath}\" holds null instead of an object.");
        foreach (var entry in file.allState ?? [])
        {
            if (entry is not { selected: true }) continue;
            var state = config.allState.Find(s => string.Equals(s.sdkName, entry.sdkName, StringComparison.Ordinal));
            if (state is null) continue;
            state.selected = true;
            if (state.sdkTheme != SDKPackageTheme.Ads) continue;
            state.bannerSelected = entry.bannerSelected;
            state.interSelected = entry.interSelected;
            state.videoSelected = entry.videoSelected;
        }
        return config;
    }

    /// <summary>One unselected entry per integration (all but <see cref="SDKPackageType.Unidentify"/>), ad flags on.</summary>
    public static SDKConfigData GetInitConfigData()
    {
        var config = new SDKConfigData();
        foreach (var type in Types)
        {
            if (type == SDKPackageType.Unidentify) continue;
            var name = type.ToString();
            var parts = name.Split('_');
            config.allState.Add(new SDKUnitState(GetSDKPackageTheme(parts[0]), name, parts[1]));
        }
        return config;
    }

    /// <summary>The first integration, in enumeration order, whose name occurs in the text; else Unidentify.</summary>
    public static SDKPackageType GetSDKPackageType(string sdkType) => FirstNamedIn(sdkType, Types, TypeNames, SDKPackageType.Unidentify);

    /// <summary>The first kind, in enumeration order, whose name occurs in the text; else Unidentify.</summary>
    public static SDKPackageTheme GetSDKPackageTheme(string sdkTheme) => FirstNamedIn(sdkTheme, Themes, ThemeNames, SDKPackageTheme.Unidentify);

    static T FirstNamedIn<T>(string text, T[] values, string[] names, T fallback)
    {
        for (var i = 0; i < values.Length; i++)
        {
            if (text.Contains(names[i], StringComparison.Ordinal)) return values[i];
        }
        return fallback;
    }
}
