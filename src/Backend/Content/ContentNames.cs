using System.Globalization;
using System.Text;

namespace RingClash.Backend.Content;

/// <summary>A name refused, with the rule it breaks.</summary>
public sealed record NameProblem(string Name, string Rule);

/// <summary>
/// The names a resource file may have. Clients that shipped before they escaped names join the name
/// to the server address as it is, so a name must survive that join ("#", "?" and "%" would not), and
/// it is written into the player's data folder, so it must be a name every file system there takes.
/// </summary>
internal static class ContentNames
{
    /// <summary>Bytes of one segment (between slashes) in UTF-8: file systems allow 255, the client's temporary suffix needs a few.</summary>
    public const int MaxSegmentBytes = 200;

    /// <summary>Bytes of a whole name in UTF-8.</summary>
    public const int MaxNameBytes = 1024;

    public const string FileAndFolder = "a name cannot be both a file and a folder";

    static readonly HashSet<string> DeviceNames = new(StringComparer.OrdinalIgnoreCase)
    {
        "CON", "PRN", "AUX", "NUL", "CONIN$", "CONOUT$",
        "COM0", "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9", "COM¹", "COM²", "COM³",
        "LPT0", "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9", "LPT¹", "LPT²", "LPT³",
    };

    /// <summary>The rule <paramref name="name"/> breaks on its own, or null when it may be published.</summary>
    public static string? Problem(string name)
    {
        if (name.Length == 0)
            return "the name is empty";
        if (Encoding.UTF8.GetByteCount(name) > MaxNameBytes || !MakerConsole.ConsoleText.IsStorable(name, MaxNameBytes))
            return $"the name must be well-formed text of at most {MaxNameBytes} bytes";
        foreach (var c in name)
        {
            if (c is '#' or '?' or '%')
                return $"\"{c}\" is not allowed: a client that joins the name to the address unescaped would ask for another file";
            if (c is '\\' or ':' or '*' or '"' or '<' or '>' or '|')
                return $"\"{c}\" is not allowed: it is not a file name character on every player's disk";
            if (char.IsControl(c))
                return "control characters are not allowed";
            if (IsInvisible(c))
                return $"the invisible or direction-changing character U+{(int)c:X4} is not allowed: the name would not read as it is";
        }
        if (name == BundlePublisher.VersionFileName)
            return "the name is that of the version file";
        foreach (var segment in name.Split('/'))
        {
            if (segment.Length == 0)
                return "a name cannot start or end with \"/\" or hold \"//\"";
            if (segment is "." or "..")
                return "\".\" and \"..\" are not allowed as parts of a name";
            if (segment[0] == '.' || segment[^1] == '.' || char.IsWhiteSpace(segment[0]) || char.IsWhiteSpace(segment[^1]))
                return $"\"{segment}\": a part of a name cannot start or end with a blank or a dot";
            if (Encoding.UTF8.GetByteCount(segment) > MaxSegmentBytes)
                return $"a part of a name is at most {MaxSegmentBytes} bytes";
            if (DeviceNames.Contains(segment.Split('.')[0].TrimEnd()))
                return $"\"{segment}\" is a device name on Windows (CON, PRN, AUX, NUL, COM1…, LPT1…)";
        }
        return null;
    }

    /// <summary>
    /// The rule <paramref name="name"/> breaks among <paramref name="others"/>, the names of the files
    /// it would lie beside: a file where one of them needs a folder, or the other way round.
    /// </summary>
    public static string? Conflict(string name, IEnumerable<string> others)
    {
        foreach (var other in others)
        {
            if (other.Length > name.Length && other.StartsWith(name, StringComparison.Ordinal) && other[name.Length] == '/')
                return $"{FileAndFolder}: \"{name}\" is a folder of \"{other}\"";
            if (name.Length > other.Length && name.StartsWith(other, StringComparison.Ordinal) && name[other.Length] == '/')
                return $"{FileAndFolder}: \"{other}\" is a file";
        }
        return null;
    }

    /// <summary>
    /// Every problem of a set of names that would lie in one folder: each name's own, and each name
    /// that is a file where another name needs a folder.
    /// </summary>
    public static IReadOnlyList<NameProblem> Problems(IEnumerable<string> names)
    {
        var all = names.ToList();
        var problems = new List<NameProblem>();
        var files = new HashSet<string>(StringComparer.Ordinal);
        foreach (var name in all)
        {
            if (Problem(name) is { } rule)
                problems.Add(new NameProblem(name, rule));
            else
                files.Add(name);
        }
        var folders = new HashSet<string>(StringComparer.Ordinal);
        foreach (var name in files)
            for (var slash = name.IndexOf('/'); slash > 0; slash = name.IndexOf('/', slash + 1))
                folders.Add(name[..slash]);
        foreach (var name in files.Where(folders.Contains).Order(StringComparer.Ordinal))
            problems.Add(new NameProblem(name, FileAndFolder));
        return problems;
    }

    // Bidi controls, zero-width characters and other formatting that shows nothing.
    static bool IsInvisible(char c) =>
        char.GetUnicodeCategory(c) == UnicodeCategory.Format || c is '\u115F' or '\u1160' or '\u3164' or '\uFFA0' or '\u2800';
}
