using System.Globalization;
using System.Numerics;
using Burgmark.Desktop.Tests.Launch;
using Burgmark.Desktop.Tests.Support;
using Burgmark.Desktop.Tests.Transfer;
using Burgmark.Engine.Scene;
using Burgmark.Engine.UI;
using Burgmark.Game.Economy;
using Burgmark.Game.Kernel;
using Burgmark.Game.UI;

namespace Burgmark.Desktop.Tests.WorldMap;

/// <summary>
/// The world map in the real executable, by taps replayed from an input script: the parchment map of the three
/// countries with goods on their way along the route, and the purchase popup of a locked city with its prices covered,
/// then bought. BURGMARK_SCREENSHOTS keeps the pictures.
/// </summary>
// Opens a game in this process (static game state), so never beside another test that does.
[Collection(WindowCollection.Name)]
public sealed class WorldMapWindowTests
{
    private const int Width = 1280;
    private const int Height = 720;
    private const int FirstTap = 300;
    private const int TapGap = 60;

    [WindowFact]
    public void TheMapShowsTheCountriesAndTheCargoMarkerOnItsWay()
    {
        using var folder = new TempFolder();
        var places = Places(folder.Combine("layout"));
        var look = TransferWindowTests.WriteScript(folder.Combine("look.input"), new[] { places["map"] });
        var send = TransferWindowTests.WriteScript(folder.Combine("send.input"), new[] { "map", "transfer", "wood", "node0", "node2", "send" }.Select(t => places[t]));

        var normal = folder.Combine("data-normal");
        Prepare(normal, savings: false);
        var mapShot = ScreenshotFolder.For("worldmap-normal");
        Run(normal, look, FrameAfter(1), mapShot);
        var picture = PngImage.Load(mapShot);
        Assert.Equal((Width, Height), (picture.Width, picture.Height));
        Assert.True(Share(picture, Sea) > 0.25, $"the sea covers {Share(picture, Sea):P0} of the map");
        Assert.True(Share(picture, Land) > 0.08, $"the islands cover {Share(picture, Land):P0}");

        // Sent by taps: the goods on their way from the first city to the third.
        var route = folder.Combine("data-route");
        Prepare(route, savings: false);
        var routeShot = ScreenshotFolder.For("worldmap-route-cargo");
        Run(route, send, FrameAfter(6) + 120, routeShot);
        picture = PngImage.Load(routeShot);
        Assert.Equal((Width, Height), (picture.Width, picture.Height));

        // The marker is a dark chip over the tinted map.
        Assert.True(Share(picture, (r, g, b) => Math.Abs(r - 44) < 16 && Math.Abs(g - 34) < 16 && Math.Abs(b - 28) < 16) > 0.001, "the cargo marker shows");
        using var game = new SavedGame(route);
        Assert.True(ProgressControllerTransfer() is { Cash.amount: > 0 });
    }

    private static Game.Economy.TransferData? ProgressControllerTransfer() => Game.Persistence.ProgressController.GetPlayerData().Transfer;

    [WindowFact]
    public void ALockedCityIsBoughtInItsPurchasePopup()
    {
        using var folder = new TempFolder();
        var places = Places(folder.Combine("layout"));
        var look = TransferWindowTests.WriteScript(folder.Combine("look.input"), new[] { places["map"], places["city1"] });
        var buy = TransferWindowTests.WriteScript(folder.Combine("buy.input"), new[] { places["map"], places["city1"], places["buy"] });

        var data = folder.Combine("data-look");
        Prepare(data, savings: true);
        var shot = ScreenshotFolder.For("worldmap-purchase");
        Run(data, look, FrameAfter(2) + 30, shot);
        var picture = PngImage.Load(shot);
        Assert.Equal((Width, Height), (picture.Width, picture.Height));

        // The gold Buy button and the green bars of the covered prices.
        Assert.True(Share(picture, (r, g, b) => Math.Abs(r - 233) < 14 && Math.Abs(g - 169) < 16 && Math.Abs(b - 59) < 18) > 0.003, "the Buy button shows");
        Assert.True(Share(picture, (r, g, b) => Math.Abs(r - 124) < 14 && Math.Abs(g - 192) < 14 && Math.Abs(b - 90) < 14) > 0.002, "the price bars are full");

        var bought = folder.Combine("data-buy");
        Prepare(bought, savings: true);
        Run(bought, buy, FrameAfter(3) + 30, ScreenshotFolder.For("worldmap-bought"));
        using var game = new SavedGame(bought);
        Assert.True(game.City(1).IsUnlocked);
    }

    private static bool Sea(int r, int g, int b) => Math.Abs(r - 148) < 16 && Math.Abs(g - 178) < 16 && Math.Abs(b - 178) < 16;

    private static bool Land(int r, int g, int b) => Math.Abs(r - 214) < 12 && Math.Abs(g - 198) < 12 && Math.Abs(b - 164) < 14;

    private static int FrameAfter(int taps) => FirstTap + (taps * TapGap);

    private static void Run(string data, string script, int frames, string shot)
    {
        var result = DesktopProcess.Run(
            ["--size", $"{Width}x{Height}", "--data-dir", data, "--replay", script, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--screenshot", shot],
            timeout: TimeSpan.FromMinutes(10));
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.True(File.Exists(shot), $"no screenshot at {shot}\n{result}");
    }

    /// <summary>A save with cities 0 and 2 open and wood to send; with the price of city 1 saved up, or not.</summary>
    private static void Prepare(string data, bool savings)
    {
        using var game = new SavedGame(data);
        game.Scene.World.SetCityUnlocked(2);
        var economy = game.Scene.Economy;
        Assert.True(economy.Change(4_000, Currency.Wood));
        if (savings)
        {
            foreach (var price in game.City(1).UnlockCashes)
            {
                Assert.True(economy.Change(price.amount, price.currency));
            }
        }

        game.Quit();
    }

    /// <summary>Where, on a 1280 × 720 window, the map button, the transfer button, city 1 and the Buy button are.</summary>
    private static Dictionary<string, Vector2> Places(string folder)
    {
        using var game = new SavedGame(folder);
        game.Scene.World.SetCityUnlocked(2);
        foreach (var price in game.City(1).UnlockCashes)
        {
            Assert.True(game.Scene.Economy.Change(price.amount, price.currency));
        }

        var ui = UiSystem.Get(game.Host.Runtime)!;
        game.Host.RunFrames(120);
        Vector2 At(Component c)
        {
            ui.Refresh();
            return c.GetComponent<RectTransform>()!.ScreenRect.Center;
        }

        var places = new Dictionary<string, Vector2>(StringComparer.Ordinal)
        {
            ["map"] = At(game.Scene.Ui.Hud.GlobalMapBtn!.GetComponent<Button>()!),
        };
        UiController.ShowWindow(WindowName.Global);
        game.Host.RunFrames(90);
        var map = (GlobalMapView)UiController.GetWindow(WindowName.Global)!.View;
        places["transfer"] = At(map.TransferButton!.GetComponent<Button>()!);
        places["city1"] = At(map.selection!.ThumbnailOf(1)!.view!.LockedButton!);
        GlobalMapController.Instance!.OnTransferButtonClick();
        game.Host.RunFrames(60);
        var setup = UiController.GetWindowView<TransferSetupScreenView>()!;
        places["wood"] = At(setup.GetCurrencyItem(Currency.Wood)!);
        var c = TransferController.Instance!;
        c.OnCurrencySelected(Currency.Wood);
        game.Host.Frame();
        places["node0"] = At(map.nodeWidgets.Single(w => w.Node.Index == 0).Button);
        places["node2"] = At(map.nodeWidgets.Single(w => w.Node.Index == 2).Button);
        c.GetNode(0)!.OnNodeClick();
        c.GetNode(2)!.OnNodeClick();
        game.Host.Frame();
        places["send"] = At(setup.applyAmountButton!);
        c.OnCrossButtobClick();
        game.Host.RunFrames(10);
        map.selection.ThumbnailOf(1)!.OnLockedButtonPress();
        game.Host.RunFrames(30);
        places["buy"] = At(UiController.GetWindowView<LockedCityView>()!.BuyCityButtonGO!.GetComponent<Button>()!);
        return places;
    }

    private static double Share(PngImage picture, Func<int, int, int, bool> match)
    {
        var n = 0;
        for (var y = 0; y < picture.Height; y += 2)
        {
            for (var x = 0; x < picture.Width; x += 2)
            {
                var v = picture[x, y];
                var (r, g, b) = ((int)(v >> 24) & 255, (int)(v >> 16) & 255, (int)(v >> 8) & 255);
                if (match(r, g, b))
                {
                    n++;
                }
            }
        }

        return n / (double)((picture.Width / 2) * (picture.Height / 2));
    }
}
