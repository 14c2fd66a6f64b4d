namespace RingClash.Engine;

/// <summary>
/// The haptics stand-in: generators are prepared and released; a light impact is one vibration
/// of <see cref="ImpactMilliseconds"/> ms at <see cref="ImpactAmplitude"/> (of 1–255). The window
/// host turns each impact into a short camera nudge; headless, impacts are counted.
/// </summary>
public static class Haptics
{
    public const int ImpactMilliseconds = 20;
    public const int ImpactAmplitude = 40;

    public static bool Prepared { get; private set; }

    public static int Impacts { get; private set; }

    /// <summary>Told on the main thread for each light impact.</summary>
    public static event Action? Impacted;

    public static void Prepare() => Prepared = true;

    public static void Release() => Prepared = false;

    public static void LightImpact()
    {
        Impacts++;
        Impacted?.Invoke();
    }

    internal static void Reset()
    {
        Prepared = false;
        Impacts = 0;
        Impacted = null;
    }
}
