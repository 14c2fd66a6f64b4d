namespace RingClash.Game;

/// <summary>Where the game's templates live among the app's resources.</summary>
public static class ResourcePaths
{
    /// <summary>The templates' folder: the unit templates by colour name, and the pool's templates by name.</summary>
    public const string Templates = "Prefabs/";
}
