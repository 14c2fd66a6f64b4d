using System.Runtime.InteropServices;

namespace RingClash.Engine.Desktop;

/// <summary>
/// Whether a window can be opened. On Linux raylib talks to an X server and crashes the process
/// inside InitWindow when there is none, so the host asks the X library first.
/// </summary>
internal static partial class DisplayProbe
{
    static readonly Lazy<bool> Cached = new(Probe);

    public static bool Available => Cached.Value;

    /// <summary>Why no window can be opened, for the error the host raises.</summary>
    public static string Reason =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            ? "DISPLAY is not set (run under xvfb-run, or use the headless host)"
            : $"the X display '{Environment.GetEnvironmentVariable("DISPLAY")}' cannot be opened";

    static bool Probe()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return false;
            // Closing only ends the probe's connection; what it returns says nothing about the display.
            _ = XCloseDisplay(display);
            return true;
        }
        catch (DllNotFoundException)
        {
            return false;
        }
        catch (EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
