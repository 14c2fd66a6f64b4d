using RingClash.Engine;
using RingClash.Game.Battle;

namespace RingClash.Game.Content;

/// <summary>
/// The game's colours. The duel colours are saturated and worn on head and hammer head; the two
/// side tints (a light gold for the player, a mid teal for the opponent) are far from every duel
/// colour and from each other in lightness too, so they stay apart for red-green colour-blind players.
/// </summary>
internal static class Palette
{
    public static readonly Color Red = new(0.92f, 0.12f, 0.10f);
    public static readonly Color Black = new(0.07f, 0.07f, 0.08f);
    public static readonly Color Blue = new(0.12f, 0.32f, 0.96f);

    public static readonly Color PlayerSide = new(1f, 0.85f, 0.25f);
    public static readonly Color OpponentSide = new(0.30f, 0.55f, 0.60f);

    /// <summary>The ground lit under a unit a route will send, and the dots of the opponent's way (lighter than its side, to show on the lanes).</summary>
    public static readonly Color Glow = new(1f, 0.97f, 0.7f);
    public static readonly Color OpponentTrail = new(0.45f, 0.85f, 0.92f);

    public static readonly Color PlayerRing = new(0.42f, 0.34f, 0.16f);
    public static readonly Color OpponentRing = new(0.16f, 0.34f, 0.20f);
    public static readonly Color RingInner = new(0.30f, 0.31f, 0.36f);
    /// <summary>A mown lawn: the floor's checker reads as stripes of cut grass.</summary>
    public static readonly Color Ground = new(0.42f, 0.58f, 0.34f);
    public static readonly Color Plinth = new(0.46f, 0.48f, 0.56f);
    public static readonly Color Rim = new(0.86f, 0.86f, 0.90f);
    public static readonly Color Lane = new(0.50f, 0.52f, 0.60f);
    public static readonly Color Kerb = new(0.92f, 0.92f, 0.95f);
    public static readonly Color Road = new(0.78f, 0.74f, 0.64f);
    public static readonly Color Tile = new(0.90f, 0.87f, 0.78f);
    public static readonly Color Door = new(0.55f, 0.57f, 0.62f);
    public static readonly Color Marker = new(1f, 1f, 1f);
    public static readonly Color Wood = new(0.55f, 0.38f, 0.22f);
    public static readonly Color Body = new(0.94f, 0.91f, 0.85f);
    public static readonly Color Legs = new(0.26f, 0.27f, 0.33f);
    public static readonly Color Eye = new(0.98f, 0.98f, 0.98f);
    public static readonly Color Cage = new(0.86f, 0.88f, 0.92f);
    public static readonly Color Shade = new(0.02f, 0.05f, 0.02f, 0.32f);
    public static readonly Color Stand = new(0.72f, 0.72f, 0.76f);
    public static readonly Color Seats = new(0.30f, 0.38f, 0.62f);
    public static readonly Color Leaves = new(0.20f, 0.45f, 0.22f);
    public static readonly Color LeavesDark = new(0.14f, 0.36f, 0.20f);
    public static readonly Color Hill = new(0.36f, 0.52f, 0.36f);
    public static readonly Color Smoke = new(0.75f, 0.75f, 0.78f);
    public static readonly Color StrikeFlash = new(1f, 0.98f, 0.85f, 0.7f);
    public static readonly Color Shock = new(1f, 1f, 1f, 0.6f);

    public static readonly Color Sky = new(0.30f, 0.52f, 0.88f);
    public static readonly Color Horizon = new(0.80f, 0.87f, 0.95f);
    public static readonly Color Panel = new(0.09f, 0.12f, 0.22f, 0.88f);
    public static readonly Color PanelBorder = new(1f, 1f, 1f, 0.16f);
    public static readonly Color TextShadow = new(0.02f, 0.04f, 0.10f, 0.75f);
    public static readonly Color Go = new(0.16f, 0.62f, 0.28f);
    public static readonly Color Again = new(0.80f, 0.36f, 0.12f);

    public static readonly Color Toggle = new(0.24f, 0.30f, 0.42f);

    public static readonly Color Win = new(0.45f, 1f, 0.45f);
    public static readonly Color Loss = new(1f, 0.42f, 0.36f);
    public static readonly Color Trade = new(0.92f, 0.92f, 0.92f);

    /// <summary>Near black and opaque: every outcome colour reads on it at well over 4.5:1, with any colour vision.</summary>
    public static readonly Color LabelPlate = new(0.04f, 0.05f, 0.08f);

    public static readonly Color Flash = new(1f, 1f, 0.92f, 0.55f);

    /// <summary>Sparks of a strike: the duel colour, with black lifted to a dark grey that shows against the ground.</summary>
    public static Color Spark(HammerColor color) => color == HammerColor.Black ? new Color(0.22f, 0.22f, 0.24f) : Duel(color);

    public static Color Duel(HammerColor color) => color switch
    {
        HammerColor.Red => Red,
        HammerColor.Black => Black,
        HammerColor.Blue => Blue,
    };
}
