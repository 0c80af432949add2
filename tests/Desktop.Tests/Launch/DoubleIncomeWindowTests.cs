using Burgmark.Game.Scenes;
using Burgmark.Game.UI;

namespace Burgmark.Desktop.Tests.Launch;

/// <summary>
/// The welcome-back window, the double-income window and the simulated advert in the real executable: a save made two
/// hours ago opens on the welcome-back window; on a new game, taps on the head-up double-income button and on the
/// window's advert button bring the advert layer up with its countdown. BURGMARK_SCREENSHOTS keeps the pictures.
/// </summary>
public sealed class DoubleIncomeWindowTests : WindowTests
{
    /// <summary>Plays in this process on <paramref name="data"/> with the clock two hours back: two houses built, saved, quit.</summary>
    private static void SaveTwoHoursAgo(string data)
    {
        var clock = new ManualClock(DateTime.UtcNow - TimeSpan.FromHours(2));
        using var host = new HeadlessHost(new HostOptions { DataFolder = data, Clock = clock });
        host.Runtime.MakeCurrent();
        IngameScene.Register(host.Runtime);
        host.Runtime.Scenes.Load(IngameScene.Name);
        host.Frame();
        var scene = IngameScene.Current(host.Runtime)!;
        foreach (var c in new[] { Currency.Soft, Currency.Wood, Currency.Stone })
        {
            Assert.True(scene.Economy.Change(1_000_000, c));
        }

        foreach (var (x, z) in new[] { (12, 6), (10, 8), (14, 8) })
        {
            SavedGame.Build(scene.Site, StructureTypes.Building, Currency.Soft, new Vector3Int(x, 1, z));
        }

        host.RunSeconds(1f);
        host.Runtime.Quit();
    }

    [WindowFact]
    public void ASaveFromTwoHoursAgoOpensOnTheWelcomeBackWindow()
    {
        using var folder = new TempFolder();
        var data = folder.Combine("data");
        Directory.CreateDirectory(data);
        SaveTwoHoursAgo(data);
        var shot = ScreenshotFolder.For("welcome-back-window");

        var image = ReplayRun.Picture(data, shot, 420);

        // The parchment panel of the window stands in the middle of the screen.
        Assert.True(IsParchment(image[400, 300]), $"no window in the middle of {shot}");
    }

    [WindowFact]
    public void TheDoubleIncomeButtonOpensItsWindowAndItsAdvertButtonPlaysTheAdvert()
    {
        using var folder = new TempFolder();
        Vector2 hudButton;
        Vector2 adsButton;
        using (var layout = new SavedGame(folder.Combine("layout")))
        {
            var hud = layout.Scene.Runtime.Scenes.FindFirstOfType<AutomationButtonView>(includeInactive: true)!;
            hudButton = layout.Centre(hud.automateButton!);
            var opened = (AutomationScreenController)UiController.ShowWindow(WindowName.Automation)!;
            layout.Host.RunSeconds(1f);
            adsButton = layout.Centre(opened._view!.AdsButton!);
        }

        var track = new PointerTrack();
        track.At(hudButton, false, Gestures.LoadingFrames + 120);
        track.At(hudButton, true, 4);
        track.At(hudButton, false, 60);
        var windowShown = track.Frame;
        track.At(adsButton, false, 4);
        track.At(adsButton, true, 4);
        track.At(adsButton, false, 4);
        var advertStarted = track.Frame;
        track.Script.Add(track.Frame + 600, RawInput.None(adsButton + Vector2.UnitX));
        var path = folder.Combine("double-income.txt");
        track.Script.Save(path);

        var windowShot = ScreenshotFolder.For("double-income-window");
        var window = ReplayRun.Picture(folder.Combine("data1"), windowShot, windowShown, path);

        var advertShot = ScreenshotFolder.For("advert-layer");
        var advert = ReplayRun.Picture(folder.Combine("data2"), advertShot, advertStarted + 300, path);

        Assert.True(IsParchment(window[Width / 2, Height / 2]), $"no double-income window in {windowShot}");

        // The advert covers the whole screen: dark at the edges, its card in the middle.
        var corner = advert[20, Height - 20];
        Assert.True(R(corner) < 80 && G(corner) < 80 && B(corner) < 80, $"the advert does not cover the screen in {advertShot}: {corner:X8}");
        Assert.True(IsParchment(advert[295, Height / 2]), $"no advert card in {advertShot}");
    }

    private static int R(uint c) => (int)(c >> 24);

    private static int G(uint c) => (int)((c >> 16) & 0xFF);

    private static int B(uint c) => (int)((c >> 8) & 0xFF);

    private static bool IsParchment(uint c) => R(c) > 200 && G(c) > 180 && B(c) > 140 && R(c) > B(c);
}
