using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tugwater.Desktop.Platform;

/// <summary>
/// What the window needs to know of the X server before and while it runs: whether there is one at all
/// (raylib dies of a segmentation fault without it), and whether the window was destroyed from outside
/// (Xlib's default is to print an error and end the process with 1; a destroyed window is a quit).
/// </summary>
internal static unsafe class X11Session
{
    internal const string LibX11 = "libX11.so.6";
    static volatile bool windowLost;
    static IntPtr checkConnection;

    /// <summary>
    /// Why no window can open here, or null when one can (or when the platform is not X11's). The connection
    /// the check made stays open until <see cref="EndCheck"/>: an X server whose last client leaves resets,
    /// and a window connecting during that reset fails, so the check must not be the one to leave first.
    /// </summary>
    public static string? DisplayProblem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "there is no display to open a window on (DISPLAY is not set)";
        try
        {
            var connection = XOpenDisplay(IntPtr.Zero);
            if (connection == IntPtr.Zero) return $"cannot open the display '{display}'";
            EndCheck();
            checkConnection = connection;
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "cannot open a window: the X11 library (libX11.so.6) is missing";
        }
    }

    /// <summary>Lets go of the check's connection; call it once the window has its own (or will not get one).</summary>
    public static void EndCheck()
    {
        if (checkConnection == IntPtr.Zero) return;
        XCloseDisplay(checkConnection);
        checkConnection = IntPtr.Zero;
    }

    /// <summary>From now on an X error means the window is gone: <see cref="WindowLost"/> turns true and the process goes on.</summary>
    public static void CatchErrors()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { XSetErrorHandler(&OnError); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    public static bool WindowLost => windowLost;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int OnError(IntPtr display, IntPtr error)
    {
        windowLost = true;
        return 0;
    }

    [DllImport(LibX11)] internal static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(LibX11)] internal static extern int XCloseDisplay(IntPtr display);
    [DllImport(LibX11)] static extern IntPtr XSetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> handler);
}
