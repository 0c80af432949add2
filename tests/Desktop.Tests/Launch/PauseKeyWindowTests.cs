namespace Burgmark.Desktop.Tests.Launch;

/// <summary>
/// The pause key in the real executable, pressed by a replayed input script through the same source the keyboard feeds:
/// the view dims and the "Paused" label stands in the middle. BURGMARK_SCREENSHOTS keeps the pictures for a look.
/// </summary>
public sealed class PauseKeyWindowTests
{
    private const int Width = ReplayRun.Width;
    private const int Height = ReplayRun.Height;

    // Past the loading screen: the town is up by then at any speed (a frame never lasts less than 1/60 s).
    private const int PauseFrame = 239;

    [WindowFact]
    public void PressingPInAScriptedRunDimsTheTownUnderThePausedLabel()
    {
        using var folder = new TempFolder();
        var data = folder.Combine("data");
        var running = ScreenshotFolder.For("pause-running");
        var paused = ScreenshotFolder.For("pause-paused");

        // The same start twice: once left running, once with P pressed before the frame the first run ends on.
        var rest = new System.Numerics.Vector2(Width * 0.8f, Height * 0.2f);
        var plainPath = new TapScript(rest).Save(folder.Combine("plain.input"));
        var pausePath = new TapScript(rest).Key(PauseFrame, ScriptKeys.Pause).Save(folder.Combine("pause.input"));
        Assert.Contains($"{PauseFrame} key P", File.ReadAllText(pausePath), StringComparison.Ordinal);

        var before = ReplayRun.Picture(data, running, PauseFrame, plainPath);

        // Twenty frames drawn while paused after the pause: the run still ends, and its last frame is the paused view.
        var after = ReplayRun.Picture(folder.Combine("data2"), paused, PauseFrame + 20, pausePath);

        // The label: a dark chip in the middle with cream letters on it, where the running town had neither.
        var (cx, cy) = (Width / 2, Height / 2);
        var chip = after.Count(cx - 90, cy - 30, 180, 60, (r, g, b) => r < 60 && g < 50 && b < 45);
        var letters = after.Count(cx - 90, cy - 30, 180, 60, (r, g, b) => r > 225 && g > 215 && b > 195);
        Assert.True(chip > 2500, $"{chip} pixels of the dark chip in the middle of the paused view");
        Assert.True(letters > 150, $"{letters} cream pixels of the label on the chip");
        Assert.True(before.Count(cx - 90, cy - 30, 180, 60, (r, g, b) => r < 60 && g < 50 && b < 45) < chip / 4, "the running town already had a dark chip in the middle");

        // Round it the whole view is dimmed, not blacked out: the town still shows at about two thirds of its light.
        var lit = before.MeanLuminance(0, 0, Width, cy - 60);
        var dimmed = after.MeanLuminance(0, 0, Width, cy - 60);
        Assert.True(dimmed < lit * 0.8f && dimmed > lit * 0.5f, $"the top of the view is {dimmed:F0} paused against {lit:F0} running");
    }
}
