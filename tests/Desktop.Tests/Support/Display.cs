using System.Runtime.InteropServices;
using RingClash.Engine.Desktop;

namespace RingClash.Desktop.Tests.Support;

/// <summary>Skip conditions of the window tests.</summary>
public static class Display
{
    public static bool Available => VirtualDisplay.Ensure() && DesktopHost.DisplayAvailable;

    /// <summary>A display and xdotool to send it real pointer and key events.</summary>
    public static bool AvailableWithXdotool => Available && X11.HasXdotool;

    /// <summary>A display and the ALSA library, through which the sound library reaches a (null) device.</summary>
    public static bool AvailableWithAlsa => Available && NativeLibrary.TryLoad("libasound.so.2", out _);
}
