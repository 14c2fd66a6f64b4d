/*
 * Leaderboard contract that SDKBinding holds in one slot and initialises straight after creation.
 */
namespace RingClash.Game.Sdk;

/// <summary>A leaderboard service.</summary>
public interface IGameCenterManager
{
    SDKUnitInfo? sdkInfo { get; set; }

    void Initial(SDKUnitInfo info);

    void ShowLeaderBoard();

    void SubmitScores(string LeaderBoardID, long scores);
}
