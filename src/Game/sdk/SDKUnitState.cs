namespace RingClash.Game.Sdk;

/// <summary>One integration of the configuration: its kind, names and the flags that switch it and its ad services on.</summary>
public class SDKUnitState
{
    private readonly List<Action<string, bool>> onSelectedChange = [];

    public SDKUnitInfo sdkInfo = new();
    public SDKPackageTheme sdkTheme;
    public string sdkType = "";
    public string sdkName = "";

    private bool _selected;
    private bool _bannerSelected = true;
    private bool _interSelected = true;
    private bool _videoSelected = true;

    /// <summary>Used by the JSON reader; nothing selected, the ad flags on.</summary>
    public SDKUnitState() { }

    public SDKUnitState(SDKPackageTheme sdkTheme, string sdkType, string sdkName)
    {
        this.sdkTheme = sdkTheme;
        this.sdkType = sdkType;
        this.sdkName = sdkName;
    }

    public bool selected
    {
        get => _selected;
        set => Change(ref _selected, value);
    }

    public bool bannerSelected
    {
        get => _bannerSelected;
        set => Change(ref _bannerSelected, value);
    }

    public bool interSelected
    {
        get => _interSelected;
        set => Change(ref _interSelected, value);
    }

    public bool videoSelected
    {
        get => _videoSelected;
        set => Change(ref _videoSelected, value);
    }

    /// <summary>The listener hears the entry's <see cref="sdkType"/> and <see cref="selected"/> after any flag really changes.</summary>
    public void AddListener(Action<string, bool> listener) => onSelectedChange.Add(listener);

    public void RemoveListener(Action<string, bool> listener) => onSelectedChange.Remove(listener);

    // Every flag reports the selection, not itself: listeners only care whether the entry is in use.
    void Change(ref bool flag, bool value)
    {
        if (flag == value) return;
        flag = value;
        foreach (var listener in onSelectedChange.ToArray()) listener(sdkType, _selected);
    }
}
