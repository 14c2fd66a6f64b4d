using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace RingClash.Engine.Desktop;

/// <summary>
/// Finds font files on this machine: through fontconfig where it exists, else a few well-known
/// files. Only single-font files (.ttf, .otf) count: raylib cannot load collections.
/// </summary>
internal static class FontLocator
{
    static readonly string[] LatinCandidates =
    [
        @"C:\Windows\Fonts\segoeui.ttf",
        @"C:\Windows\Fonts\arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
    ];

    static readonly string[] WideCandidates =
    [
        @"C:\Windows\Fonts\simhei.ttf",
        "/System/Library/Fonts/Supplemental/Arial Unicode.ttf",
        "/Library/Fonts/Arial Unicode.ttf",
    ];

    /// <summary>A sans-serif font for Latin text, or null.</summary>
    public static string? FindLatin()
    {
        var matched = Run("fc-match", "-f", "%{file}", "sans-serif");
        if (matched is not null && IsLoadable(matched.Trim())) return matched.Trim();
        var listed = FirstLoadable(Run("fc-list", ":charset=41 61", "-f", "%{file}\n"));
        return listed ?? FirstExisting(LatinCandidates);
    }

    /// <summary>A font that holds every one of <paramref name="codepoints"/>, or null.</summary>
    public static string? FindCovering(IReadOnlyCollection<int> codepoints)
    {
        if (codepoints.Count == 0) return null;
        var charset = new StringBuilder(":charset=");
        foreach (var cp in codepoints) charset.Append(cp.ToString("x", CultureInfo.InvariantCulture)).Append(' ');
        var listed = Run("fc-list", charset.ToString().TrimEnd(), "-f", "%{file}\n");
        if (listed is not null) return FirstLoadable(listed);
        // No fontconfig: try the usual wide fonts and let the loader tell which glyphs they hold.
        return FirstExisting(WideCandidates);
    }

    static string? FirstLoadable(string? lines)
    {
        if (lines is null) return null;
        var files = lines.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(IsLoadable)
            .Order(StringComparer.Ordinal)
            .ToList();
        return files.Count > 0 ? files[0] : null;
    }

    static string? FirstExisting(string[] candidates) => candidates.FirstOrDefault(File.Exists);

    static bool IsLoadable(string path) =>
        (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)) && File.Exists(path);

    /// <summary>Runs a fontconfig tool; null when it is not installed or fails.</summary>
    static string? Run(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = false,
            UseShellExecute = false,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(start);
            if (p is null) return null;
            var output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(5000))
            {
                p.Kill();
                return null;
            }
            return p.ExitCode == 0 ? output.Result : null;
        }
        catch (Win32Exception)
        {
            return null;
        }
    }
}
