namespace RingClash.Backend;

/// <summary>Identifiers the backend hands out: 32 lower-case hex digits of a random GUID.</summary>
internal static class BackendIds
{
    public static string New() => Guid.NewGuid().ToString("N");
}
