using Burgmark.Desktop.Tests.Support;
using Burgmark.Engine.Input;

namespace Burgmark.Desktop.Tests.Launch;

/// <summary>
/// The pause key in the real executable, pressed by a replayed input script through the same source the keyboard feeds:
/// the view dims and the "Paused" label stands in the middle. BURGMARK_SCREENSHOTS keeps the pictures for a look.
/// </summary>
public sealed class PauseKeyWindowTests
{
    private const int Width = 1280;
    private const int Height = 720;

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
        var plain = new InputScript();
        plain.Add(0, RawInput.None(new System.Numerics.Vector2(Width * 0.8f, Height * 0.2f)));
        var plainPath = folder.Combine("plain.input");
        plain.Save(plainPath);
        var withPause = InputScript.Parse(plain.ToText());
        withPause.AddKeyPress(PauseFrame, ScriptKeys.Pause);
        var pausePath = folder.Combine("pause.input");
        withPause.Save(pausePath);
        Assert.Contains($"{PauseFrame} key P", File.ReadAllText(pausePath), StringComparison.Ordinal);

        var first = DesktopProcess.Run(["--size", $"{Width}x{Height}", "--data-dir", data, "--skip-tutorial", "--frames", $"{PauseFrame}", "--screenshot", running, "--replay", plainPath]);
        Assert.True(first.ExitCode == 0, first.ToString());

        // Twenty frames drawn while paused after the pause: the run still ends, and its last frame is the paused view.
        var second = DesktopProcess.Run(["--size", $"{Width}x{Height}", "--data-dir", folder.Combine("data2"), "--skip-tutorial", "--frames", $"{PauseFrame + 20}", "--screenshot", paused, "--replay", pausePath]);
        Assert.True(second.ExitCode == 0, second.ToString());

        var before = PngImage.Load(running);
        var after = PngImage.Load(paused);

        // The label: a dark chip in the middle with cream letters on it, where the running town had neither.
        var (cx, cy) = (Width / 2, Height / 2);
        var chip = Count(after, cx - 90, cy - 30, 180, 60, (r, g, b) => r < 60 && g < 50 && b < 45);
        var letters = Count(after, cx - 90, cy - 30, 180, 60, (r, g, b) => r > 225 && g > 215 && b > 195);
        Assert.True(chip > 2500, $"{chip} pixels of the dark chip in the middle of the paused view");
        Assert.True(letters > 150, $"{letters} cream pixels of the label on the chip");
        Assert.True(Count(before, cx - 90, cy - 30, 180, 60, (r, g, b) => r < 60 && g < 50 && b < 45) < chip / 4, "the running town already had a dark chip in the middle");

        // Round it the whole view is dimmed, not blacked out: the town still shows at about two thirds of its light.
        var lit = MeanLuminance(before, 0, 0, Width, cy - 60);
        var dimmed = MeanLuminance(after, 0, 0, Width, cy - 60);
        Assert.True(dimmed < lit * 0.8f && dimmed > lit * 0.5f, $"the top of the view is {dimmed:F0} paused against {lit:F0} running");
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

    private static float MeanLuminance(PngImage image, int x0, int y0, int w, int h)
    {
        var sum = 0f;
        for (var y = y0; y < y0 + h; y++)
        {
            for (var x = x0; x < x0 + w; x++)
            {
                var p = image[x, y];
                sum += (0.299f * (p >> 24)) + (0.587f * ((p >> 16) & 0xFF)) + (0.114f * ((p >> 8) & 0xFF));
            }
        }

        return sum / (w * h);
    }
}
