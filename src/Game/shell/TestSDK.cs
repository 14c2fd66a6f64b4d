/*
 * Draws a grid of debug buttons in the GUI pass and runs a service call, a toggle or a price log
 * when one is pressed. OnFirstFrame turns the screen width into static layout values that
 * GUIButton needs to place anything; OnGui then draws the grid unless it is hidden. Answers arrive
 * through callbacks and go to the log or to logLabel. The price code stands apart: madecoffee
 * steps ResultCoffee through a progression kept in Prefs, while ResultCoffee2 computes the same
 * rule in memory. Flags and layout are static, so they outlive the component until ResetStatics
 * clears them.
 */
using System.Globalization;
using RingClash.Engine;
using RingClash.Game.Net;
using RingClash.Game.Sdk;
using RingClash.Game.Tuning;

namespace RingClash.Game.Shell;

/// <summary>
/// The on-screen debug panel: a grid of buttons that exercise the service facade, the rankings and
/// an upload, four banner fields, and the shop-counter price progression written to the log.
/// </summary>
public class TestSDK : Singleton<TestSDK>
{
    private static float coef = 0.04f;
    private static float startPos_x;
    private static float startPos_y;
    private static float buttonSize_Width;
    private static float buttonSize_Height;
    private static float interval_x;
    private static float interval_y;
    private static bool TEST;
    private static bool HIDE;
    public static bool SKIP_ADS;
    public static bool USE_SDK_LOG;

    public UiText? logLabel;
    public string BannerWidth = "";
    public string BannerHeight = "";
    public string BannerPosx = "";
    public string BannerPosy = "";

    /// <summary>The counter whose prices the "Umeng" button logs.</summary>
    const string CounterName = "柜台1/柜台2/经理";

    /// <summary>One step of a counter's price progression.</summary>
    internal sealed record CoffeeSeller(int lv, double pAdd, double price);

    /// <summary>The grid's place and size, from the screen width (kept for tests and the host).</summary>
    internal static (float X, float Y, float Width, float Height, float GapX, float GapY) Layout =>
        (startPos_x, startPos_y, buttonSize_Width, buttonSize_Height, interval_x, interval_y);

    protected override void OnFirstFrame()
    {
        float w = Screen.Width;
        float h = Screen.Height;
        // Heights scale with the width too, so the grid keeps its proportions. At 1000 wide the
        // margin is 40, a button 80 by 48 and the gaps 16; the tenth column ends at 40 + 9 * 96 +
        // 80 = 984, just inside. The size is read once, so a later resize does not move the grid.
        startPos_x = coef * w;
        startPos_y = coef * w;
        buttonSize_Width = 2 * w * coef;
        buttonSize_Height = w * 1.2f * coef;
        interval_x = w * 0.4f * coef;
        interval_y = w * 0.4f * coef;
        var size = "屏幕宽高：x：" + Screen.Width + "y:" + Screen.Height;
        Log.Info(size);
        if (logLabel is not null) logLabel.Text = size;
        Log.Info("屏幕比" + Screen.Width / Screen.Height);
    }

    protected override void OnGui()
    {
        // Only ResetStatics clears HIDE, so one press of 隐藏 removes the panel for the rest of the
        // run, the 测试 switch included.
        if (HIDE) return;
        if (GUIButton(0, 9, "测试")) TEST = !TEST;
        if (!TEST) return;

        var sdk = SDKBinding.Instance;
        if (GUIButton(1, 9, "隐藏")) HIDE = true;
        if (GUIButton(2, 9, "跳过广告")) SKIP_ADS = !SKIP_ADS;
        if (GUIButton(3, 9, "日志")) USE_SDK_LOG = !USE_SDK_LOG;
        if (GUIButton(0, 0, "Video")) LogFlag(sdk.PlayVideo(_ => { }));
        if (GUIButton(0, 1, "Inter")) LogFlag(sdk.PlayInter(_ => { }));
        if (GUIButton(0, 2, "BannerShow")) LogFlag(sdk.ShowBanner());
        if (GUIButton(0, 3, "BannerHide")) sdk.HideBanner();
        if (GUIButton(0, 4, "Feedback")) LogFlag(sdk.ShowFeedback());
        // The button call comes first so that it is drawn whatever the review state, which is
        // asked only on a press.
        if (GUIButton(1, 0, "评论") && !sdk.AlreadyReview()) LogFlag(sdk.Review(OnReviewed));
        if (GUIButton(1, 1, "Umeng"))
        {
            LogFlag(sdk.Analystic_PlayerLevel(1));
            madecoffee();
        }
        if (GUIButton(1, 2, "Share")) LogFlag(sdk.Share(ShareContentType.LocalImage, _ => { }));
        if (GUIButton(1, 3, "LeaderBoard")) LogFlag(sdk.ShowLeaderBoard());
        if (GUIButton(2, 0, "Show FB Banner")) LogFlag(sdk.ShowBanner());
        if (GUIButton(2, 1, "Hide FB Banner")) sdk.HideBanner();
        if (GUIButton(3, 0, "Get Server Time")) sdk.GetServerTime(ShowInLabel);
        if (GUIButton(3, 2, "Up Rank score")) sdk.uploadScore("DEBUG", 1, 11.2f);
        if (GUIButton(3, 3, "Show Today Rank")) sdk.todayRankInfo(ShowInLabel);
        if (GUIButton(3, 4, "Show Total Rank")) sdk.totalRankInfo(ShowInLabel);
        if (GUIButton(4, 1, "Test Upload Image"))
        {
            HttpUtils.AsyncUploadFile(ParamsDefine.KMSERVER_URL_UPLOADIMAGE, GameSettings.UploadTestFile, "aaaa.jpg", OnUploaded);
        }
        GUIButton(4, 2, "Test Log10");
        if (GUIButton(4, 3, "Tuning")) ShowInLabel(true, GameTuning.Describe());

        DebugGui.BeginRow();
        // The edited text is stored and passed in again on the next pass; without that, typing
        // would be lost.
        BannerWidth = GUITextField(BannerWidth, 80f);
        BannerHeight = GUITextField(BannerHeight, 80f);
        BannerPosx = GUITextField(BannerPosx, 80f);
        BannerPosy = GUITextField(BannerPosy, 80f);
        DebugGui.EndRow();
    }

    /// <summary>
    /// Row first, then column, both from 0: (3, 4) lies three steps down and four to the right.
    /// </summary>
    public static bool GUIButton(int y, int x, string text)
    {
        var rect = new Rect(
            startPos_x + x * (buttonSize_Width + interval_x),
            startPos_y + y * (buttonSize_Height + interval_y),
            buttonSize_Width,
            buttonSize_Height);
        return DebugGui.Button(rect, text);
    }

    public string GUITextField(string? text, float width = 50.0f) => DebugGui.TextField(text ?? "", width);

    void OnReviewed(bool ok)
    {
        var text = ok ? "评论成功" : "评论失败";
        Log.Error(text);
        if (logLabel is not null) logLabel.Text = text;
    }

    void ShowInLabel(bool ok, string text)
    {
        if (logLabel is not null) logLabel.Text = text;
    }

    // Runs on the upload's worker thread: only the logging is handed to the main thread.
    static void OnUploaded(string text) => UFThreadLoom.QueueOnMainThread(() => Log.Info("result:" + text));

    /// <summary>
    /// Logs at error level for true as well, so such a line alone does not mean a failure.
    /// </summary>
    static void LogFlag(bool flag) => Log.Error(flag.ToString());

    /// <summary>One step of the stored progression of counter <paramref name="name"/>.</summary>
    internal CoffeeSeller ResultCoffee(string name, int Coefficient, bool isAdd = true)
    {
        // With nothing stored, a counter starts at level 1 with Coefficient as its price.
        var price = Prefs.GetInt(name + "_price", Coefficient);
        var level = Prefs.GetInt(name + "_level", 1);
        var add = BaseIncrement(Stage(level)) * Coefficient;
        // The last level of a stage makes a jump. With Coefficient 60, level 24 costs 1440, so add
        // is 2 * 1440 + 3 * 60 = 3060 and level 25 costs 4500. The cast keeps the doubling from
        // overflowing int.
        if (Stage(level + 1) != Stage(level)) add = 2 * (double)price + 3 * add;
        if (isAdd)
        {
            // The stored price stops at int.MaxValue, whereas ResultCoffee2 keeps growing in
            // double.
            Prefs.SetInt(name + "_price", Saturate(price + add));
            Prefs.SetInt(name + "_level", level + 1);
        }
        return new CoffeeSeller(level, add, price);
    }

    /// <summary>The progression from level 1 up to <paramref name="level"/>, in double precision and without storage.</summary>
    internal CoffeeSeller? ResultCoffee2(int level, int Coefficient)
    {
        double price = Coefficient;
        // A level outside 1 to 749 logs all the steps and returns null.
        for (var l = 1; l <= 749; l++)
        {
            var add = BaseIncrement(Stage(l)) * Coefficient;
            if (Stage(l + 1) != Stage(l)) add = 2 * price + 3 * add;
            Log.Info("lv:" + l + "_dlv:" + Stage(l) + "_pAdd:" + Number(add) + "_price:" + Number(price));
            if (l == level) return new CoffeeSeller(level, add, price);
            price += add;
        }
        return null;
    }

    public void madecoffee()
    {
        // Resetting both keys makes each run log the same sequence, with r.lv equal to n; it
        // overwrites the stored progress and leaves level 750 behind.
        Prefs.SetInt(CounterName + "_price", 60);
        Prefs.SetInt(CounterName + "_level", 1);
        for (var n = 1; n <= 749; n++)
        {
            var r = ResultCoffee(CounterName, 60, true);
            var cost = costUpgrade(n);
            Log.Info("lv:" + r.lv + "_pAdd:" + Number(r.pAdd) + "_price:" + Number(r.price) + "_upgrade:" + Number(cost));
        }
    }

    /// <summary>
    /// Dividing by 57.0 keeps the fraction, so the cost rises at each level: 84 at level 57.
    /// </summary>
    public double costUpgrade(int lv) => 3 * Math.Pow(28, lv / 57.0);

    /// <summary>
    /// Stages last 25 levels below 150 and 50 from there on: 149 gives 5, 150 gives 6, 200 gives 7.
    /// </summary>
    static int Stage(int level) => level >= 150 ? (level - 150) / 50 + 6 : level / 25;

    /// <summary>
    /// Triples per stage up to 729 at stage 6, then grows fivefold: 3645 at stage 7.
    /// </summary>
    static double BaseIncrement(int stage) => stage <= 6 ? Math.Pow(3, stage) : Math.Pow(3, 6) * Math.Pow(5, stage - 6);

    static int Saturate(double value)
    {
        var whole = Math.Truncate(value);
        // Checked before the cast, because casting a double beyond int's range gives no dependable
        // value.
        return whole >= int.MaxValue ? int.MaxValue : (int)whole;
    }

    // Log lines use the plain decimal form with a point, whatever the machine's locale.
    static string Number(double value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Puts the panel back to its state at the start of a run (tests, a new headless world): no layout until its first frame.</summary>
    internal static void ResetStatics()
    {
        startPos_x = startPos_y = buttonSize_Width = buttonSize_Height = interval_x = interval_y = 0f;
        TEST = false;
        HIDE = false;
        SKIP_ADS = false;
        USE_SDK_LOG = false;
    }
}
