using System.Runtime.InteropServices;

namespace RingClash.Engine.Desktop;

/// <summary>
/// Keeps the ALSA library's own error lines off the console. Without a sound card it prints a
/// stack of them on every device it tries while the audio device starts; the player learns the
/// same from one line of ours. Where there is no ALSA library this does nothing.
/// </summary>
internal static unsafe class AlsaErrors
{
    static bool _silenced;

    public static void Silence()
    {
        if (_silenced || !OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var library)) return;
        if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var setHandler)) return;
        // The library stays loaded: the sound backend opens the same one and keeps the handler.
        ((delegate* unmanaged<delegate* unmanaged<byte*, int, byte*, int, byte*, void>, int>)setHandler)(&Ignore);
        _silenced = true;
    }

    // The handler is variadic in C; the fixed arguments are all it needs to read, and it reads none.
    [UnmanagedCallersOnly]
    static void Ignore(byte* file, int line, byte* function, int error, byte* format)
    {
    }
}
