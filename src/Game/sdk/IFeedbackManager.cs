namespace RingClash.Game.Sdk;

/// <summary>A feedback service.</summary>
public interface IFeedbackManager
{
    SDKUnitInfo? sdkInfo { get; set; }

    void Initial(SDKUnitInfo info);

    void ShowFeedback();

    void CloseFeedback();

    /// <summary>Answers with the number of unread feedback replies.</summary>
    void getUnreadCount(Action<int> callback);
}
