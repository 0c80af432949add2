namespace Burgmark.Engine.Rendering;

/// <summary>The size of the screen in pixels, set by the host (the window, or the headless host's pretend size).</summary>
public sealed class ScreenInfo
{
    public ScreenInfo(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; set; }

    public int Height { get; set; }

    public Vector2 Size => new(Width, Height);

    /// <summary>The runtime's screen; 1280×720 when no host registered one.</summary>
    public static ScreenInfo Of(GameRuntime? runtime) =>
        runtime?.GetOrAddService(static () => new ScreenInfo(1280, 720)) ?? new ScreenInfo(1280, 720);
}
