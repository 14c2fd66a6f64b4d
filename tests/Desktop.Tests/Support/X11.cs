using System.Diagnostics;
using System.Runtime.InteropServices;

namespace RingClash.Desktop.Tests.Support;

/// <summary>Real X events for window tests: xdotool for the pointer and keys, Xlib for focus.</summary>
public static partial class X11
{
    public static bool HasXdotool { get; } = Which("xdotool");

    /// <summary>Starts xdotool with these arguments without waiting (the window must keep drawing meanwhile).</summary>
    public static Process Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        return Process.Start(start)!;
    }

    /// <summary>
    /// The X id of the window with this exact title. Commands chained after a search would send
    /// synthetic events to it; events sent without a window stack go through XTEST, like a user's.
    /// </summary>
    public static string WindowId(string title)
    {
        using var search = Xdotool("search", "--name", $"^{title}$");
        var id = search.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
        search.WaitForExit();
        Assert.False(id is null, $"no window titled '{title}'");
        return id.Trim();
    }

    /// <summary>Takes the keyboard focus away from every window.</summary>
    public static void DropFocus() => SetFocus(IntPtr.Zero);

    /// <summary>Gives the focus back to the server's default (the window under the pointer), so later windows get it.</summary>
    public static void RestoreFocus() => SetFocus(1);

    static void SetFocus(IntPtr window)
    {
        var display = XOpenDisplay(IntPtr.Zero);
        Assert.NotEqual(IntPtr.Zero, display);
        // Xlib reports a refused focus through its error handler, never through these results.
        _ = XSetInputFocus(display, window, 1, IntPtr.Zero);
        _ = XCloseDisplay(display);
    }

    static bool Which(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(d => File.Exists(Path.Combine(d, tool)));

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XSetInputFocus(IntPtr display, IntPtr window, int revertTo, IntPtr time);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
