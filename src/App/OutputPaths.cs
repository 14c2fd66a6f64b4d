namespace RingClash.App;

/// <summary>Checks, before a run starts, that the places it will write to can be written.</summary>
public static class OutputPaths
{
    /// <summary>Why <paramref name="path"/> cannot serve as the data folder (it is created if missing), or null.</summary>
    public static string? DataFolder(string path)
    {
        if (Full(path, out var full) is string bad) return "The data folder " + bad;
        if (System.IO.File.Exists(full)) return $"The data folder '{full}' is a file, not a folder.";
        return Writable(full) is string why ? $"The data folder '{full}' cannot be written ({why})." : null;
    }

    /// <summary>Why the file that <paramref name="option"/> names cannot be written at the end of a run, or null.</summary>
    public static string? OutputFile(string option, string path)
    {
        if (Full(path, out var full) is string bad) return $"The option {option}: the path " + bad;
        if (Directory.Exists(full)) return $"The option {option} names a folder ('{full}'); give the path of a file.";
        var folder = Path.GetDirectoryName(full)!;
        if (System.IO.File.Exists(folder)) return $"The option {option} names a file in '{folder}', which is a file, not a folder.";
        if (Writable(folder) is string why) return $"The option {option} names a file in '{folder}', which cannot be written ({why}).";
        if (!System.IO.File.Exists(full)) return null;
        try
        {
            // Opened for writing without truncating it: the run writes it only at its end.
            using var _ = new FileStream(full, FileMode.Open, FileAccess.Write);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"The option {option} names '{full}', which cannot be written ({e.Message}).";
        }
    }

    static string? Full(string path, out string full)
    {
        full = "";
        try
        {
            full = Path.GetFullPath(path);
            return null;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"'{path}' is not a usable path ({e.Message}).";
        }
    }

    /// <summary>Creates the folder if needed and a file in it that is gone again at once; why that failed, or null.</summary>
    static string? Writable(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            using var _ = new FileStream(Path.Combine(folder, ".write-test-" + Environment.ProcessId), FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }
}
