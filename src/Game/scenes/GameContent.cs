using RingClash.Engine;
using RingClash.Game.Battle;

namespace RingClash.Game.Content;

/// <summary>Registers the game's scenes (build index 0 the loader, 1 the game) and the unit templates.</summary>
public static class GameContent
{
    public static void Register()
    {
        Engine.Scenes.Register(LoaderScene.Name, LoaderScene.Build);
        Engine.Scenes.Register(GameScene.Name, GameScene.Build);
        foreach (var color in Enum.GetValues<HammerColor>())
        {
            Templates.Register(ResourcePaths.Templates + color, () => HammerTemplate.Build(color));
        }
    }
}
