using RingClash.Engine;
using RingClash.Game.Shell;

namespace RingClash.Game.Sdk;

/// <summary>
/// Opens the app's store page so that the user can rate it, and judges on their return, by how
/// long the app stayed in the background, whether they did.
/// </summary>
public class SDKRateUs : Singleton<SDKRateUs>
{
    /// <summary>Preferences key holding 1 once the user is judged to have rated.</summary>
    public const string RateUsKey = "_KELMAR_RATE_US_";

    /// <summary>Seconds away from the app that count as having rated.</summary>
    public const long RateSeconds = 14;

    const string StoreLink = "market://details?id=";

    private long _timeCheck;
    private Action<bool>? _callback;
    public bool isRateUsed;

    /// <summary>Opens the own store page; the next resume answers <paramref name="callback"/> (a later call replaces it).</summary>
    public void Review(Action<bool> callback)
    {
        _callback = callback;
        Activity.Current.StartActivity(new Intent(Intent.ActionView, StoreUri(App.PackageId)));
    }

    public void RateInApp() { }

    public bool isHasRateUs() => isRateUsed;

    public bool isNotchScreen() => false;

    public void OnRateToHuawei() => RateToOther("com.google.android.apps.maps", "com.huawei.appmarket");

    /// <summary>Opens the store page of <paramref name="appPkg"/> in the store app <paramref name="marketPkg"/>; not in development.</summary>
    public static void RateToOther(string appPkg, string marketPkg)
    {
        if (App.IsDevelopment) return;
        var intent = new Intent();
        intent.SetAction(Intent.ActionView);
        intent.SetData(StoreUri(appPkg));
        intent.SetPackage(marketPkg);
        Activity.Current.StartActivity(intent);
    }

    protected override void OnFirstFrame() => isRateUsed = false;

    protected override void OnPauseChanged(bool paused)
    {
        if (isRateUsed) return;
        if (paused)
        {
            _timeCheck = NowSeconds();
            return;
        }
        // Taken before it is answered, so a callback that asks for another review keeps that one pending.
        var callback = _callback;
        _callback = null;
        if (callback is null) return;
        if (_timeCheck != 0 && NowSeconds() - _timeCheck >= RateSeconds)
        {
            isRateUsed = true;
            Prefs.SetInt(RateUsKey, 1);
            // The judgement stands in memory whatever the disk does (a failed flush logs itself and
            // never throws); the caller still hears it.
            Prefs.Flush();
        }
        _timeCheck = 0;
        callback(isRateUsed);
    }

    static PlatformUri StoreUri(string package) => PlatformUri.Parse(StoreLink + package);

    static long NowSeconds() => (long)Math.Round(Clock.Wall.GetUtcNow().ToUnixTimeMilliseconds() / 1000.0);
}
