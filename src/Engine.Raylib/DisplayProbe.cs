using System.Runtime.InteropServices;

namespace Burgmark.Engine.Raylib;

/// <summary>Whether a window can be opened here, and if not, what to tell the player.</summary>
public readonly record struct DisplayStatus(bool Available, string? Problem)
{
    public static DisplayStatus Ok => new(true, null);

    public static DisplayStatus Missing(string problem) => new(false, problem);
}

/// <summary>
/// Looks for a display before the window opens. Raylib's GLFW gives up on a missing or unreachable X server and the process
/// then dies in native code, so the host asks first and says clearly what is wrong. The bundled GLFW speaks X11 only:
/// a Wayland session works through XWayland, which sets DISPLAY.
/// </summary>
public static class DisplayProbe
{
    public const string NoDisplayMessage = "No display found: set DISPLAY or run under xvfb-run";

    /// <summary>Checks the process's own environment and opens the X display once to be sure it answers.</summary>
    public static DisplayStatus Check() => Check(Environment.GetEnvironmentVariable, TryOpenX11Display);

    /// <summary>The decision, with the environment and the X connection attempt passed in (tests fake both).</summary>
    public static DisplayStatus Check(Func<string, string?> environment, Func<string, string?> openX11)
    {
        ArgumentNullException.ThrowIfNull(environment);
        ArgumentNullException.ThrowIfNull(openX11);

        var display = environment("DISPLAY");
        var wayland = environment("WAYLAND_DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            return string.IsNullOrWhiteSpace(wayland)
                ? DisplayStatus.Missing(NoDisplayMessage)
                : DisplayStatus.Missing(
                    $"No display found: WAYLAND_DISPLAY is set ({wayland}) but DISPLAY is not; the window needs X11 (XWayland), so set DISPLAY or run under xvfb-run");
        }

        var failure = openX11(display);
        return failure is null
            ? DisplayStatus.Ok
            : DisplayStatus.Missing($"No display found: cannot open X display \"{display}\" ({failure}); set DISPLAY to a running X server or run under xvfb-run");
    }

    /// <summary>Opens and closes a connection to the named X display; returns null when it worked, else why not.</summary>
    public static unsafe string? TryOpenX11Display(string display)
    {
        ArgumentNullException.ThrowIfNull(display);
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib) && !NativeLibrary.TryLoad("libX11.so", out lib))
        {
            return "libX11 is not installed";
        }

        // The library stays loaded: the window opens through it a moment later anyway.
        if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) ||
            !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
        {
            return "libX11 lacks XOpenDisplay";
        }

        var name = Marshal.StringToCoTaskMemUTF8(display);
        try
        {
            var handle = ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)open)(name);
            if (handle == IntPtr.Zero)
            {
                return "the X server does not answer";
            }

            _ = ((delegate* unmanaged[Cdecl]<IntPtr, int>)close)(handle);
            return null;
        }
        finally
        {
            Marshal.FreeCoTaskMem(name);
        }
    }
}
