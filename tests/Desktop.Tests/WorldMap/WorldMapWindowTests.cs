using Burgmark.Desktop.Tests.Launch;
using Burgmark.Desktop.Tests.Transfer;
using Burgmark.Engine.UI;
using Burgmark.Game.UI;

namespace Burgmark.Desktop.Tests.WorldMap;

/// <summary>
/// The world map in the real executable, by taps replayed from an input script: the parchment map of the three
/// countries with goods on their way along the route, and the purchase popup of a locked city with its prices covered,
/// then bought. BURGMARK_SCREENSHOTS keeps the pictures.
/// </summary>
public sealed class WorldMapWindowTests : WindowTests
{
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
        var picture = ReplayRun.Picture(normal, mapShot, FrameAfter(1), look);
        Assert.True(picture.Share(Sea) > 0.25, $"the sea covers {picture.Share(Sea):P0} of the map");
        Assert.True(picture.Share(Land) > 0.08, $"the islands cover {picture.Share(Land):P0}");

        // Sent by taps: the goods on their way from the first city to the third.
        var route = folder.Combine("data-route");
        Prepare(route, savings: false);
        var routeShot = ScreenshotFolder.For("worldmap-route-cargo");
        picture = ReplayRun.Picture(route, routeShot, FrameAfter(6) + 120, send);

        // The marker is a dark chip over the tinted map.
        Assert.True(picture.Share((r, g, b) => Math.Abs(r - 44) < 16 && Math.Abs(g - 34) < 16 && Math.Abs(b - 28) < 16) > 0.001, "the cargo marker shows");
        Assert.True(TransferWindowTests.ReadPlayer(route).Transfer is { Cash.amount: > 0 });
    }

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
        var picture = ReplayRun.Picture(data, shot, FrameAfter(2) + 30, look);

        // The gold Buy button and the green bars of the covered prices.
        Assert.True(picture.Share((r, g, b) => Math.Abs(r - 233) < 14 && Math.Abs(g - 169) < 16 && Math.Abs(b - 59) < 18) > 0.003, "the Buy button shows");
        Assert.True(picture.Share((r, g, b) => Math.Abs(r - 124) < 14 && Math.Abs(g - 192) < 14 && Math.Abs(b - 90) < 14) > 0.002, "the price bars are full");

        var bought = folder.Combine("data-buy");
        Prepare(bought, savings: true);
        ReplayRun.Shot(bought, ScreenshotFolder.For("worldmap-bought"), FrameAfter(3) + 30, buy);
        using var game = new SavedGame(bought);
        Assert.True(game.City(1).IsUnlocked);
    }

    private static bool Sea(int r, int g, int b) => Math.Abs(r - 148) < 16 && Math.Abs(g - 178) < 16 && Math.Abs(b - 178) < 16;

    private static bool Land(int r, int g, int b) => Math.Abs(r - 214) < 12 && Math.Abs(g - 198) < 12 && Math.Abs(b - 164) < 14;

    private static int FrameAfter(int taps) => TransferWindowTests.FrameAfter(taps);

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

        game.Host.RunFrames(120);
        Vector2 At(Component c) => game.Centre(c);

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
        TransferWindowTests.ChooseWoodRoute(game, map, places, to: 2).OnCrossButtobClick();
        game.Host.RunFrames(10);
        map.selection.ThumbnailOf(1)!.OnLockedButtonPress();
        game.Host.RunFrames(30);
        places["buy"] = At(UiController.GetWindowView<LockedCityView>()!.BuyCityButtonGO!.GetComponent<Button>()!);
        return places;
    }
}
