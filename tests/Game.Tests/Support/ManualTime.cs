namespace RingClash.Game.Tests.Support;

/// <summary>A calendar clock that moves only when a test moves it.</summary>
public sealed class ManualTime(DateTimeOffset start) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = start;

    /// <summary>The zone of local times; the machine's own unless a test picks one.</summary>
    public TimeZoneInfo Zone { get; init; } = TimeZoneInfo.Local;

    public override DateTimeOffset GetUtcNow() => Now;

    public override TimeZoneInfo LocalTimeZone => Zone;

    public void Advance(double seconds) => Now = Now.AddSeconds(seconds);
}
