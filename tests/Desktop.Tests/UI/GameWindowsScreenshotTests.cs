using Burgmark.Game.City.Areas;
using System.Globalization;
using System.Numerics;
using Burgmark.Desktop.Tests.Launch;
using Burgmark.Desktop.Tests.Support;
using Burgmark.Engine.Input;
using Burgmark.Engine.UI;
using Burgmark.Game.City;
using Burgmark.Game.Kernel;
using Burgmark.Game.UI;

namespace Burgmark.Desktop.Tests.UI;

/// <summary>
/// The area window and the settings window with the rate-us window over it, opened in the real executable by taps of a
/// replayed input script: on the sign of the second area of a save whose first area is open, and on the head-up
/// display's settings button, then rate-us and the fourth star. The pictures are checked for the windows' parts and kept
/// under BURGMARK_SCREENSHOTS.
/// </summary>
// Prepares the save with a game in this process (static game state), so never beside another test that does.
[Collection(WindowCollection.Name)]
public sealed class GameWindowsScreenshotTests
{
    private const int Width = 1280;
    private const int Height = 720;

    /// <summary>A frame well after the loading screen and the city's fade.</summary>
    private const int FirstTap = 300;

    [WindowFact]
    public void The_area_window_and_the_settings_window_with_rate_us_over_it_are_drawn_in_the_games_look()
    {
        using var folder = new TempFolder();
        var data = folder.Combine("data");
        Vector2 sign, settings, rateUs, star, english, russian;
        using (var game = new SavedGame(data))
        {
            game.Host.Runtime.MakeCurrent();
            var city = World.CurrentCity!;
            city.Areas[0].Controller!.SetState(TimeState.Unlocked);
            game.Host.RunFrames(5);
            var box = city.Areas[1].Controller!.view!.buttonGO!.GetComponent<Engine.Physics.BoxCollider>()!;
            var p = game.Scene.Camera.MainCamera!.WorldToScreenPoint(box.WorldBounds.Center);
            sign = new Vector2(p.X, p.Y);
            settings = Centre(game.Scene.Ui.Hud.Transform.Find("SettingsBtn")!.SceneObject);
            UiController.ShowWindow(WindowName.Settings);
            game.Host.RunFrames(3);
            var view = UiController.GetWindowView<SettingsScreenView>()!;
            rateUs = Centre(view.RateUsButton!.SceneObject);
            english = Centre(view.LanguageButtons.Single(b => b.Language == Engine.Platform.SystemLanguage.English).Button.SceneObject);
            russian = Centre(view.LanguageButtons.Single(b => b.Language == Engine.Platform.SystemLanguage.Russian).Button.SceneObject);
            UiController.ShowWindow(WindowName.RateUs);
            game.Host.RunFrames(3);
            star = Centre(UiController.GetWindowView<RateUsScreenView>()!._rateStarButtons[3].SceneObject);
            UiController.Instance!.CloseWindows();
            game.Host.RunFrames(3);
            game.Quit();
        }

        var areaShot = ScreenshotFolder.For("area-window");
        var areaRun = Run(data, folder.Combine("area.input"), areaShot, FirstTap + 40, (FirstTap, sign));
        Assert.True(areaRun.ExitCode == 0, areaRun.ToString());
        var area = PngImage.Load(areaShot);

        // A parchment panel in the middle, the gold buy button and the blue advert button in its lower part, the red
        // title ribbon across its top.
        Assert.True(Count(area, 380, 230, 520, 260, IsParchment) > 40_000, "no parchment panel in the middle");
        Assert.True(Count(area, 380, 400, 260, 120, IsGold) > 2_000, "no gold buy button at the lower left of the panel");
        Assert.True(Count(area, 640, 400, 260, 120, IsBlue) > 2_000, "no blue advert button at the lower right of the panel");
        Assert.True(Count(area, 440, 150, 400, 100, IsRibbon) > 3_000, "no title ribbon over the panel");

        // The settings window alone: its rows on the parchment, the gold rate-us button, its own close cross.
        var aloneShot = ScreenshotFolder.For("settings-window");
        var aloneRun = Run(data, folder.Combine("alone.input"), aloneShot, FirstTap + 40, (FirstTap, settings));
        Assert.True(aloneRun.ExitCode == 0, aloneRun.ToString());
        var alone = PngImage.Load(aloneShot);
        Assert.True(Count(alone, 0, 0, Width, Height, IsScreenParchment) > 300_000, "no full-screen parchment");
        Assert.True(Count(alone, (int)rateUs.X - 150, (int)rateUs.Y - 25, 300, 50, IsGold) > 3_000, "no gold rate-us button");
        Assert.True(Count(alone, 0, 0, Width, Height, IsGreen) > 4_000, "no switched-on green toggles or chosen entries");

        // A tap on "Русский": the chosen language's green moves from English to it, and the texts follow.
        var russianShot = ScreenshotFolder.For("settings-russian");
        var russianRun = Run(data, folder.Combine("russian.input"), russianShot, FirstTap + 60, (FirstTap, settings), (FirstTap + 30, russian));
        Assert.True(russianRun.ExitCode == 0, russianRun.ToString());
        var ru = PngImage.Load(russianShot);
        Assert.True(Count(ru, (int)russian.X - 40, (int)russian.Y - 15, 80, 30, IsGreen) > 600, "the Russian entry is not the chosen one");
        Assert.True(Count(ru, (int)english.X - 40, (int)english.Y - 15, 80, 30, IsGreen) < 100, "English is still the chosen entry");
        Assert.True(Count(alone, (int)english.X - 40, (int)english.Y - 15, 80, 30, IsGreen) > 600, "English is not the chosen entry at first");

        var settingsShot = ScreenshotFolder.For("settings-rate-us");
        var settingsRun = Run(data, folder.Combine("settings.input"), settingsShot, FirstTap + 100, (FirstTap, settings), (FirstTap + 30, rateUs), (FirstTap + 60, star));
        Assert.True(settingsRun.ExitCode == 0, settingsRun.ToString());
        var picture = PngImage.Load(settingsShot);

        // The settings' parchment at the screen's edges, the rate-us panel in front with four lit gold stars in a row.
        Assert.True(Count(picture, 20, 560, 300, 140, IsParchment) > 10_000, "no settings parchment at the lower left");
        var stars = Count(picture, (int)star.X - 300, (int)star.Y - 40, 400, 80, IsStarGold);
        Assert.True(stars > 3_000, $"{stars} pixels of lit stars");
    }

    private static Vector2 Centre(Engine.Scene.SceneObject o) => o.GetComponent<RectTransform>()!.ScreenRect.Center;

    private static ProcessResult Run(string data, string scriptPath, string shot, int frames, params (int Frame, Vector2 At)[] taps)
    {
        var script = new InputScript();
        script.Add(0, RawInput.None(new Vector2(Width * 0.5f, Height * 0.1f)));
        foreach (var (frame, at) in taps)
        {
            script.Add(frame - 2, RawInput.None(at));
            script.Add(frame, new RawInput(at, true, false, 0f));
            script.Add(frame + 2, RawInput.None(at));
        }

        script.Add(frames - 1, RawInput.None(new Vector2(Width * 0.5f, Height * 0.1f)));
        script.Save(scriptPath);
        return DesktopProcess.Run(
            ["--size", $"{Width}x{Height}", "--data-dir", data, "--replay", scriptPath, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--screenshot", shot],
            timeout: TimeSpan.FromMinutes(10));
    }

    private static bool IsParchment(int r, int g, int b) => r is > 225 and < 253 && g is > 210 and < 242 && b is > 170 and < 215 && r > g && g > b;

    private static bool IsScreenParchment(int r, int g, int b) => r is > 200 and < 253 && g is > 190 and < 242 && b is > 150 and < 215 && r > g && g > b;

    private static bool IsGold(int r, int g, int b) => r > 200 && g is > 140 and < 190 && b < 90;

    private static bool IsBlue(int r, int g, int b) => b > 170 && r < 110 && g is > 110 and < 160;

    private static bool IsRibbon(int r, int g, int b) => r is > 160 and < 205 && g is > 55 and < 90 && b is > 45 and < 75;

    private static bool IsGreen(int r, int g, int b) => g > 150 && r is > 80 and < 130 && b < 90;

    private static bool IsStarGold(int r, int g, int b) => r > 215 && g is > 160 and < 215 && b < 110;

    private static int Count(PngImage image, int x0, int y0, int w, int h, Func<int, int, int, bool> test)
    {
        var n = 0;
        for (var y = Math.Max(0, y0); y < Math.Min(image.Height, y0 + h); y++)
        {
            for (var x = Math.Max(0, x0); x < Math.Min(image.Width, x0 + w); x++)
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
