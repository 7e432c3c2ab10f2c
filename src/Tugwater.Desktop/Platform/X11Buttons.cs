using System.Runtime.InteropServices;

namespace Tugwater.Desktop.Platform;

/// <summary>
/// The mouse buttons' presses and releases, in order, from the X server's raw input events. raylib only
/// tells whether a button is down when a frame begins, so a click that goes down and up between two frames
/// (a touchpad tap, a quick click) never shows there; the raw events keep every one. Raw events arrive on
/// a connection of our own, whatever window has a grab, and regardless of the window under the pointer:
/// the caller decides which ones are ours. Null where there is no X server or no XInput 2.2.
/// </summary>
internal sealed unsafe class X11Buttons : IDisposable
{
    const string LibX11 = X11Session.LibX11, LibXi = "libXi.so.6";
    const int GenericEvent = 35, XI_RawButtonPress = 15, XI_RawButtonRelease = 16, XIAllMasterDevices = 1;

    readonly IntPtr display;
    readonly int opcode;

    X11Buttons(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    public static X11Buttons? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = X11Session.XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            // 2.1 and later deliver raw events during grabs too: without that a button's release, which
            // always falls inside the press's implicit grab, would never come.
            int major = 2, minor = 2;
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0 || XIQueryVersion(display, ref major, ref minor) != 0 ||
                major < 2 || (major == 2 && minor < 1))
            {
                X11Session.XCloseDisplay(display);
                return null;
            }
            byte* bits = stackalloc byte[4];
            new Span<byte>(bits, 4).Clear();
            bits[XI_RawButtonPress >> 3] |= 1 << (XI_RawButtonPress & 7);
            bits[XI_RawButtonRelease >> 3] |= 1 << (XI_RawButtonRelease & 7);
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = bits };
            XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
            XFlush(display);
            return new X11Buttons(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Calls <paramref name="handle"/> with (button, down) for every press and release since the last call, in order; 1 is the left button.</summary>
    public void Drain(Action<int, bool> handle)
    {
        byte* ev = stackalloc byte[192]; // sizeof(XEvent) on 64-bit
        while (XPending(display) > 0)
        {
            XNextEvent(display, ev);
            var cookie = (XGenericEventCookie*)ev;
            if (cookie->Type != GenericEvent || cookie->Extension != opcode || XGetEventData(display, cookie) == 0) continue;
            if (cookie->EvType is XI_RawButtonPress or XI_RawButtonRelease)
                handle(((XIRawEvent*)cookie->Data)->Detail, cookie->EvType == XI_RawButtonPress);
            XFreeEventData(display, cookie);
        }
    }

    public void Dispose() => X11Session.XCloseDisplay(display);

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask { public int DeviceId; public int MaskLength; public byte* Mask; }

    [StructLayout(LayoutKind.Sequential)]
    struct XGenericEventCookie { public int Type; public nuint Serial; public int SendEvent; public IntPtr Display; public int Extension; public int EvType; public uint Cookie; public void* Data; }

    [StructLayout(LayoutKind.Sequential)]
    struct XIRawEvent { public int Type; public nuint Serial; public int SendEvent; public IntPtr Display; public int Extension; public int EvType; public nuint Time; public int DeviceId; public int SourceId; public int Detail; public int Flags; }

    [DllImport(LibX11)] static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(LibX11)] static extern int XPending(IntPtr display);
    [DllImport(LibX11)] static extern int XNextEvent(IntPtr display, void* ev);
    [DllImport(LibX11)] static extern int XGetEventData(IntPtr display, void* cookie);
    [DllImport(LibX11)] static extern void XFreeEventData(IntPtr display, void* cookie);
    [DllImport(LibX11)] static extern int XFlush(IntPtr display);
    [DllImport(LibX11, CharSet = CharSet.Ansi)] static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(LibXi)] static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(LibXi)] static extern int XISelectEvents(IntPtr display, IntPtr window, XIEventMask* masks, int count);
}
