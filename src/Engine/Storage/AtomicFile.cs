namespace RingClash.Engine;

/// <summary>
/// Replaces a file whole or not at all: the bytes go to a temporary file beside it, are synced to
/// disk and renamed over the target, so a process killed mid-write leaves the old file and at
/// most a stale temporary file.
/// </summary>
public static class AtomicFile
{
    /// <summary>Ends the name of the temporary file written beside a target.</summary>
    public const string TempSuffix = ".tmp";

    public static string TempPath(string path) => path + TempSuffix;

    /// <summary>Writes <paramref name="data"/> to <paramref name="path"/>; on failure the temporary file is removed and the old file stands.</summary>
    public static void Write(string path, ReadOnlySpan<byte> data)
    {
        var temp = TempPath(path);
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(data);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Removes a file if it can; a file that will not go is left for the next try.</summary>
    public static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
