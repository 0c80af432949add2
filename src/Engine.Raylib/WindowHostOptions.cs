using Raylib_cs;

namespace Burgmark.Engine.Raylib;

/// <summary>How the window host opens its window and how long it runs.</summary>
public sealed class WindowHostOptions
{
    public const int DefaultWidth = 1280;

    public const int DefaultHeight = 720;

    public int Width { get; init; } = DefaultWidth;

    public int Height { get; init; } = DefaultHeight;

    public string Title { get; init; } = "Burgmark";

    /// <summary>
    /// When set, the host runs this many frames and then quits as if the window had been closed. Frames drawn while the
    /// pause key holds the game count as well.
    /// </summary>
    public int? Frames { get; init; }

    /// <summary>
    /// When set, every frame advances game time by this many seconds instead of the measured frame time (scripted runs,
    /// so frame N is the same game moment on any machine). A replayed script's own frame times come first.
    /// </summary>
    public float? FixedFrameTime { get; init; }

    /// <summary>When set (with <see cref="Frames"/>), the last frame is saved here as a PNG.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Four-times multisampling, if the GL driver offers it and the graphics mode is full; off, never.</summary>
    public bool Multisampling { get; init; } = true;

    /// <summary>The graphics mode: automatic (light on a software renderer) unless the player chose one.</summary>
    public GraphicsPreference Graphics { get; init; } = GraphicsPreference.Auto;

    /// <summary>Try to open the audio device. Without one the game runs silently either way.</summary>
    public bool Audio { get; init; } = true;

    /// <summary>What the frame is cleared to: the haze colour the world fades into at its edges.</summary>
    public Color ClearColor { get; init; } = Palette.Fog;

    /// <summary>
    /// Run the first frame's logic while the window opens (with live input only; a recorded or replayed run never
    /// does). Off, the first frame runs once the window is open, as every later one.
    /// </summary>
    public bool FirstFrameWhileOpening { get; init; } = true;

    /// <summary>Let Raylib print its own start-up details (GL driver, extensions); otherwise only its warnings show.</summary>
    public bool VerboseNativeLog { get; init; }
}

/// <summary>How a window run ended.</summary>
public enum WindowRunResult
{
    /// <summary>Closed by the player or the game, or the requested frames ran (and the screenshot was written).</summary>
    Completed = 0,

    /// <summary>No display to open a window on; nothing was opened.</summary>
    NoDisplay = 1,

    /// <summary>The display exists but Raylib could not open a window on it (no OpenGL 3.3, say).</summary>
    WindowFailed = 2,

    /// <summary>The run completed but the screenshot could not be written.</summary>
    ScreenshotFailed = 3,
}
