using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Burgmark.Engine.Raylib.Rendering;

/// <summary>
/// A bare window for checking draw passes on their own (window tests and the render benchmark): it opens a window,
/// runs frames of a runtime through a list of passes and can save a frame as PNG. The game's window host does the
/// same with everything else around it.
/// </summary>
public sealed class RenderHarness : IDisposable
{
    private readonly List<IRenderPass> _passes = new();
    private bool _open;

    private RenderHarness(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; }

    public int Height { get; }

    public IReadOnlyList<IRenderPass> Passes => _passes;

    /// <summary>
    /// Why no window can open here, or null when one can. GLFW ends the process when it finds no display, so this must be
    /// asked first.
    /// </summary>
    public static string? WhyNoDisplay()
    {
        if (OperatingSystem.IsLinux() &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            return "No display found: set DISPLAY or run under xvfb-run";
        }

        return null;
    }

    /// <summary>Opens the window (4× MSAA, no frame-rate cap so frame times measure the drawing).</summary>
    public static RenderHarness Open(int width, int height, string title = "Burgmark render check", bool vsync = false)
    {
        if (WhyNoDisplay() is { } why)
        {
            throw new InvalidOperationException($"RenderHarness.Open: {why}");
        }

        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.Msaa4xHint | (vsync ? ConfigFlags.VSyncHint : 0));
        RL.InitWindow(width, height, title);
        if (!RL.IsWindowReady())
        {
            throw new InvalidOperationException("RenderHarness.Open: the window did not open");
        }

        RL.SetTargetFPS(0);
        return new RenderHarness(width, height) { _open = true };
    }

    /// <summary>Adds a pass and initialises it now that the GL context exists.</summary>
    public T Add<T>(T pass, GameRuntime runtime)
        where T : IRenderPass
    {
        ArgumentNullException.ThrowIfNull(pass);
        pass.Initialize(runtime);
        _passes.Add(pass);
        _passes.Sort((a, b) => a.Order.CompareTo(b.Order));
        return pass;
    }

    /// <summary>
    /// Runs one frame of the runtime and draws it. With <paramref name="screenshot"/> the frame is also written there as PNG,
    /// read back before the buffers swap.
    /// </summary>
    public void Frame(GameRuntime runtime, float deltaTime = 1f / 60f, string? screenshot = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.Frame(deltaTime);
        RL.BeginDrawing();
        RL.ClearBackground(new Color(191, 221, 232, 255));
        var context = new RenderContext(RL.GetRenderWidth(), RL.GetRenderHeight());
        foreach (var p in _passes)
        {
            p.Draw(runtime, context);
        }

        if (screenshot is not null)
        {
            Rlgl.DrawRenderBatchActive();
            var image = RL.LoadImageFromScreen();
            var dir = Path.GetDirectoryName(Path.GetFullPath(screenshot));
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            RL.ExportImage(image, screenshot);
            RL.UnloadImage(image);
        }

        RL.EndDrawing();
    }

    /// <summary>Draws a frame without advancing the runtime (benchmarks time the drawing alone).</summary>
    public void DrawOnly(GameRuntime runtime)
    {
        RL.BeginDrawing();
        RL.ClearBackground(new Color(191, 221, 232, 255));
        var context = new RenderContext(RL.GetRenderWidth(), RL.GetRenderHeight());
        foreach (var p in _passes)
        {
            p.Draw(runtime, context);
        }

        RL.EndDrawing();
    }

    public void Dispose()
    {
        foreach (var p in _passes)
        {
            p.Dispose();
        }

        _passes.Clear();
        if (_open)
        {
            RL.CloseWindow();
            _open = false;
        }
    }
}
