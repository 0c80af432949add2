/*
 * Drives the market and building windows of a running game through taps and checks the cards
 * shown, the wallets and the events raised. Each test builds its own PlayGame, opens a window
 * through its controller and holds the game a little so that the interface can catch up before the
 * asserts. Card picks a card by its item, Press taps its buy button, and Shown turns the visible
 * cards into short texts through Describe, so one list comparison covers content, order and
 * visibility. The windows are reached through the static UiController, so the game must exist
 * before a view is asked for.
 */
using Burgmark.Game.Tests.City.Placement;
using Burgmark.Game.City.Markets;

namespace Burgmark.Game.Tests.UI;

/// <summary>The market and building windows of the launched game.</summary>
public sealed class ShopWindowTests
{
    private static MarketScreenView Market(PlayGame g) => UiController.GetWindowView<MarketScreenView>()!;

    /// <summary>
    /// A SpecItem for Soft at step 2 reads "Soft 2". The null arm covers a card with no ItemView or
    /// with an empty one, and then the capacity view supplies the text; anything else falls back to
    /// a type or object name, so an unexpected card shows up in the failed comparison.
    /// </summary>
    private static string Describe(SceneObject card) => card.GetComponent<ItemView>()?.item switch
    {
        SpecItem s => $"{s.Specialization} {s.Step}",
        BuySpecItem b => "buy " + b.specialization,
        null when card.GetComponent<BuildingCapacityItemView>() is { item: { } c } => "capacity " + c.Step,
        var other => other?.GetType().Name ?? card.Name,
    };

    private static List<string> Shown(PlayGame g) => Market(g).Cards.Where(c => c.ActiveSelf).Select(Describe).ToList();

    /// <summary>
    /// Taps the screen position rather than calling the card, so the press goes through pointer
    /// input and needs the button laid out where it is drawn.
    /// </summary>
    private static void Press(PlayGame g, ItemView card)
    {
        g.Host.Tap(card.BuyButton!.GetComponent<RectTransform>()!.ScreenRect.Center);
        g.Hold(2);
    }

    /// <summary>
    /// Hidden cards are searched too and the first match in card order wins, so a loose condition
    /// can return a card already bought. No match throws.
    /// </summary>
    private static ItemView Card(PlayGame g, Func<Item?, bool> which) =>
        Market(g).Cards.Select(c => c.GetComponent<ItemView>()).First(v => v is not null && which(v.item))!;

    [Fact]
    public void The_market_lists_soft_then_wood_then_stone_then_the_capacity_and_follows_each_purchase()
    {
        using var g = new PlayGame();
        Assert.Equal(["Soft 2", "buy Wood", "buy Stone", "capacity 0"], Shown(g));

        MarketScreenController.Open();
        g.Hold(3);
        Press(g, Card(g, i => i is BuySpecItem { specialization: Currency.Wood }));
        Assert.Equal(["Soft 2", "Wood 2", "buy Stone", "capacity 0"], Shown(g));

        var soft = g.City.Bank.GetWallet(Currency.Soft);
        Press(g, Card(g, i => i is SpecItem { Specialization: Currency.Soft }));
        Assert.Equal(1.5f, soft.SpecRevenueMultiplier);
        Assert.Equal(["Soft 3", "Wood 2", "buy Stone", "capacity 0"], Shown(g));
        Assert.Equal(BigNumber.Get(soft.Amount), Market(g).WalletView!.Shown);

        var capacity = Market(g).Cards.Select(c => c.GetComponent<BuildingCapacityItemView>()).First(v => v is not null)!;
        // Press takes an ItemView, so the capacity card's own button is tapped here directly.
        g.Host.Tap(capacity.buyButton!.GetComponent<RectTransform>()!.ScreenRect.Center);
        g.Hold(2);
        Assert.Equal(["Soft 3", "Wood 2", "buy Stone", "capacity 1"], Shown(g));
        Assert.Equal("+ 5", capacity.bonusLabel!.Content);
    }

    [Fact]
    public void A_card_bought_while_the_mask_shows_one_trade_never_comes_back_to_be_bought_again()
    {
        using var g = new PlayGame();
        var view = Market(g);
        MarketScreenController.Open();
        g.Hold(3);
        view.SetFullMask();
        view.EnableSpecialization(true, [Currency.Soft]);
        // Enabling the same trade twice must leave a single entry in the mask, neither doubling it
        // nor switching it off.
        view.EnableSpecialization(true, [Currency.Soft]);
        view.UpdateView();

        // The row lays its one shown card out again before the finger comes.
        g.Hold(2);
        Assert.Equal([Currency.Soft], view._specializationMask);
        Assert.Equal(["Soft 2"], Shown(g));
        // Step 2 is pinned and the reference kept, because after the purchase this same card must
        // be found hidden.
        var first = Card(g, i => i is SpecItem { Specialization: Currency.Soft, Step: 2 });
        Assert.True(first.StableMark!.ActiveSelf);

        Press(g, first);
        var wallet = g.City.Bank.GetWallet(Currency.Soft);
        // The wallet is a live object, so its values are copied out. The game is not held again
        // before the last assert, so income from passing frames cannot blur the comparison.
        var (amount, multiplier, levels) = (wallet.Amount, wallet.SpecRevenueMultiplier, g.City.Market.SpecItems.Count);

        // Every group shown again: the bought level stays hidden; the next one shows and carries the soft mark.
        view.EnableSpecialization(true, [Currency.Soft, Currency.Bread, Currency.Wood, Currency.Stone]);
        view.UpdateView();
        Assert.False(first.SceneObject.ActiveSelf);
        Assert.Equal(["Soft 3", "buy Wood", "buy Stone", "capacity 0"], Shown(g));
        // A mark knows its card only through its parent transform, which Describe turns back into
        // text.
        Assert.Equal(["Soft 3", "buy Wood", "buy Stone"], view._stableMarks.Where(m => m.ActiveSelf).Select(m => Describe(m.Transform.Parent!.SceneObject)));

        // Even pressed directly, the bought card buys nothing.
        first.OnItemPressed();
        Assert.Equal((amount, multiplier, levels), (wallet.Amount, wallet.SpecRevenueMultiplier, g.City.Market.SpecItems.Count));
    }

    [Fact]
    public void Each_opening_announces_itself_and_the_wallet_follows_purchases_only_while_open()
    {
        using var g = new PlayGame();
        var opened = 0;
        using var listener = Events.MarketScreenOpened.Subscribe(() => opened++);
        var view = Market(g);
        // Two rounds show that a reopened window announces itself again, and exactly once per
        // opening.
        for (var i = 1; i <= 2; i++)
        {
            MarketScreenController.Open();
            g.Hold(2);
            Assert.Equal(i, opened);
            Assert.Equal(BigNumber.Get(g.City.Bank.SoftAmount), view.WalletView!.Shown);
            UiController.Instance!.CloseCurrentWindow();
            g.Hold(2);
        }

        var shown = view.WalletView!.Shown;
        // The window is closed by now, so the purchase is requested on the item itself; the label
        // must keep its old text.
        Assert.True(g.City.Market.BuildingCapacityItems[0].RequestPurchase());
        Assert.Equal(shown, view.WalletView.Shown);
    }

    [Fact]
    public void A_card_too_dear_for_the_wallet_looks_unavailable_and_its_press_charges_nothing()
    {
        using var g = new PlayGame();
        var soft = g.City.Bank.GetWallet(Currency.Soft);
        // Takes away all but 1,999: from 5,000 the change is -3,001. That amount covers the wood
        // card but not the stone one.
        Assert.True(g.Scene.Economy.Change(-(soft.Amount - 1_999), Currency.Soft));
        MarketScreenController.Open();
        g.Hold(2);
        var stone = Card(g, i => i is BuySpecItem { specialization: Currency.Stone });
        var wood = Card(g, i => i is BuySpecItem { specialization: Currency.Wood });
        Assert.False(stone.IsAvailable);
        Assert.True(wood.IsAvailable);
        var grey = UiSprites.For(g.Host.Runtime).Find(UiSprites.ButtonGrey);
        Assert.Same(grey, stone.BtnIMG!.Sprite);

        Press(g, stone);
        // Exact equality also relies on no soft income arriving while the game is held.
        Assert.Equal(1_999, soft.Amount);
        Assert.True(stone.SceneObject.ActiveSelf);
        Assert.DoesNotContain(Currency.Stone, g.City.Specializations);
    }

    [Fact]
    public void The_building_window_lists_the_other_trades_and_closing_without_a_switch_redraws_nothing()
    {
        using var g = new PlayGame();
        // Arguments are evaluated left to right, so LastRefusal is read after Build has run and
        // explains a failure.
        Assert.True(g.Launch.Build(StructureTypes.Building, Currency.Soft, 10, 1, 5), g.Launch.LastRefusal);
        var house = g.BlockAt(new Vector3Int(10, 1, 5))!.Building!;
        var assigned = 0;
        using var listener = Events.SpecializationAssigned.Subscribe(_ => assigned++);

        Assert.NotNull(BuildingScreenController.Open(house));
        g.Hold(2);
        var view = UiController.GetWindowView<BuildingScreenView>()!;
        Assert.Equal([Currency.Bread], view.Cards.Select(c => ((BuildingItem)c.item!).Specialization));
        Assert.False(view.NoContentMessageGO!.ActiveSelf);
        Assert.Equal("1", view.BlockCount!.Content);
        UiController.Instance!.CloseCurrentWindow();
        g.Hold(2);
        Assert.Equal(0, assigned);
        Assert.Equal(Currency.Soft, house.Currency);

        // A city whose market holds only the house's own trade: the window says there is nothing to switch to.
        g.City.Market.BuildingItems.RemoveAll(b => b.Specialization != Currency.Soft);
        // The second Soft entry keeps the list at two, so the window still opens although neither
        // entry gives a card. Removing index 1 below leaves one entry, and then Open returns null.
        g.City.Market.BuildingItems.Add(new BuildingItem(Currency.Soft));
        BuildingScreenController.Open(house);
        g.Hold(2);
        Assert.Empty(view.Cards);
        Assert.True(view.NoContentMessageGO.ActiveSelf);
        UiController.Instance.CloseCurrentWindow();

        // With exactly one switch the tap opens no window at all.
        g.City.Market.BuildingItems.RemoveAt(1);
        Assert.True(BuildingScreenController.IsEmpty);
        Assert.Null(BuildingScreenController.Open(house));
        Assert.Equal(WindowName.None, UiController.Instance.CurrentWindowName);
    }

    [Fact]
    public void Switching_the_last_bakery_away_is_refused_before_anything_is_charged()
    {
        using var g = new PlayGame();
        Assert.True(g.Launch.Build(StructureTypes.Building, Currency.Bread, 8, 1, 9), g.Launch.LastRefusal);
        var bakery = g.BlockAt(new Vector3Int(8, 1, 9))!.Building!;
        var reasons = new List<Build.DenyReasons>();
        using var listener = Events.BlockForbidden.Subscribe(reasons.Add);
        BuildingScreenController.Open(bakery);
        g.Hold(2);
        // Single also asserts that the bakery is offered exactly one other trade.
        var card = UiController.GetWindowView<BuildingScreenView>()!.Cards.Single();
        var soft = g.City.Bank.SoftAmount;

        Press(g, card);

        Assert.Equal(soft, g.City.Bank.SoftAmount);
        Assert.Equal(Currency.Bread, bakery.Currency);
        // Comparing the whole list proves that one press raises one refusal, with this reason.
        Assert.Equal([Build.DenyReasons.UnableToRemoveWorkingBakery], reasons);
        Assert.True(card.SceneObject.ActiveSelf);
    }
}
