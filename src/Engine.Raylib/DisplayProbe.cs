using System.Runtime.InteropServices;

namespace Burgmark.Engine.Raylib;

/// <summary>Whether a window can be opened here, and if not, what to tell the player.</summary>
public readonly record struct DisplayStatus(bool Available, string? Problem)
{
    public static DisplayStatus Ok => new(true, null);

    public static DisplayStatus Missing(string problem) => new(false, problem);
}

/// <summary>
/// What the display probe found, holding the probe's own X connection open until <see cref="Dispose"/>. An X server
/// started without -noreset (plain xvfb-run) resets when its last client leaves, and drops every connection that is
/// being made at that moment: were the probe to close its connection just before the window opens its own, the window
/// would find no display. So the probe's connection stays open until the window has opened.
/// </summary>
public sealed class DisplayLease : IDisposable
{
    private IDisposable? _connection;

    internal DisplayLease(DisplayStatus status, IDisposable? connection)
    {
        Status = status;
        _connection = connection;
    }

    public DisplayStatus Status { get; }

    public bool Available => Status.Available;

    public string? Problem => Status.Problem;

    /// <summary>True while the probe's connection is still open.</summary>
    public bool Holding => _connection is not null;

    /// <summary>Closes the probe's connection (once; later calls do nothing).</summary>
    public void Dispose()
    {
        var connection = _connection;
        _connection = null;
        connection?.Dispose();
    }
}

/// <summary>
/// Looks for a display before the window opens. Raylib's GLFW gives up on a missing or unreachable X server and the process
/// then dies in native code, so the host asks first and says clearly what is wrong. The bundled GLFW speaks X11 only:
/// a Wayland session works through XWayland, which sets DISPLAY. A process probes once and keeps the lease until its
/// window is open.
/// </summary>
public static class DisplayProbe
{
    public const string NoDisplayMessage = "No display found: set DISPLAY or run under xvfb-run";

    /// <summary>Checks the process's own environment and opens the X display, keeping the connection in the lease.</summary>
    public static DisplayLease Acquire() => Acquire(Environment.GetEnvironmentVariable, X11Connection.Open);

    /// <summary>
    /// The decision, with the environment and the X connection attempt passed in (tests fake both). The opener gives
    /// back the open connection, or null and why not.
    /// </summary>
    public static DisplayLease Acquire(Func<string, string?> environment, Func<string, (IDisposable? Connection, string? Failure)> openX11)
    {
        ArgumentNullException.ThrowIfNull(environment);
        ArgumentNullException.ThrowIfNull(openX11);

        var display = environment("DISPLAY");
        var wayland = environment("WAYLAND_DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            return new DisplayLease(
                string.IsNullOrWhiteSpace(wayland)
                    ? DisplayStatus.Missing(NoDisplayMessage)
                    : DisplayStatus.Missing(
                        $"No display found: WAYLAND_DISPLAY is set ({wayland}) but DISPLAY is not; the window needs X11 (XWayland), so set DISPLAY or run under xvfb-run"),
                null);
        }

        var (connection, failure) = openX11(display);
        if (connection is not null)
        {
            return new DisplayLease(DisplayStatus.Ok, connection);
        }

        return new DisplayLease(
            DisplayStatus.Missing($"No display found: cannot open X display \"{display}\" ({failure ?? "no reason given"}); set DISPLAY to a running X server or run under xvfb-run"),
            null);
    }
}

/// <summary>A connection to an X server made through libX11, closed on dispose.</summary>
public sealed class X11Connection : IDisposable
{
    private readonly IntPtr _close;
    private IntPtr _display;

    private X11Connection(IntPtr display, IntPtr close)
    {
        _display = display;
        _close = close;
    }

    /// <summary>True until disposed.</summary>
    public bool IsOpen => _display != IntPtr.Zero;

    /// <summary>
    /// Opens a connection to the named X display: the connection, or null and why not. A server without the GLX extension
    /// counts as no display: GLFW cannot make an OpenGL window there, and Raylib would carry on into its GL start-up and
    /// take the process down.
    /// </summary>
    public static unsafe (IDisposable? Connection, string? Failure) Open(string display)
    {
        ArgumentNullException.ThrowIfNull(display);
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib) && !NativeLibrary.TryLoad("libX11.so", out lib))
        {
            return (null, "libX11 is not installed");
        }

        // The library stays loaded: the window opens through it a moment later anyway.
        if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) ||
            !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close) ||
            !NativeLibrary.TryGetExport(lib, "XQueryExtension", out var query))
        {
            return (null, "libX11 lacks XOpenDisplay");
        }

        var name = Marshal.StringToCoTaskMemUTF8(display);
        var glx = Marshal.StringToCoTaskMemUTF8("GLX");
        try
        {
            var handle = ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)open)(name);
            if (handle == IntPtr.Zero)
            {
                return (null, "the X server does not answer");
            }

            var connection = new X11Connection(handle, close);
            int opcode, firstEvent, firstError;
            if (((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int*, int*, int*, int>)query)(handle, glx, &opcode, &firstEvent, &firstError) == 0)
            {
                connection.Dispose();
                return (null, "the X server has no GLX extension, so no OpenGL window can open on it");
            }

            return (connection, null);
        }
        finally
        {
            Marshal.FreeCoTaskMem(glx);
            Marshal.FreeCoTaskMem(name);
        }
    }

    public unsafe void Dispose()
    {
        var display = _display;
        _display = IntPtr.Zero;
        if (display != IntPtr.Zero)
        {
            _ = ((delegate* unmanaged[Cdecl]<IntPtr, int>)_close)(display);
        }
    }
}
