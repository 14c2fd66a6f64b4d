using System.Runtime.InteropServices;

namespace RingClash.Engine.Desktop;

/// <summary>
/// The primary button's presses and releases as the X server sends them, on a connection of our
/// own. raylib keeps only the button's state at each frame, so a click that goes down and up
/// between two frames never shows there; the server's raw events keep every one, in order.
/// </summary>
internal sealed unsafe partial class RawButtons : IDisposable
{
    const int GenericEvent = 35;
    const int RawButtonPress = 15;
    const int RawButtonRelease = 16;
    const int AllMasterDevices = 1;
    const int PrimaryButton = 1;
    const int EventSize = 192;

    readonly nint _display;
    readonly int _opcode;
    readonly nuint _root;
    readonly nuint _window;
    readonly byte* _event;

    RawButtons(nint display, int opcode, nuint root, nuint window)
    {
        _display = display;
        _opcode = opcode;
        _root = root;
        _window = window;
        _event = (byte*)NativeMemory.Alloc(EventSize);
    }

    /// <summary>
    /// Watches the buttons for this process's window, or null where there is no X server with
    /// raw input events (then the frame's button state is all there is).
    /// </summary>
    public static RawButtons? Open()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(0);
            if (display == 0) return null;
            var watch = Watch(display);
            if (watch is null) _ = XCloseDisplay(display);
            return watch;
        }
        catch (DllNotFoundException)
        {
            return null;
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
    }

    static RawButtons? Watch(nint display)
    {
        int opcode, firstEvent, firstError;
        if (XQueryExtension(display, "XInputExtension", &opcode, &firstEvent, &firstError) == 0) return null;
        // Version 2.1 and later deliver raw events to the root even while the window holds the pointer grab a press starts.
        int major = 2, minor = 2;
        if (XIQueryVersion(display, &major, &minor) != 0 || major * 10 + minor < 21) return null;
        var root = XDefaultRootWindow(display);
        // The window is made and shown by the time raylib returns (its GL context needs round trips), so its id is on the server.
        var window = FindOwnWindow(display, root, XInternAtom(display, "_NET_WM_PID", 0), 3);
        if (window == 0) return null;
        var bits = stackalloc byte[4];
        bits[RawButtonPress >> 3] |= 1 << (RawButtonPress & 7);
        bits[RawButtonRelease >> 3] |= 1 << (RawButtonRelease & 7);
        var mask = new EventMask { DeviceId = AllMasterDevices, Length = 4, Bits = bits };
        if (XISelectEvents(display, root, &mask, 1) != 0) return null;
        _ = XFlush(display);
        return new RawButtons(display, opcode, root, window);
    }

    /// <summary>The window, at most this deep below the root, that this process put its id on.</summary>
    static nuint FindOwnWindow(nint display, nuint window, nuint pidAtom, int depth)
    {
        if (OwnedHere(display, window, pidAtom)) return window;
        if (depth == 0) return 0;
        nuint root, parent;
        nuint* children;
        uint count;
        if (XQueryTree(display, window, &root, &parent, &children, &count) == 0) return 0;
        nuint found = 0;
        for (var i = 0; i < count && found == 0; i++) found = FindOwnWindow(display, children[i], pidAtom, depth - 1);
        if (children is not null) _ = XFree(children);
        return found;
    }

    static bool OwnedHere(nint display, nuint window, nuint pidAtom)
    {
        nuint type, items, after;
        int format;
        byte* data;
        const nuint cardinal = 6;
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, 0, cardinal, &type, &format, &items, &after, &data) != 0) return false;
        var owned = data is not null && items == 1 && format == 32 && *(nint*)data == Environment.ProcessId;
        if (data is not null) _ = XFree(data);
        return owned;
    }

    /// <summary>The next press or release of the primary button since the last call; false when there is none yet.</summary>
    public bool Next(out bool pressed)
    {
        while (XPending(_display) > 0)
        {
            _ = XNextEvent(_display, _event);
            if (*(int*)_event != GenericEvent || *(int*)(_event + 32) != _opcode || XGetEventData(_display, _event) == 0) continue;
            var kind = *(int*)(_event + 36);
            var button = *(int*)(*(byte**)(_event + 48) + 56);
            XFreeEventData(_display, _event);
            if (button != PrimaryButton || kind is not (RawButtonPress or RawButtonRelease)) continue;
            pressed = kind == RawButtonPress;
            return true;
        }
        pressed = false;
        return false;
    }

    /// <summary>
    /// Where the pointer is in the window, when it is over the window and no other window covers
    /// that point: a press elsewhere on the screen is not ours.
    /// </summary>
    public bool PointerInWindow(int width, int height, out float x, out float y)
    {
        nuint root, child;
        int rootX, rootY, windowX, windowY;
        uint buttons;
        x = y = 0;
        if (XQueryPointer(_display, _root, &root, &child, &rootX, &rootY, &windowX, &windowY, &buttons) == 0 || !Encloses(child)) return false;
        if (XQueryPointer(_display, _window, &root, &child, &rootX, &rootY, &windowX, &windowY, &buttons) == 0) return false;
        (x, y) = (windowX, windowY);
        return windowX >= 0 && windowY >= 0 && windowX < width && windowY < height;
    }

    /// <summary>Whether this top-level window is the game's window or the frame a window manager put it in.</summary>
    bool Encloses(nuint topLevel)
    {
        var at = _window;
        while (at != 0 && at != _root)
        {
            if (at == topLevel) return true;
            nuint root, parent;
            nuint* children;
            uint count;
            if (XQueryTree(_display, at, &root, &parent, &children, &count) == 0) return false;
            if (children is not null) _ = XFree(children);
            at = parent;
        }
        return false;
    }

    public void Dispose()
    {
        NativeMemory.Free(_event);
        _ = XCloseDisplay(_display);
    }

    [StructLayout(LayoutKind.Sequential)]
    struct EventMask
    {
        public int DeviceId;
        public int Length;
        public byte* Bits;
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, int* opcode, int* firstEvent, int* firstError);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XQueryTree(nint display, nuint window, nuint* root, nuint* parent, nuint** children, uint* count);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowProperty(nint display, nuint window, nuint property, nint offset, nint length, int delete, nuint type,
        nuint* actualType, int* actualFormat, nuint* items, nuint* bytesAfter, byte** data);

    [LibraryImport("libX11.so.6")]
    private static partial int XQueryPointer(nint display, nuint window, nuint* root, nuint* child, int* rootX, int* rootY, int* windowX, int* windowY, uint* buttons);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(void* data);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XNextEvent(nint display, byte* ev);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetEventData(nint display, byte* cookie);

    [LibraryImport("libX11.so.6")]
    private static partial void XFreeEventData(nint display, byte* cookie);

    [LibraryImport("libXi.so.6")]
    private static partial int XIQueryVersion(nint display, int* major, int* minor);

    [LibraryImport("libXi.so.6")]
    private static partial int XISelectEvents(nint display, nuint window, EventMask* masks, int count);
}
