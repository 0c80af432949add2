using Burgmark.Game.City.Areas;
using Burgmark.Desktop.Tests.Launch;
using Burgmark.Game.UI;

namespace Burgmark.Desktop.Tests.UI;

using static Burgmark.Desktop.Tests.Support.InterfaceColours;

/// <summary>
/// The area window and the settings window with the rate-us window over it, opened in the real executable by taps of a
/// replayed input script: on the sign of the second area of a save whose first area is open, and on the head-up
/// display's settings button, then rate-us and the fourth star. The pictures are checked for the windows' parts and kept
/// under BURGMARK_SCREENSHOTS.
/// </summary>
public sealed class GameWindowsScreenshotTests : WindowTests
{
    private const int FirstTap = ReplayRun.FirstTap;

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
            settings = game.Centre(game.Scene.Ui.Hud.Transform.Find("SettingsBtn")!.SceneObject);
            UiController.ShowWindow(WindowName.Settings);
            game.Host.RunFrames(3);
            var view = UiController.GetWindowView<SettingsScreenView>()!;
            rateUs = game.Centre(view.RateUsButton!.SceneObject);
            english = game.Centre(view.LanguageButtons.Single(b => b.Language == Engine.Platform.SystemLanguage.English).Button.SceneObject);
            russian = game.Centre(view.LanguageButtons.Single(b => b.Language == Engine.Platform.SystemLanguage.Russian).Button.SceneObject);
            UiController.ShowWindow(WindowName.RateUs);
            game.Host.RunFrames(3);
            star = game.Centre(UiController.GetWindowView<RateUsScreenView>()!._rateStarButtons[3].SceneObject);
            UiController.Instance!.CloseWindows();
            game.Host.RunFrames(3);
            game.Quit();
        }

        var areaShot = ScreenshotFolder.For("area-window");
        var area = Run(data, folder.Combine("area.input"), areaShot, FirstTap + 40, (FirstTap, sign));

        // A parchment panel in the middle, the gold buy button and the blue advert button in its lower part, the red
        // title ribbon across its top.
        Assert.True(area.Count(380, 230, 520, 260, IsParchment) > 40_000, "no parchment panel in the middle");
        Assert.True(area.Count(380, 400, 260, 120, IsGold) > 2_000, "no gold buy button at the lower left of the panel");
        Assert.True(area.Count(640, 400, 260, 120, IsBlue) > 2_000, "no blue advert button at the lower right of the panel");
        Assert.True(area.Count(440, 150, 400, 100, IsRibbon) > 3_000, "no title ribbon over the panel");

        // The settings window alone: its rows on the parchment, the gold rate-us button, its own close cross.
        var aloneShot = ScreenshotFolder.For("settings-window");
        var alone = Run(data, folder.Combine("alone.input"), aloneShot, FirstTap + 40, (FirstTap, settings));
        Assert.True(alone.Count(0, 0, Width, Height, IsScreenParchment) > 300_000, "no full-screen parchment");
        Assert.True(alone.Count((int)rateUs.X - 150, (int)rateUs.Y - 25, 300, 50, IsGold) > 3_000, "no gold rate-us button");
        Assert.True(alone.Count(0, 0, Width, Height, IsGreen) > 4_000, "no switched-on green toggles or chosen entries");

        // A tap on "Русский": the chosen language's green moves from English to it, and the texts follow.
        var russianShot = ScreenshotFolder.For("settings-russian");
        var ru = Run(data, folder.Combine("russian.input"), russianShot, FirstTap + 60, (FirstTap, settings), (FirstTap + 30, russian));
        Assert.True(ru.Count((int)russian.X - 40, (int)russian.Y - 15, 80, 30, IsGreen) > 600, "the Russian entry is not the chosen one");
        Assert.True(ru.Count((int)english.X - 40, (int)english.Y - 15, 80, 30, IsGreen) < 100, "English is still the chosen entry");
        Assert.True(alone.Count((int)english.X - 40, (int)english.Y - 15, 80, 30, IsGreen) > 600, "English is not the chosen entry at first");

        var settingsShot = ScreenshotFolder.For("settings-rate-us");
        var picture = Run(data, folder.Combine("settings.input"), settingsShot, FirstTap + 100, (FirstTap, settings), (FirstTap + 30, rateUs), (FirstTap + 60, star));

        // The settings' parchment at the screen's edges, the rate-us panel in front with four lit gold stars in a row.
        Assert.True(picture.Count(20, 560, 300, 140, IsParchment) > 10_000, "no settings parchment at the lower left");
        var stars = picture.Count((int)star.X - 300, (int)star.Y - 40, 400, 80, IsStarGold);
        Assert.True(stars > 3_000, $"{stars} pixels of lit stars");
    }

    /// <summary>The town with taps at the given frames and its picture at <paramref name="frames"/>; the pointer rests near the top between them.</summary>
    private static PngImage Run(string data, string scriptPath, string shot, int frames, params (int Frame, Vector2 At)[] taps)
    {
        var script = new TapScript(new Vector2(Width * 0.5f, Height * 0.1f));
        foreach (var (frame, at) in taps)
        {
            script.Tap(frame, at);
        }

        return ReplayRun.Picture(data, shot, frames, script.Still(frames - 1).Save(scriptPath));
    }

    private static bool IsScreenParchment(int r, int g, int b) => r is > 200 and < 253 && g is > 190 and < 242 && b is > 150 and < 215 && r > g && g > b;

    private static bool IsStarGold(int r, int g, int b) => r > 215 && g is > 160 and < 215 && b < 110;
}
