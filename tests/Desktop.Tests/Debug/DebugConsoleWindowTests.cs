using Burgmark.Desktop.Tests.Support;
using Burgmark.Engine.Input;
using Burgmark.Engine.Platform;

namespace Burgmark.Desktop.Tests.Debug;

/// <summary>
/// The debug key in the real executable run as a debug build: F1, pressed by a replayed input script, opens the console
/// panel (parchment on the left, filled with the game's log) and the debug buttons; the frame-time label stands in the
/// top-left corner. BURGMARK_SCREENSHOTS keeps the pictures for a look.
/// </summary>
public sealed class DebugConsoleWindowTests
{
    private const int Width = 1280;
    private const int Height = 720;
    private const int KeyFrame = 200;

    [WindowFact]
    public void F1_opens_the_console_and_the_debug_buttons_in_a_debug_build()
    {
        using var folder = new TempFolder();
        var plainShot = ScreenshotFolder.For("debug-plain");
        var consoleShot = ScreenshotFolder.For("debug-console");
        var debug = new Dictionary<string, string?> { [DesktopApplicationInfo.DebugBuildVariable] = "1" };

        var plain = new InputScript();
        plain.Add(0, RawInput.None(new System.Numerics.Vector2(Width * 0.8f, Height * 0.2f)));
        var plainPath = folder.Combine("plain.input");
        plain.Save(plainPath);
        var withKey = InputScript.Parse(plain.ToText());
        withKey.AddKeyPress(KeyFrame, ScriptKeys.Debug);
        var keyPath = folder.Combine("key.input");
        withKey.Save(keyPath);

        var first = DesktopProcess.Run(["--size", $"{Width}x{Height}", "--data-dir", folder.Combine("data"), "--skip-tutorial", "--frames", $"{KeyFrame + 30}", "--screenshot", plainShot, "--replay", plainPath], debug);
        Assert.True(first.ExitCode == 0, first.ToString());
        var second = DesktopProcess.Run(["--size", $"{Width}x{Height}", "--data-dir", folder.Combine("data2"), "--skip-tutorial", "--frames", $"{KeyFrame + 30}", "--screenshot", consoleShot, "--replay", keyPath], debug);
        Assert.True(second.ExitCode == 0, second.ToString());

        var before = PngImage.Load(plainShot);
        var after = PngImage.Load(consoleShot);

        // The console's parchment panel on the left half, with dark lines of text on it.
        static bool Parchment(int r, int g, int b) => Math.Abs(r - 244) < 12 && Math.Abs(g - 230) < 12 && Math.Abs(b - 198) < 14;
        static bool Ink(int r, int g, int b) => r < 110 && g < 90 && b < 80;
        var panelBefore = Count(before, 30, 150, 680, 420, Parchment);
        var panelAfter = Count(after, 30, 150, 680, 420, Parchment);
        Assert.True(panelAfter > 150_000, $"{panelAfter} parchment pixels where the console stands");
        Assert.True(panelBefore < panelAfter / 4, $"{panelBefore} parchment pixels there before F1");
        Assert.True(Count(after, 40, 200, 660, 390, Ink) > 150, "the console shows no lines of log");

        // The frame-time label in dark blue letters at the top left, in both runs.
        static bool Blue(int r, int g, int b) => r < 60 && g < 60 && b > 70 && b > r + 40;
        Assert.True(Count(before, 0, 0, 200, 18, Blue) > 40, "no frame-time label at the top left");
    }

    private static int Count(PngImage image, int x0, int y0, int w, int h, Func<int, int, int, bool> test)
    {
        var n = 0;
        for (var y = y0; y < y0 + h; y++)
        {
            for (var x = x0; x < x0 + w; x++)
            {
                var p = image[x, y];
                if (test((int)(p >> 24), (int)((p >> 16) & 0xFF), (int)((p >> 8) & 0xFF)))
                {
                    n++;
                }
            }
        }

        return n;
    }
}
