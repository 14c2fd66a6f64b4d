using System.Diagnostics;
using System.Runtime.InteropServices;

namespace RingClash.Desktop.Tests.Support;

/// <summary>
/// Gives the window tests an X server when the machine has none running but has Xvfb installed,
/// so the plain test command runs them everywhere Xvfb exists. The server ends with the test process.
/// </summary>
public static partial class VirtualDisplay
{
    static readonly Lazy<bool> Started = new(Start);

    /// <summary>Starts Xvfb once if DISPLAY is not set; true when a display is (now) set.</summary>
    public static bool Ensure() => Started.Value;

    static bool Start()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return true;
        var xvfb = FindOnPath("Xvfb");
        if (xvfb is null) return false;
        var start = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1600x900x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
        Process server;
        try
        {
            server = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
        // Xvfb writes its display number once it accepts connections.
        var number = server.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromMinutes(1)) || string.IsNullOrWhiteSpace(number.Result))
        {
            server.Kill();
            return false;
        }
        var display = ":" + number.Result.Trim();
        Environment.SetEnvironmentVariable("DISPLAY", display);
        // The native libraries read the process environment, not .NET's copy of it.
        setenv("DISPLAY", display, 1);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { server.Kill(); }
            catch (InvalidOperationException) { }
        };
        return true;
    }

    static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            var path = Path.Combine(dir, name);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
