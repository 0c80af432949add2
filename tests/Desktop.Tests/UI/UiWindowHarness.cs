/*
 * Capture opens a real window, lets the caller's build callback fill a UI canvas, then for each
 * frame steps the game host and draws the UI pass over the backdrop. Host, UI system and window
 * get the same size, so layout and pixels agree. Grab turns the last frame into an RGBA byte array
 * and an image file, which go back as a Screenshot. Host and pass are disposed at the end of the
 * try block, before the finally closes the window they were used with.
 */
using Burgmark.Engine.Raylib;
using Burgmark.Engine.Raylib.UI;
using Burgmark.Engine.UI;
using Raylib_cs;

namespace Burgmark.Desktop.Tests.UI;

/// <summary>
/// Opens a Raylib window of a given size, runs a headless game host with the UI render pass for a few frames over a
/// plain backdrop, and saves what the last frame showed.
/// </summary>
public static class UiWindowHarness
{
    public static readonly UiColor Backdrop = UiColor.Hex("#9BC061");

    /// <param name="inspect">Runs after the last frame, while the scene still exists, to read what the test needs.</param>
    public static Screenshot Capture(int width, int height, string name, Action<HeadlessHost, Canvas> build, Action? inspect = null, int frames = 4)
    {
        ArgumentNullException.ThrowIfNull(build);
        var path = ScreenshotFolder.For(name);
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // raylib reads this flag while it creates the window, so multisampling has to be requested
        // before InitWindow.
        Raylib_cs.Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib_cs.Raylib.InitWindow(width, height, "Burgmark UI test");
        try
        {
            if (!Raylib_cs.Raylib.IsWindowReady())
            {
                throw new InvalidOperationException($"UiWindowHarness.Capture: no {width}x{height} window could be opened");
            }

            using var host = new HeadlessHost(new HostOptions { ScreenSize = new Vector2(width, height) });
            var ui = UiSystem.Install(host.Runtime);
            ui.ScreenSize = new Vector2(width, height);
            var canvas = UiKit.CreateCanvas();
            build(host, canvas);
            using var pass = new UiRenderPass();
            pass.Initialize(host.Runtime);
            var (br, bg, bb, _) = Backdrop.ToBytes();
            Screenshot? shot = null;
            // Needs at least one frame, as the picture is taken in the last one: with the default
            // of 4, when f is 3.
            for (var f = 0; f < frames; f++)
            {
                host.Frame();
                Raylib_cs.Raylib.BeginDrawing();
                Raylib_cs.Raylib.ClearBackground(new Color(br, bg, bb, (byte)255));
                DrawStandIn(width, height);
                pass.Draw(host.Runtime, new RenderContext(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight()));
                // raylib queues shapes in a batch, so they are flushed to the framebuffer before
                // Grab reads the pixels back.
                if (f == frames - 1)
                {
                    // Read the frame before it is swapped away.
                    Rlgl.DrawRenderBatchActive();
                    shot = Grab(path);
                }

                Raylib_cs.Raylib.EndDrawing();
            }

            inspect?.Invoke();
            return shot!;
        }
        finally
        {
            Raylib_cs.Raylib.CloseWindow();
        }
    }

    /// <summary>A few flat shapes standing in for the town, so translucency over a scene shows.</summary>
    private static void DrawStandIn(int width, int height)
    {
        // The shapes scale with the window: at 1280 x 720 this ground starts at y 480 and is 240
        // high.
        Raylib_cs.Raylib.DrawRectangle(0, height * 2 / 3, width, height / 3, new Color(134, 174, 80, 255));
        Raylib_cs.Raylib.DrawRectangle(width / 8, height / 3, width / 6, height / 4, new Color(235, 211, 166, 255));
        // raylib culls triangles whose corners do not run counter-clockwise, hence apex, left,
        // right.
        Raylib_cs.Raylib.DrawTriangle(
            new Vector2((width / 8f) + (width / 12f), height / 6f),
            new Vector2((width / 8f) - 20, height / 3f),
            new Vector2((width / 8f) + (width / 6f) + 20, height / 3f),
            new Color(188, 87, 60, 255));
        Raylib_cs.Raylib.DrawRectangle(width * 3 / 4, height / 2, width / 7, height / 5, new Color(176, 168, 154, 255));
    }

    private static Screenshot Grab(string path)
    {
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            var bytes = new byte[image.Width * image.Height * 4];
            for (var y = 0; y < image.Height; y++)
            {
                for (var x = 0; x < image.Width; x++)
                {
                    var c = Raylib_cs.Raylib.GetImageColor(image, x, y);
                    // Four bytes a pixel, row by row from the top: at width 400, pixel (3, 2)
                    // starts at (2 * 400 + 3) * 4 = 3212.
                    var i = ((y * image.Width) + x) * 4;
                    bytes[i] = c.R;
                    bytes[i + 1] = c.G;
                    bytes[i + 2] = c.B;
                    bytes[i + 3] = c.A;
                }
            }
            if (!Raylib_cs.Raylib.ExportImage(image, path))
            {
                throw new IOException($"UiWindowHarness.Grab: the screenshot could not be written to {path}");
            }

            // The pixels are already in a managed array, so they outlive the native image that the
            // finally frees.
            return new Screenshot(image.Width, image.Height, bytes, path);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }
}
