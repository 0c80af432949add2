using System.Runtime.InteropServices;

namespace Burgmark.Desktop.Tests.Launch;

/// <summary>
/// What a window manager does when its close button is clicked: it sends the window the WM_DELETE_WINDOW message of
/// the WM_PROTOCOLS protocol. The virtual X screen of the tests has no window manager, so the test sends it itself, to
/// the window of the game process it started.
/// </summary>
internal static class X11Window
{
    private const string LibX11 = "libX11.so.6";
    private const int ClientMessage = 33;

    /// <summary>
    /// Asks the top-level window of process <paramref name="pid"/> (its _NET_WM_PID, which GLFW sets) to close; false
    /// when that process has no window. Several games may be open at once under one title, so the title does not do.
    /// </summary>
    public static bool RequestClose(int pid)
    {
        var display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero)
        {
            throw new InvalidOperationException("X11Window.RequestClose: no X display to talk to (is DISPLAY set?)");
        }

        try
        {
            var window = FindByPid(display, pid);
            if (window == 0)
            {
                return false;
            }

            var protocols = XInternAtom(display, "WM_PROTOCOLS", false);
            var delete = XInternAtom(display, "WM_DELETE_WINDOW", false);

            // XClientMessageEvent inside the 24-long XEvent union: type, serial, send_event, display, window,
            // message_type, format, then five longs of data.
            var e = new long[24];
            e[0] = ClientMessage;
            e[2] = 1;
            e[3] = display.ToInt64();
            e[4] = (long)window;
            e[5] = (long)protocols;
            e[6] = 32;
            e[7] = (long)delete;
            e[8] = 0;
            var sent = XSendEvent(display, window, false, 0, e);
            XFlush(display);
            return sent != 0;
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    private static ulong FindByPid(IntPtr display, int pid)
    {
        var property = XInternAtom(display, "_NET_WM_PID", true);
        return property == 0 ? 0 : Find(display, XDefaultRootWindow(display), property, pid, 0);
    }

    private static ulong Find(IntPtr display, ulong window, ulong pidProperty, int pid, int depth)
    {
        if (PidOf(display, window, pidProperty) == pid)
        {
            return window;
        }

        if (depth > 3 || XQueryTree(display, window, out _, out _, out var children, out var count) == 0)
        {
            return 0;
        }

        try
        {
            for (var i = 0; i < count; i++)
            {
                var child = (ulong)Marshal.ReadInt64(children, i * sizeof(long));
                if (Find(display, child, pidProperty, pid, depth + 1) is var found and not 0)
                {
                    return found;
                }
            }

            return 0;
        }
        finally
        {
            if (children != IntPtr.Zero)
            {
                XFree(children);
            }
        }
    }

    /// <summary>The window's _NET_WM_PID, or -1 when it has none.</summary>
    private static long PidOf(IntPtr display, ulong window, ulong pidProperty)
    {
        const ulong cardinal = 6; // XA_CARDINAL
        if (XGetWindowProperty(display, window, pidProperty, 0, 1, false, cardinal, out _, out var format, out var items, out _, out var data) != 0)
        {
            return -1;
        }

        try
        {
            // Format-32 properties come back as C longs.
            return data != IntPtr.Zero && format == 32 && items >= 1 ? Marshal.ReadInt64(data) : -1;
        }
        finally
        {
            if (data != IntPtr.Zero)
            {
                XFree(data);
            }
        }
    }

    [DllImport(LibX11)]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport(LibX11)]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport(LibX11)]
    private static extern ulong XDefaultRootWindow(IntPtr display);

    [DllImport(LibX11)]
    private static extern int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children, out uint count);

    [DllImport(LibX11)]
    private static extern int XGetWindowProperty(
        IntPtr display, ulong window, ulong property, long offset, long length, [MarshalAs(UnmanagedType.Bool)] bool delete, ulong type,
        out ulong actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);

    [DllImport(LibX11, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern ulong XInternAtom(IntPtr display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [DllImport(LibX11)]
    private static extern int XSendEvent(IntPtr display, ulong window, [MarshalAs(UnmanagedType.Bool)] bool propagate, long mask, long[] e);

    [DllImport(LibX11)]
    private static extern int XFlush(IntPtr display);

    [DllImport(LibX11)]
    private static extern int XFree(IntPtr data);
}
