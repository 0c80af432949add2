using Burgmark.Game.Geometry;
using Burgmark.Game.Economy.Production;
using Burgmark.Game.City.Markets;
using CityRecord = Burgmark.Game.City.City;
using Burgmark.Game.Tests.City.Placement;

namespace Burgmark.Game.Tests.City.Markets;

/// <summary>
/// The shop played in the launched game with the pointer: a market built from the construction menu, its window
/// opened from its board, a trade bought there, a building of it put up from the menu and paying into its wallet,
/// and a house switched to it in the building window.
/// </summary>
public sealed class ShopPlayTests
{
    private static readonly Vector3Int HouseCell = new(10, 1, 5);
    private static readonly Vector3Int MarketCell = new(15, 1, 9);
    private static readonly Vector3Int SawmillCell = new(15, 1, 5);

    private static Vector2 Centre(Component widget) => widget.GetComponent<RectTransform>()!.ScreenRect.Center;

    private static Vector2 Centre(SceneObject widget) => widget.GetComponent<RectTransform>()!.ScreenRect.Center;

    /// <summary>Taps the construction button to open its fan, then the entry for a kind of building.</summary>
    private static void Choose(PlayGame g, Func<RadialBarConroller, RadialItem?> entry)
    {
        var fan = g.Scene.Ui.HudController.RadialBarController!;
        g.Host.Tap(g.ButtonCentre);
        g.Hold(30);
        Assert.Equal(RadialBarConroller.States.active, fan.State);
        var item = entry(fan);
        Assert.NotNull(item);
        Assert.True(item!.SceneObject.ActiveInHierarchy, $"the fan does not show {item.SceneObject.Name}");
        g.Host.Tap(Centre(item));
        g.Hold(5);
        Assert.Same(item, g.Item.currentItem);
    }

    /// <summary>Drags the chosen building out of the construction button onto a cell and lets it go.</summary>
    private static Building BuildFromButton(PlayGame g, Vector3Int cell)
    {
        g.DragOut(g.FingerFor(cell));
        g.Hold(4);
        g.Release();
        g.Hold(20);
        var block = g.BlockAt(cell);
        Assert.True(block?.Building is not null, $"nothing stands on {cell}: {string.Join(", ", g.Launch.LiveBuildings())}");
        return block!.Building!;
    }

    private static void Tap(PlayGame g, Vector2 at)
    {
        g.Host.Tap(at);
        g.Hold(3);
    }

    private static DashboardView ViewOf(PlayGame g, Building building) =>
        Assert.Single(g.Scene.Ui.Canvas.SceneObject.GetComponentsInChildren<DashboardView>(), v => ReferenceEquals(v.Board, building.dashboard));

    private static Vector2 CrossCentre() => Centre(UiController.Instance!.GetCloseBtn()!);

    [Fact]
    public void A_player_buys_a_trade_at_the_market_builds_it_and_switches_a_house_to_it()
    {
        using var g = new PlayGame();
        CityRecord city = g.City;
        Assert.DoesNotContain(Currency.Wood, city.Specializations);
        var fan = g.Scene.Ui.HudController.RadialBarController!;
        Assert.Null(fan.GetItem(Currency.Wood));

        // A house first, straight off the button, then a market chosen in the fan.
        var house = BuildFromButton(g, HouseCell);
        Assert.Equal(Currency.Soft, house.Currency);
        Choose(g, f => f.GetItem(StructureTypes.Market));
        var market = BuildFromButton(g, MarketCell);
        Assert.IsType<MarketBuilding>(market);

        // The market's board carries the market button; it opens the market window.
        var board = ViewOf(g, market);
        var button = board.SceneObject.Transform.Find("MarketPlaceBtn")!.SceneObject;
        Assert.True(button.ActiveInHierarchy, "the market board shows no market button");
        Tap(g, Centre(button));
        Assert.Equal(WindowName.MarketPlace, UiController.Instance!.CurrentWindowName);
        var view = UiController.GetWindowView<MarketScreenView>()!;
        Assert.Equal(BigNumber.Get(city.Bank.SoftAmount), view.WalletView!.Shown);

        // The offer of wood, bought with its buy button.
        var soft = city.Bank.SoftAmount;
        var offer = view.Cards.Select(o => o.GetComponent<ItemView>()).Single(v => v?.item is BuySpecItem { specialization: Currency.Wood })!;
        Assert.True(offer.IsAvailable);
        Tap(g, Centre(offer.BuyButton!));
        Assert.Contains(Currency.Wood, city.Specializations);
        Assert.Equal(soft - 400, city.Bank.SoftAmount);  // no income while a window is open
        Assert.Equal(BigNumber.Get(city.Bank.SoftAmount), view.WalletView.Shown);
        Assert.Contains(view.Cards, o => o.GetComponent<ItemView>()?.item is SpecItem { Specialization: Currency.Wood, Step: 2 });
        Assert.DoesNotContain(view.Cards, o => o.ActiveSelf && o.GetComponent<ItemView>()?.item is BuySpecItem { specialization: Currency.Wood });

        Tap(g, CrossCentre());
        Assert.Equal(WindowName.None, UiController.Instance.CurrentWindowName);
        Assert.Equal(State.idle, StateController.CurrentState);

        // A sawmill, now offered by the fan, built and paying wood on its board's cycle.
        Choose(g, f => f.GetItem(Currency.Wood));
        var sawmill = BuildFromButton(g, SawmillCell);
        Assert.Equal(Currency.Wood, sawmill.Currency);
        var sawBoard = Assert.IsType<HouseBuilding_Dashboard_script>(sawmill.dashboard);
        var sawView = ViewOf(g, sawmill);
        var icon = sawView.SceneObject.GetComponentsInChildren<Image>().Single(i => i.SceneObject.Name == "CurrencyIcon");
        Assert.Equal(UiSprites.For(g.Host.Runtime).Find("Icon_Wood"), icon.Sprite);
        var wood = city.Bank.GetWallet(Currency.Wood).Amount;
        var pays = sawBoard.scheduledCollectAmount;
        Assert.True(pays > 0);
        var paid = new List<long>();
        using (Events.CashAmountChanged(Currency.Wood).Subscribe(() => paid.Add(city.Bank.GetWallet(Currency.Wood).Amount)))
        {
            g.Hold((int)Math.Ceiling(sawmill.CollectTime * 60) + 10);
        }

        Assert.NotEmpty(paid);
        Assert.Equal(wood + pays, paid[0]);
        Assert.True(sawBoard.ProgressFill < 0.5f);

        // The house tapped: its window offers the other trades; wood, bought, switches it.
        var drawer = Assert.IsType<BuildingStyleDrawer>(Assert.IsType<Burgmark.Game.Geometry.Roads.SceneryBlockDrawer>(g.Site.Drawer).Inner);
        var houseBlock = g.BlockAt(HouseCell)!;
        var styleBefore = drawer.MaterializerOf(houseBlock)!.Tag;
        var price = BuildingItem.GetSwitchPrice(house);
        Assert.Equal(Math.Max(1, house.GetPrice().Single(c => c.Currency == Currency.Soft).Amount / 4), price);
        Tap(g, g.ScreenOf(HouseCell, height: 1f));
        Assert.Equal(WindowName.Building, UiController.Instance.CurrentWindowName);
        var screen = UiController.GetWindowView<BuildingScreenView>()!;
        Assert.Equal(L10nText("Specializations.LivingHouse.Title"), screen.SpecializationTitle!.Content);
        var woodCard = BuildingScreenController.Instance!.GetItemGO(Currency.Wood)!;
        Assert.Equal(BigNumber.Get(price), woodCard.GetComponent<ItemView>()!.PriceField!.Content);
        var assigned = new List<SpecializationAssignment>();
        using var listener = Events.SpecializationAssigned.Subscribe(assigned.Add);
        // The house pays its own income meanwhile, so the charge is read as one change of the wallet.
        var amounts = new List<long> { city.Bank.SoftAmount };
        using (Events.CashAmountChanged(Currency.Soft).Subscribe(() => amounts.Add(city.Bank.SoftAmount)))
        {
            Tap(g, Centre(woodCard.GetComponent<ItemView>()!.BuyButton!));
        }

        Assert.Contains(-price, amounts.Zip(amounts.Skip(1), (a, b) => b - a));
        Assert.Equal(Currency.Wood, house.Currency);
        Assert.Equal(L10nText("Specializations.Sawmill.Title"), screen.SpecializationTitle.Content);
        Assert.NotNull(BuildingScreenController.Instance.GetItemGO(Currency.Soft));
        Assert.Null(BuildingScreenController.Instance.GetItemGO(Currency.Wood));

        // Drawn in the new style once the window closes, and only then.
        Assert.Equal(styleBefore, drawer.MaterializerOf(houseBlock)!.Tag);
        Assert.Empty(assigned);
        Tap(g, CrossCentre());
        g.Hold(5);
        Assert.Equal(WindowName.None, UiController.Instance.CurrentWindowName);
        Assert.Equal("Sawmill", Assert.Single(assigned).ItemName);
        Assert.NotEqual(styleBefore, drawer.MaterializerOf(g.BlockAt(HouseCell)!)!.Tag);
        Assert.Equal(drawer.MaterializerOf(g.BlockAt(SawmillCell)!)!.Tag, drawer.MaterializerOf(g.BlockAt(HouseCell)!)!.Tag);
        Assert.Contains($"Building Wood ({HouseCell.x},{HouseCell.y},{HouseCell.z})", g.Launch.LiveBuildings());
    }

    private static string L10nText(string key) => Burgmark.Game.Kernel.Localization.Localization.GetString(key);
}
