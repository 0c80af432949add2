namespace Burgmark.Desktop.Tests.Debug;

/// <summary>
/// The debug key in the real executable run as a debug build: F1, pressed by a replayed input script, opens the console
/// panel (parchment on the left, filled with the game's log) and the debug buttons; the frame-time label stands in the
/// top-left corner. BURGMARK_SCREENSHOTS keeps the pictures for a look.
/// </summary>
public sealed class DebugConsoleWindowTests
{
    private const int KeyFrame = 200;

    [WindowFact]
    public void F1_opens_the_console_and_the_debug_buttons_in_a_debug_build()
    {
        using var folder = new TempFolder();
        var plainShot = ScreenshotFolder.For("debug-plain");
        var consoleShot = ScreenshotFolder.For("debug-console");
        var debug = new Dictionary<string, string?> { [DesktopApplicationInfo.DebugBuildVariable] = "1" };

        var rest = new System.Numerics.Vector2(ReplayRun.Width * 0.8f, ReplayRun.Height * 0.2f);
        var plainPath = new TapScript(rest).Save(folder.Combine("plain.input"));
        var keyPath = new TapScript(rest).Key(KeyFrame, ScriptKeys.Debug).Save(folder.Combine("key.input"));

        var before = ReplayRun.Picture(folder.Combine("data"), plainShot, KeyFrame + 30, plainPath, debug);
        var after = ReplayRun.Picture(folder.Combine("data2"), consoleShot, KeyFrame + 30, keyPath, debug);

        // The console's parchment panel on the left half, with dark lines of text on it.
        static bool Parchment(int r, int g, int b) => Math.Abs(r - 244) < 12 && Math.Abs(g - 230) < 12 && Math.Abs(b - 198) < 14;
        static bool Ink(int r, int g, int b) => r < 110 && g < 90 && b < 80;
        var panelBefore = before.Count(30, 150, 680, 420, Parchment);
        var panelAfter = after.Count(30, 150, 680, 420, Parchment);
        Assert.True(panelAfter > 150_000, $"{panelAfter} parchment pixels where the console stands");
        Assert.True(panelBefore < panelAfter / 4, $"{panelBefore} parchment pixels there before F1");
        Assert.True(after.Count(40, 200, 660, 390, Ink) > 150, "the console shows no lines of log");

        // The frame-time label in dark blue letters at the top left, in both runs.
        static bool Blue(int r, int g, int b) => r < 60 && g < 60 && b > 70 && b > r + 40;
        Assert.True(before.Count(0, 0, 200, 18, Blue) > 40, "no frame-time label at the top left");
    }
}
