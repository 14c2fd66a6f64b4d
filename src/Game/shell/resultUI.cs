using RingClash.Engine;

namespace RingClash.Game.Shell;

/// <summary>The result screen: a panel for a won level and one for a lost level.</summary>
public sealed class resultUI : Behaviour
{
    public SceneObject SuccessObj = null!;

    public SceneObject FaildObj = null!;

    public void ShowResult(bool isSuccess)
    {
        SuccessObj.SetShown(isSuccess);
        FaildObj.SetShown(!isSuccess);
    }
}
