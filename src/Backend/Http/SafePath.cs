namespace RingClash.Backend.Http;

/// <summary>Relative file names from outside, kept inside the folder they name a file of.</summary>
internal static class SafePath
{
    /// <summary>
    /// True for "a/b/c.txt": segments separated by "/", none empty, "." or "..", and no backslash,
    /// colon or control character anywhere (so no drive, no absolute path, no way up).
    /// </summary>
    public static bool IsPlainRelative(string name)
    {
        if (name.Length is 0 or > 1024)
            return false;
        if (name.Any(c => c is '\\' or ':' || char.IsControl(c)))
            return false;
        return name.Split('/').All(segment => segment is not ("" or "." or ".."));
    }

    /// <summary>The full path of <paramref name="relative"/> under <paramref name="root"/>, or null if it is not plain.</summary>
    public static string? Resolve(string root, string relative)
    {
        if (!IsPlainRelative(relative))
            return null;
        var fullRoot = Path.GetFullPath(root);
        var full = Path.GetFullPath(Path.Combine(fullRoot, relative));
        // A second guard that does not depend on the rules above.
        return full.StartsWith(Path.TrimEndingDirectorySeparator(fullRoot) + Path.DirectorySeparatorChar, StringComparison.Ordinal)
            ? full
            : null;
    }
}
