namespace RingClash.Game.Content;

/// <summary>
/// The sizes of the game's text, steps of one ratio (a perfect fourth) up from the body size, so
/// every screen reads as one family.
/// </summary>
internal static class TypeScale
{
    const float Ratio = 4f / 3f;

    public const float Body = 27f;
    public const float Small = Body / Ratio;
    public const float Lead = Body * Ratio;
    public const float Heading = Lead * Ratio;
    public const float Title = Heading * Ratio;

    /// <summary>The game's name on the loading card.</summary>
    public const float Hero = Title * Ratio;

    /// <summary>The countdown's digits, read from across the arena.</summary>
    public const float Display = Hero * Ratio * Ratio;
}
