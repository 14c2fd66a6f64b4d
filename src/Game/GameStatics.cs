using RingClash.Game.Battle;
using RingClash.Game.Net;
using RingClash.Game.Sdk;
using RingClash.Game.Shell;
using RingClash.Game.Tuning;

namespace RingClash.Game;

/// <summary>The process-wide state of the game's classes, in one place.</summary>
public static class GameStatics
{
    /// <summary>
    /// Back to the state a new process has: no singletons, no service components, no listeners, the
    /// first level, an empty pool, start-up not run, no registered service classes, no dispatcher and
    /// the debug panel's switches off. Tests and checks that start a fresh world in the same process
    /// call this after resetting the engine.
    /// </summary>
    public static void Reset()
    {
        GameManager.instance = null!;
        GameManager.isCoolDown = false;
        GameData.EventLevelId = 1;
        UIManager.instance = null!;
        UIManager.ResetListeners();
        MusicBase.instance = null!;
        SourceBase.instance = null!;
        VibrationController.instance = null!;
        ObjectPool.GetInstance().ResetPool();
        SDKBinding.ResetStatics();
        SDKFactory.ResetClasses();
        Singleton<SDKBinding>.ResetInstance();
        Singleton<SDKRateUs>.ResetInstance();
        Singleton<SDKService>.ResetInstance();
        Singleton<SDKBundleUpdate>.ResetInstance();
        Singleton<KMParamManager>.ResetInstance();
        Singleton<TestSDK>.ResetInstance();
        UFThreadLoom.ResetProcessState();
        TestSDK.ResetStatics();
        GameTuning.Reset();
    }
}
