namespace Burgmark.Engine.Raylib;

/// <summary>What a draw pass knows about the frame being drawn.</summary>
public sealed class RenderContext
{
    public RenderContext(int screenWidth, int screenHeight)
    {
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
    }

    public int ScreenWidth { get; set; }

    public int ScreenHeight { get; set; }

    public Vector2 ScreenSize => new(ScreenWidth, ScreenHeight);
}

/// <summary>
/// One stage of drawing a frame inside BeginDrawing/EndDrawing. The window host runs its passes in ascending
/// <see cref="Order"/>: the 3D scene (0), the scene snapshot behind windows, the UI tree (100), debug overlays.
/// </summary>
public interface IRenderPass : IDisposable
{
    int Order { get; }

    /// <summary>Called once after the window (and its GL context) exists.</summary>
    void Initialize(GameRuntime runtime);

    void Draw(GameRuntime runtime, RenderContext context);
}
