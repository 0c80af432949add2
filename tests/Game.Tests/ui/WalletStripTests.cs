/*
 * Checks the strip of wallets in the head-up display and the cash lists and controllers behind it.
 * Most tests take a wallet's chip from a HudFixture, change money, houses or events, let time
 * pass, and read the chip's text, line and income label. The later ones build a CashListView by
 * hand and drive its controllers directly, to pin down clearing, duplicate currencies, subscribing
 * and unlock prices. Time matters throughout: some changes show at once, some at the next frame
 * and some only at the five-second tick.
 */
using L10n = Burgmark.Game.Kernel.Localization.Localization;

namespace Burgmark.Game.Tests.UI;

public class WalletStripTests
{
    /// <summary>
    /// Builds the expected label with the game's own number format and the localized hour unit, so
    /// these tests check the amount and not how it is written.
    /// </summary>
    private static string Income(long amount) => "+" + Burgmark.Game.Kernel.Localization.BigNumber.Get(amount) + "/" + L10n.GetString("TimeUnits.Hours");

    [Fact]
    public void TheDisplayBindsTheOpenCitysShownWalletsInBankOrder()
    {
        using var hud = new HudFixture(soft: 12_345, wood: 860, stone: 3, woodUnlocked: false);

        var views = hud.Hud.cashListController!.controllersDict;
        // Locked and hidden currencies get a view as well, and the order is part of the check; the
        // active flags below tell which ones are seen.
        Assert.Equal(new[] { Currency.Soft, Currency.Hard, Currency.Bread, Currency.Wood, Currency.Stone }, views.Keys);
        Assert.Equal("12,3 K", hud.Chip(Currency.Soft).Shown);
        Assert.Equal("3 ", hud.Chip(Currency.Stone).Shown);

        // Hard is locked; Wood is locked in this city; Bread is a hidden currency.
        Assert.False(hud.Chip(Currency.Hard).SceneObject.ActiveSelf);
        Assert.False(hud.Chip(Currency.Wood).SceneObject.ActiveSelf);
        Assert.False(hud.Chip(Currency.Bread).SceneObject.ActiveSelf);
        Assert.True(hud.Chip(Currency.Soft).SceneObject.ActiveSelf);
        Assert.Equal("Icon_Soft", hud.Chip(Currency.Soft).currencyIconIMG!.Sprite!.Name);
    }

    [Fact]
    public void ASpendingShowsAtOnceAndAnIncomeAtTheNextFiveSecondTick()
    {
        using var hud = new HudFixture(soft: 1000);
        var soft = hud.Chip(Currency.Soft);

        // The tick runs from the start, not from the change. The income arrives at about 1 s, the
        // check at about 4.5 s still shows 900, and the one at about 5.2 s, just past the tick,
        // shows 1400 as "1,40 K".
        hud.Seconds(1f);
        hud.Economy.Change(-100, Currency.Soft);
        hud.Frames(1);
        Assert.Equal("900 ", soft.Shown);

        hud.Economy.Change(500, Currency.Soft);
        hud.Seconds(3.5f);
        Assert.Equal("900 ", soft.Shown);
        hud.Seconds(0.7f);
        Assert.Equal("1,40 K", soft.Shown);
    }

    [Fact]
    public void TheFiveSecondLineFillsAndStartsAgain()
    {
        using var hud = new HudFixture();
        var fill = hud.Chip(Currency.Soft).GetComponent<FillView>()!.image!;

        // The line's fill is the elapsed part of five seconds: 2.5 s gives 0.5 and 4.9 s gives
        // 0.98. At 5.5 s it has started again and stands near 0.1. The ranges leave room for whole
        // frames.
        hud.Seconds(2.5f);
        Assert.InRange(fill.FillAmount, 0.47f, 0.53f);
        hud.Seconds(2.4f);
        Assert.InRange(fill.FillAmount, 0.95f, 1f);
        hud.Seconds(0.6f);
        Assert.InRange(fill.FillAmount, 0f, 0.15f);
    }

    [Fact]
    public void TheIncomeTextFollowsTheHousesDoubleIncomeAndBoosts()
    {
        using var hud = new HudFixture(setup: (build, _) =>
        {
            // The two Soft houses add up to 3.25 + 1 = 4.25 a second; the Wood house between them
            // must count only for its own chip.
            build.Houses.Add(new House(Currency.Soft, 3.25f));
            build.Houses.Add(new House(Currency.Wood, 1f));
            build.Houses.Add(new House(Currency.Soft, 1f));
        });
        var soft = hud.Chip(Currency.Soft);
        var label = soft.GetComponent<RevenueView>()!.Label!;

        // Per hour, as the label says: 4.25 a second is 15,300 an hour.
        Assert.Equal(Income(15_300), label.Content);
        Assert.True(soft.IsEnabled);
        Assert.Equal(Income(3_600), hud.Chip(Currency.Wood).GetComponent<RevenueView>()!.Label!.Content);

        // A static flag, so it outlives this fixture; the test sets it back to false as part of
        // its own steps.
        GlobalDoubleIncomeController.IsDoubleIncome = true;
        hud.Frames(1);
        Assert.Equal(Income(30_600), label.Content);
        GlobalDoubleIncomeController.IsDoubleIncome = false;
        hud.Frames(1);
        Assert.Equal(Income(15_300), label.Content);

        // A new house is heard with the block count; a market boost by its event.
        hud.Build.Houses.Add(new House(Currency.Soft, 10f));
        hud.Frames(1);
        // The house list alone is not watched: with the house added but the block count unchanged,
        // the label keeps the old sum.
        Assert.Equal(Income(15_300), label.Content);
        hud.Build.BlocksCount++;
        hud.Frames(1);
        // 4.25 + 10 = 14.25 a second, times 3600, is 51,300.
        Assert.Equal(Income(51_300), label.Content);
        // Index 3 is the house added above, after the three from the setup. With 20 in place of 10
        // the sum is 24.25 a second, or 87,300 an hour.
        hud.Build.Houses[3] = new House(Currency.Soft, 20f);
        // No frame runs before the check, so the label has to be renewed inside the event itself.
        Events.ProfitBoostApplied.Publish();
        Assert.Equal(Income(87_300), label.Content);
    }

    [Fact]
    public void AWalletWithoutHousesShowsNoIncomeNoLineAndNoRefreshAnimation()
    {
        using var hud = new HudFixture(stone: 50);
        var stone = hud.Chip(Currency.Stone);

        Assert.Equal(Income(0), stone.GetComponent<RevenueView>()!.Label!.Content);
        Assert.False(stone.GetComponent<FillView>()!.image!.SceneObject.ActiveSelf);
        Assert.False(stone.IsEnabled);

        // A spending, because that shows at once and would start the animation within the next
        // frame if this chip had one to play.
        hud.Economy.Change(-10, Currency.Stone);
        hud.Frames(1);
        Assert.False(stone.CurrencyAnim!.IsPlayingAny);
    }

    [Fact]
    public void ClearingTheCityStopsTheStrip()
    {
        using var hud = new HudFixture(soft: 1000);
        var soft = hud.Chip(Currency.Soft);

        Events.LevelCleared.Publish();
        // A spending would normally show at the next frame and six seconds cover a whole tick, so
        // an unchanged text means that neither path is still running.
        hud.Economy.Change(-300, Currency.Soft);
        hud.Seconds(6f);

        Assert.Equal("1,00 K", soft.Shown);
    }

    [Fact]
    public void ABindingToANewCityReplacesTheMadeViews()
    {
        using var hud = new HudFixture();
        var root = hud.View.GetComponent<CashListView>()!.additionalWalletsRootTransform!;
        Events.LevelCleared.Publish();

        hud.Hud.Initialize();
        hud.Frames(1);

        // Five is one view for each currency of the bank; views left over from the first binding
        // would raise the count. Only living children are counted, after a frame has passed.
        Assert.Equal(5, root.Transform.Children.Count(c => c.SceneObject.IsAlive));
    }

    [Fact]
    public void AListViewKeepsItsPinnedAndInactiveViewsWhenCleared()
    {
        using var hud = new HudFixture();
        var holder = new SceneObject("List");
        holder.AddComponent<RectTransform>();
        var list = holder.AddComponent<CashListView>();
        var root = UiKit.CreateNode(holder.Transform, "Root", new System.Numerics.Vector2(0.5f), new System.Numerics.Vector2(10f, 10f)).SceneObject;
        list.additionalWalletsRootTransform = root;
        var sample = new SceneObject("Sample", root.Transform);
        sample.AddComponent<RectTransform>();
        // The inactive child stands for a template: it is neither used as a view nor removed by
        // ClearList.
        sample.SetActive(false);
        var pinnedObject = new SceneObject("PinnedWood", root.Transform);
        pinnedObject.AddComponent<RectTransform>();
        var pinned = pinnedObject.AddComponent<PinnedCashView>();
        pinned.Currency = Currency.Wood;
        list.pinnedCashViewList.Add(pinned);

        var controller = new CashListController(new ICash[] { new Cash(5, Currency.Soft), new Cash(7, Currency.Wood), new Cash(9, Currency.Bread) }, list, false);
        // Wood has a pinned view, so the controller takes that very object instead of making
        // another, and it does not add to the additional count.
        Assert.Same(pinned, controller.GetCashControllerBy(Currency.Wood).GetCashView());
        Assert.Equal(1, list.AdditionalCashesCount);
        // Asking for a currency that was not in the given amounts throws rather than returning
        // null.
        Assert.Throws<KeyNotFoundException>(() => controller.GetCashControllerBy(Currency.Stone));

        list.ClearList();
        hud.Frames(1);
        Assert.False(list.IsInitialized);
        Assert.Empty(list.List);
        // The views made for the list are gone, while the template and the pinned view remain in
        // their old order.
        Assert.Equal(new[] { "Sample", "PinnedWood" }, root.Transform.Children.Select(c => c.SceneObject.Name));
    }

    [Fact]
    public void TwoValuesOfOneCurrencyInAListAreAnError()
    {
        using var hud = new HudFixture();
        var list = new SceneObject("List").AddComponent<CashListView>();

        // Controllers are kept by currency, so a second Soft amount has no place of its own. The
        // whole list is refused while it is being constructed, instead of the later value
        // replacing the first.
        Assert.Throws<ArgumentException>(() => new CashListController(new ICash[] { new Cash(1, Currency.Soft), new Cash(2, Currency.Soft) }, list, false));
    }

    [Fact]
    public void AWindowsListFollowsEveryChangeAndCannotBeSubscribedTwice()
    {
        using var hud = new HudFixture(soft: 100);
        var list = new SceneObject("List").AddComponent<CashListView>();
        var controller = new CashListController(new ICash[] { hud.City.Bank.GetWallet(Currency.Soft) }, list, false);
        controller.subscribeControllers();
        var view = controller.GetCashControllerBy(Currency.Soft).GetCashView();

        hud.Economy.Change(50, Currency.Soft);
        // Unlike a chip in the strip, this list shows an income at once, without a frame or a
        // tick.
        Assert.Equal("150 ", view.Shown);

        var e = Assert.Throws<InvalidOperationException>(() => controller.GetCashControllerBy(Currency.Soft).Subscribe());
        Assert.Equal("Already Subscribed", e.Message);

        controller.unsubscribeControllers();
        hud.Economy.Change(50, Currency.Soft);
        // The wallet holds 200 by now; the view stays at 150 because it no longer listens.
        Assert.Equal("150 ", view.Shown);
    }

    [Fact]
    public void AnUnlockPriceBarAnnouncesItsPriceReachedOnceAndAPriceOfZeroNever()
    {
        using var hud = new HudFixture(soft: 400);
        hud.City.IsUnlocked = true;
        var reached = 0;
        Events.AccesableCashAmountReached.Subscribe(() => reached++);
        var view = new SceneObject("Price");
        view.AddComponent<RectTransform>();
        var cashView = view.AddComponent<CashView>();
        // The layered bar sits on the same object as the cash view, and both casts below rely on
        // GetCashController returning the progress kind for such an object.
        var bar = view.AddComponent<ProgressBarLayeredView>();
        var free = new SceneObject("Free");
        free.AddComponent<RectTransform>();
        var freeView = free.AddComponent<CashView>();
        free.AddComponent<ProgressBarLayeredView>();

        var price = (CashProgressController)CashListController.GetCashController(new Cash(1000, Currency.Soft), cashView, isDelayed: true);
        var zero = (CashProgressController)CashListController.GetCashController(new Cash(0, Currency.Soft), freeView, isDelayed: true);
        // 400 of 1000 is 0.4. A price of zero gives 0 instead of a division by zero, and so never
        // counts as reached.
        Assert.Equal(0.4f, price.getFillAmount(), 3);
        Assert.Equal(0f, zero.getFillAmount());

        // 400 + 700 = 1100 passes the price of 1000 and announces it during the change itself.
        hud.Economy.Change(700, Currency.Soft);
        Assert.Equal(1, reached);
        Assert.True(price.isProgressGained);

        // The money falls to 200 and climbs back to 1100, crossing the price a second time without
        // a second announcement. The fill is not held at 1: 1100 of 1000 reads 1.1.
        hud.Economy.Change(-900, Currency.Soft);
        hud.Economy.Change(900, Currency.Soft);
        Assert.Equal(1.1f, price.getFillAmount(), 3);
        Assert.Equal(1, reached);
        Assert.False(zero.isProgressGained);
        Assert.Same(bar, price.progressBarView);
    }
}
