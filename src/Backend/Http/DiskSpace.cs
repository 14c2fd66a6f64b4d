namespace RingClash.Backend.Http;

/// <summary>The free space of the disk a folder is on, for the writes that keep some of it free.</summary>
internal static class DiskSpace
{
    /// <summary>Free bytes for this process; the largest number when the size cannot be read (the caps and a failed write still guard the disk).</summary>
    public static long FreeBytes(string folder)
    {
        try
        {
            return new DriveInfo(folder).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return long.MaxValue;
        }
    }
}
