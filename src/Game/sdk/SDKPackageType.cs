namespace RingClash.Game.Sdk;

/// <summary>
/// The known integrations, each named kind, underscore, integration name. The order is the order
/// of the configuration list, of service creation and of the first-match lookup.
/// </summary>
public enum SDKPackageType
{
    Analystic_Umeng,
    Analystic_FaceBookAnalystic,
    Analystic_AppsFlyer,
    Analystic_Adjust,
    Analystic_Partner,
    Analystic_Tamber,
    Share_Share,
    Ads_IronSource,
    Ads_TouTiaoAds,
    Ads_VexelAds,
    Ads_Admob,
    Ads_Topon,
    Ads_DSBUAds,
    Ads_DSISAds,
    Feedback_AliFeedback,
    Leaderboard_GameCenter,
    Unidentify,
}
