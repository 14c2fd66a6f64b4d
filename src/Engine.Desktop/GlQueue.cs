using System.Runtime.InteropServices;
using Raylib_cs;

namespace RingClash.Engine.Desktop;

/// <summary>
/// Hands the GL commands issued so far to the driver without waiting for them (glFlush). Software
/// GL transforms and bins triangles on the calling thread and fills their pixels on its worker
/// threads only once the commands are flushed: flushed after each part of a frame, the workers fill
/// one part while this thread bins the next, instead of all of them after the last.
/// </summary>
internal static unsafe class GlQueue
{
    static readonly delegate* unmanaged<void> GlFlush = Load();

    public static void Submit()
    {
        // raylib's own batch (the sky, 2D shapes) goes to GL first.
        Rlgl.DrawRenderBatchActive();
        if (GlFlush != null) GlFlush();
    }

    static delegate* unmanaged<void> Load()
    {
        var library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        // Without it every part still draws, only later: at the buffer swap.
        if (!NativeLibrary.TryLoad(library, out var handle) || !NativeLibrary.TryGetExport(handle, "glFlush", out var flush)) return null;
        return (delegate* unmanaged<void>)flush;
    }
}
