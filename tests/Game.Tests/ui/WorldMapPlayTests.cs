using Burgmark.Game.City.Placement;
using Burgmark.Game.Tests.Economy;

namespace Burgmark.Game.Tests.UI;

/// <summary>
/// The world map as the player uses it in the launched game, by taps: a city bought with what the cities saved up
/// together, entered through its city window, built in, and left again for the first city.
/// </summary>
public sealed class WorldMapPlayTests
{
    [Fact]
    public void A_city_bought_on_the_map_is_entered_built_in_and_left_with_both_cities_keeping_their_buildings_and_wallets()
    {
        using var game = new TransferGame();
        var first = game.City(0);
        var second = game.City(1);
        Assert.False(second.IsUnlocked);

        // Saving up: the first city holds what the second one costs, and a little more.
        var economy = game.Launch.Scene.Economy;
        foreach (var price in second.UnlockCashes)
        {
            Assert.True(economy.Change(price.amount + 1_000, price.currency));
        }

        // A house in the first city, so its buildings have something to keep.
        var firstHouse = new Vector3Int(12, 1, 6);
        game.Settle();
        Assert.True(Drag(game, firstHouse), "the first city's house is built");
        var firstBuildings = game.Launch.LiveBuildings();
        Assert.Single(firstBuildings);

        var soft = first.Bank.GetWallet(Currency.Soft).Amount;
        var wood = first.Bank.GetWallet(Currency.Wood).Amount;
        var unlocked = new List<int>();
        using var _ = Events.CityUnlocked.Subscribe(unlocked.Add);

        // The map: city 1 is locked; its thumbnail opens the purchase popup with Buy offered.
        game.OpenMap();
        var thumbnails = Selection(game);
        game.Host.RunSeconds(1f);
        Assert.True(thumbnails.ThumbnailOf(1)!.view!.IsShown);
        Assert.True(thumbnails.ThumbnailOf(1)!.view!.LockedButton!.SceneObject.ActiveInHierarchy);
        game.Tap(thumbnails.ThumbnailOf(1)!.view!.LockedButton!);
        Assert.Equal(WindowName.LockedCity, game.Ui.CurrentWindowName);
        var popup = UiController.GetWindowView<LockedCityView>()!;
        Assert.True(popup.IsBuyShown);
        game.Tap(popup.BuyCityButtonGO!.GetComponent<Button>()!);

        // Paid in full, unlocked, announced, and the popup gone: the map shows the city unlocked.
        Assert.True(second.IsUnlocked);
        Assert.Equal([1], unlocked);
        Assert.Equal(WindowName.Global, game.Ui.CurrentWindowName);
        var prices = second.UnlockCashes.ToDictionary(p => p.currency, p => p.amount);
        // Only the first city was unlocked when the prices were charged: it paid them all.
        Assert.Equal(soft - prices[Currency.Soft], first.Bank.GetWallet(Currency.Soft).Amount);
        Assert.Equal(wood - prices[Currency.Wood], first.Bank.GetWallet(Currency.Wood).Amount);
        Assert.True(thumbnails.ThumbnailOf(1)!.view!.ActiveButton!.SceneObject.ActiveInHierarchy);

        // The map's global wallets take the bought city's wallets in at once.
        var dashboard = UiController.GetWindow<GlobalMapScreenController>()!.cashListController!;
        foreach (var currency in new[] { Currency.Soft, Currency.Wood })
        {
            var global = game.Launch.World.GlobalBank.GetWallet(currency)!.Amount;
            Assert.Equal(first.Bank.GetWallet(currency).Amount + second.Bank.GetWallet(currency).Amount, global);
            Assert.Equal(Burgmark.Game.Kernel.Localization.BigNumber.Get(global), dashboard.GetCashControllerBy(currency).view.Shown);
        }

        // Its city window, and Enter: a fade, then the second city.
        game.Tap(thumbnails.ThumbnailOf(1)!.view!.ActiveButton!);
        Assert.Equal(WindowName.City, game.Ui.CurrentWindowName);
        var cityWindow = UiController.GetWindow<CityScreenController>()!;
        var cityView = (CityScreenView)cityWindow.View;
        Assert.Equal("0", cityView.buildingsCountField!.Content);
        game.Tap(cityView.EnterButton!);
        Assert.True(cityWindow.IsEntering);
        game.Host.RunUntil(() => !cityWindow.IsEntering, 200);
        Assert.Same(second, World.CurrentCity);
        Assert.Equal(WindowName.None, game.Ui.CurrentWindowName);
        Assert.Empty(game.Launch.LiveBuildings());

        // A house in the second city.
        game.Settle();
        var secondHouse = new Vector3Int(13, 1, 7);
        Assert.True(Drag(game, secondHouse), "the second city's house is built");
        var secondBuildings = game.Launch.LiveBuildings();
        Assert.Single(secondBuildings);
        var secondSoft = second.Bank.GetWallet(Currency.Soft).Amount;
        var secondWood = second.Bank.GetWallet(Currency.Wood).Amount;
        var firstSoft = first.Bank.GetWallet(Currency.Soft).Amount;

        // Back to the first city the same way.
        game.OpenMap();
        game.Host.RunSeconds(1f);
        game.Tap(thumbnails.ThumbnailOf(0)!.view!.ActiveButton!);
        Assert.Equal("1", cityView.buildingsCountField!.Content);
        game.Tap(cityView.EnterButton!);
        game.Host.RunUntil(() => !cityWindow.IsEntering, 200);
        Assert.Same(first, World.CurrentCity);

        // Both cities keep their buildings and wallets; the global wallets are their sum.
        Assert.Equal(firstBuildings, game.Launch.LiveBuildings());
        Assert.Equal(secondBuildings, game.Launch.SavedBuildings(second.Name));
        Assert.True(first.Bank.GetWallet(Currency.Soft).Amount >= firstSoft);
        Assert.True(second.Bank.GetWallet(Currency.Soft).Amount >= secondSoft);
        Assert.True(second.Bank.GetWallet(Currency.Wood).Amount >= secondWood);
        foreach (var currency in new[] { Currency.Soft, Currency.Wood, Currency.Stone })
        {
            var sum = first.Bank.GetWallet(currency).Amount + second.Bank.GetWallet(currency).Amount;
            Assert.Equal(sum, game.Launch.World.GlobalBank.GetWallet(currency)!.Amount);
        }

        // And after a relaunch, the second city is still bought.
        game.Relaunch(5);
        Assert.True(game.City(1).IsUnlocked);
        Assert.Equal(secondBuildings, game.Launch.SavedBuildings(game.City(1).Name));
    }

    internal static CitySelectionView Selection(TransferGame game) => game.Map.selection!;

    /// <summary>Drags a house out of the construction button onto a cell and lets go; true when a house stands there.</summary>
    internal static bool Drag(TransferGame game, Vector3Int cell)
    {
        var host = game.Host;
        host.Runtime.MakeCurrent();
        var scene = game.Launch.Scene;
        var item = scene.Ui.HudController.objectItems[0];
        var button = item.GetComponent<RectTransform>()!.ScreenRect.Center;
        var camera = scene.Camera.MainCamera!;
        var p = camera.WorldToScreenPoint(new Vector3(cell.x, cell.y - 1 + 0.5f, cell.z));
        var finger = new Vector2(p.X, p.Y) + new Vector2(0, BuildController.FingerOffset);
        host.PointerDown(button);
        host.Frame();
        for (var i = 1; i <= 6; i++)
        {
            host.PointerMove(Vector2.Lerp(button, finger, i / 6f));
            host.Frame();
        }

        host.RunFrames(3);
        host.PointerUp(finger);
        host.RunFrames(3);
        return scene.Site.Grid.GetInstance<Block>(cell) is { IsPlaced: true };
    }
}
