/*
 * Drives the world map in a launched TransferGame by taps, direct calls and simulated time, and
 * reads the outcome from wallets, windows, events and saves. Tests that tap a thumbnail first open
 * the map and let a second pass, because thumbnails appear after a delay. The controllers are
 * reached through static entry points, so a test fetches them after its game has been launched.
 * The helpers at the end bring the first city's wallets to an exact amount, read them back, and
 * put a transfer at its starting point so that a test can tick it by hand.
 */
using Burgmark.Game.Tests.Economy;
using CityRecord = Burgmark.Game.City.City;

namespace Burgmark.Game.Tests.UI;

/// <summary>
/// The world map's rules in the launched game: buying a city with several prices, one of them short; locked cities
/// against cities the game does not offer; the thumbnails' staggered appearance; the cargo marker along the links;
/// and the city window's Enter, which changes city once however often it is pressed.
/// </summary>
public sealed class WorldMapRulesTests
{
    // ---------------------------------------------------------------- buying a city

    public sealed record PurchaseRow(string Name, (long Amount, Currency Currency)[] Prices, (long Amount, Currency Currency)[] Held, bool Bought)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// The rows that are short by one show that nothing is charged unless everything is covered: in
    /// the second row the Soft price could be paid but must stay untouched. Single precision steps
    /// by 8 just below 100,000,000, so 99,999,999 would round up to the price and pass.
    /// 3,000,000,000 is above the 32-bit limit of 2,147,483,647, and 5 must be left after paying
    /// it.
    /// </summary>
    public static TheoryData<PurchaseRow> PurchaseRows => new()
    {
        new("two prices, both covered: both paid, the city unlocked", [(2_100_000, Currency.Soft), (150_000, Currency.Wood)], [(2_100_000, Currency.Soft), (150_000, Currency.Wood)], true),
        new("two prices, the second one short by one: nothing paid, still locked", [(2_100_000, Currency.Soft), (150_000, Currency.Wood)], [(2_100_000, Currency.Soft), (149_999, Currency.Wood)], false),
        new("two prices, the first one short by one: nothing paid, still locked", [(2_100_000, Currency.Soft), (150_000, Currency.Wood)], [(2_099_999, Currency.Soft), (150_000, Currency.Wood)], false),
        new("one short where single precision would round it up to the price", [(100_000_000, Currency.Soft)], [(99_999_999, Currency.Soft)], false),
        new("a price beyond 32 bits is charged in full", [(3_000_000_000, Currency.Stone)], [(3_000_000_005, Currency.Stone)], true),
        new("three prices, the last one short", [(10, Currency.Soft), (10, Currency.Wood), (10, Currency.Stone)], [(10, Currency.Soft), (10, Currency.Wood), (9, Currency.Stone)], false),
    };

    [Theory]
    [MemberData(nameof(PurchaseRows))]
    public void A_city_is_unlocked_only_when_every_price_is_paid_and_then_exactly_the_prices_are_charged(PurchaseRow row)
    {
        using var game = new TransferGame();
        var city = game.City(1);
        // Replaced before the map is opened, so the popup opened further down works with the row's
        // prices.
        city.UnlockCashes = row.Prices.Select(p => new Cash(p.Amount, p.Currency)).ToArray();
        foreach (var (amount, currency) in row.Held)
        {
            Hold(game, currency, amount);
        }

        // Taken after Hold has set the wallets, so that any difference later on comes from the
        // purchase. City 0 is the one that pays, as the bought city is still locked.
        var before = Wallets(game.City(0));
        var unlocked = new List<int>();
        using var _ = Events.CityUnlocked.Subscribe(unlocked.Add);
        game.OpenMap();
        game.Host.RunSeconds(1f);
        game.Tap(game.Map.selection!.ThumbnailOf(1)!.view!.LockedButton!);
        var popup = UiController.GetWindow<LockedCityScreenController>()!;
        var view = (LockedCityView)popup.View;
        Assert.Equal(row.Bought, view.IsBuyShown);
        // The action button follows the offer: Buy when the prices are covered, the inactive one
        // otherwise.
        Assert.Same(row.Bought ? view.BuyCityButtonGO : view.UnactiveButtonGO, popup.GetActionButton());

        // The plain method, as a tutorial step or a stale button would call it, pays only what is covered.
        Assert.Equal(row.Bought, popup.BuyCity());
        Assert.Equal(row.Bought, city.IsUnlocked);
        // A purchase is announced once, with the city's index; a refused one is not announced.
        Assert.Equal(row.Bought ? [1] : [], unlocked);
        var after = Wallets(game.City(0));
        foreach (var currency in before.Keys)
        {
            // A currency without a price sums to 0, so its wallet must not change at all. After a
            // refusal that goes for all three.
            var paid = row.Bought ? row.Prices.Where(p => p.Currency == currency).Sum(p => p.Amount) : 0;
            Assert.Equal(before[currency] - paid, after[currency]);
        }

        // A purchase closes the popup and returns to the map, where the thumbnail has switched to
        // its active button. A refusal leaves the popup open.
        Assert.Equal(row.Bought ? WindowName.Global : WindowName.LockedCity, game.Ui.CurrentWindowName);
        Assert.Equal(row.Bought, game.Map.selection!.ThumbnailOf(1)!.view!.ActiveButton!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// ReachedCashes counts the prices covered so far, and Buy shows once it equals the number of
    /// prices. At first Soft has 1,000 of 1,000 and Wood 4,000 of 5,000, which makes 1.
    /// </summary>
    [Fact]
    public void The_Buy_button_replaces_the_inactive_one_once_the_last_price_is_covered_and_a_reopening_counts_again()
    {
        using var game = new TransferGame();
        var city = game.City(1);
        city.UnlockCashes = [new Cash(1_000, Currency.Soft), new Cash(5_000, Currency.Wood)];
        Hold(game, Currency.Soft, 1_000);
        Hold(game, Currency.Wood, 4_000);
        game.OpenMap();
        game.Host.RunSeconds(1f);
        var thumbnail = game.Map.selection!.ThumbnailOf(1)!;
        game.Tap(thumbnail.view!.LockedButton!);
        var popup = UiController.GetWindow<LockedCityScreenController>()!;
        var view = (LockedCityView)popup.View;
        Assert.Equal(1, popup.ReachedCashes);
        Assert.False(view.IsBuyShown);

        // The money arrives while the popup is open, so the count and the button have to follow
        // the wallet without a reopening.
        Assert.True(game.Launch.Scene.Economy.Change(1_000, Currency.Wood));
        Assert.Equal(2, popup.ReachedCashes);
        Assert.True(view.IsBuyShown);

        // Closed and opened again: counted afresh, from 0.
        game.Ui.CloseCurrentWindow();
        // Closing has to clear the count. If it were kept, the reopening would add the two covered
        // prices again and reach 4.
        Assert.Equal(0, popup.ReachedCashes);
        game.Tap(thumbnail.view.LockedButton!);
        Assert.Equal(2, popup.ReachedCashes);
        Assert.True(view.IsBuyShown);
    }

    [Theory]
    [InlineData(1, 9, WindowName.LockedCity)]
    [InlineData(1, 1, WindowName.NotImplemented)]
    [InlineData(2, 2, WindowName.NotImplemented)]
    [InlineData(2, 3, WindowName.LockedCity)]
    public void A_locked_city_the_game_offers_opens_its_purchase_popup_and_one_it_does_not_says_so(int id, int implemented, WindowName opened)
    {
        // City indices start at 0, so a city is offered when its index is below the count: index 2
        // is offered with a count of 3 and not with a count of 2.
        using var game = new TransferGame(tune: s => s.ImplementedCitiesCount = implemented);
        game.OpenMap();
        game.Host.RunSeconds(1f);
        game.Tap(game.Map.selection!.ThumbnailOf(id)!.view!.LockedButton!);
        Assert.Equal(opened, game.Ui.CurrentWindowName);
        // Tapping the notice's button leads back to the map and must not unlock the city on the
        // way.
        if (opened == WindowName.NotImplemented)
        {
            var popup = (SharedPopupView)UiController.GetWindow(WindowName.NotImplemented)!.View;
            game.Tap(popup.currentButton!);
            Assert.Equal(WindowName.Global, game.Ui.CurrentWindowName);
            Assert.False(game.City(id).IsUnlocked);
        }
    }

    // ---------------------------------------------------------------- thumbnails

    [Theory]
    [InlineData(0, 0, 0f)]
    [InlineData(9, 0, 0.09f)]
    [InlineData(0, 3, 0.25f)]
    [InlineData(9, 3, 0.34f)]
    [InlineData(5, 8, 0.7167f)]
    public void A_thumbnail_appears_a_random_hundredth_plus_a_twelfth_of_a_second_per_city_after_it_is_asked_to(int random, int id, float seconds)
    {
        // The delay is random / 100 + id / 12 seconds. For 9 and city 3 that is 0.09 + 0.25 =
        // 0.34, and for 5 and city 8 it is 0.05 + 0.6667 = 0.7167.
        Assert.Equal(seconds, CityThumbnailView.AppearDelay(random, id), 3);
    }

    /// <summary>
    /// City 3 waits 3/12 s plus at most 0.09 s. The second round shows that the delay starts anew
    /// with each opening and that the selection event is heard once per opening.
    /// </summary>
    [Fact]
    public void Opening_the_map_shows_city_3_between_a_quarter_and_a_third_of_a_second_later_each_time_in_the_normal_view()
    {
        using var game = new TransferGame();
        var normal = 0;
        using var _ = Events.GlobalMapSelectionState.Subscribe(() => normal++);
        for (var opening = 1; opening <= 2; opening++)
        {
            game.OpenMap();
            Assert.Equal(opening, normal);
            Assert.Equal(GlobalMapController.GlobalMapStates.Normal, GlobalMapController.Instance!.State);
            var view = game.Map.selection!.ThumbnailOf(3)!.view!;
            var waited = 0f;
            // The cap of two seconds ends the loop if the thumbnail does not appear; the range
            // check then fails instead of the test hanging.
            while (!view.IsShown && waited < 2f)
            {
                game.Host.Frame();
                waited += game.Host.Runtime.Time.DeltaTime;
            }

            // The extra 0.02 s allows for the frame in which the delay runs out, as time is
            // counted in whole frames.
            Assert.InRange(waited, 0.25f, 0.34f + 0.02f);
            game.Ui.CloseCurrentWindow();
            Assert.False(view.IsShown);
        }
    }

    /// <summary>
    /// City 8 waits at least 8/12 s, so one frame after opening it is still pending, and at most
    /// about 0.76 s, so the 1.5 s that follow outlast it. Closing the map must cancel the pending
    /// appearance, or the thumbnail would show on a closed map.
    /// </summary>
    [Fact]
    public void A_thumbnail_hidden_before_its_delay_ends_stays_hidden()
    {
        using var game = new TransferGame();
        game.OpenMap();
        game.Host.Frame();
        var view = game.Map.selection!.ThumbnailOf(8)!.view!;
        Assert.False(view.IsShown);
        game.Ui.CloseCurrentWindow();
        game.Host.RunSeconds(1.5f);
        Assert.False(view.IsShown);
    }

    /// <summary>
    /// The city changes while the map is closed, so the pin has to follow the change itself and not
    /// wait for the next opening.
    /// </summary>
    [Fact]
    public void Changing_city_moves_the_pin_onto_the_new_city_within_a_frame()
    {
        using var game = new TransferGame(unlock: 2);
        game.OpenMap();
        var selection = game.Map.selection!;
        Assert.True(selection.playerPointer!.Transform.IsChildOf(selection.ThumbnailOf(0)!.Transform));
        game.Ui.CloseCurrentWindow();
        game.Launch.Progress.ChangeCity(game.City(2));
        game.Host.Frame();
        Assert.True(selection.playerPointer.Transform.IsChildOf(selection.ThumbnailOf(2)!.Transform));
    }

    // ---------------------------------------------------------------- the marker

    public sealed record MarkerRow(string Name, int From, int To, float[] Ticks, (int From, int To) Link, float Fill, float Along, int[] Completed)
    {
        public override string ToString() => Name;
    }

    // Duration 300 s. Links 2-3 weigh 2, the others 1. "Along" is where the marker stands on the link, 0 at its lower end.
    // At exactly 100 s left the weight travelled comes out a hair under 2 in single precision, so the pass is shown
    // a tenth of a second later.
    public static TheoryData<MarkerRow> MarkerRows => new()
    {
        new("links of 2 and 1, 200 s left: the first half filled, the marker at its middle", 2, 4, [200f], (2, 3), 0.5f, 0.5f, [2]),
        new("just under 100 s left: the first link passed, its far node completed", 2, 4, [200f, 99.9f], (3, 4), 0f, 0f, [2, 3]),
        new("from the next tick the marker moves along the second link", 2, 4, [200f, 99.9f, 99f], (3, 4), 0.01f, 0.01f, [2, 3]),
        new("from city 2 to city 0 the link fills from its top and the marker comes down from it", 2, 0, [270f], (1, 2), 0.2f, 0.8f, [2]),
        new("down half a link", 2, 0, [225f], (1, 2), 0.5f, 0.5f, [2]),
        new("from 4 down to 2 the first link is 3-4, entered at its top", 4, 2, [275f], (3, 4), 0.25f, 0.75f, [4]),
    };

    /// <summary>
    /// The weight travelled is the share of time gone times the weight of the whole path. From 2 to
    /// 4 the path weighs 3: with 200 s of 300 left, 1 has been travelled, half of the first link.
    /// With 99 s left it is 2.01, which is 0.01 into the second link. From 2 to 0 the weight is 2,
    /// so 270 s left gives 0.2, and the marker stands at 0.8 because it comes down from the top.
    /// </summary>
    [Theory]
    [MemberData(nameof(MarkerRows))]
    public void The_marker_and_the_link_fill_follow_the_weight_already_travelled(MarkerRow row)
    {
        using var game = new TransferGame(unlock: [1, 2, 3, 4]);
        var c = Send(game, row.From, row.To);
        // Overrides the duration worked out for the transfer, so that the row's ticks can be read
        // against 300 s.
        c.CurrentTransfer!.Duration = 300;
        foreach (var remaining in row.Ticks)
        {
            // The ticks are played in order because a link is passed on a tick: the one at 99.9 s
            // completes the first link and leaves the second at 0, and the next one starts to fill
            // it.
            c.OnTimerTick(remaining);
        }

        var link = c.currentLink!;
        Assert.Equal(row.Link, (link.model.From.Index, link.model.To.Index));
        Assert.Equal(row.Fill, link.Fill, 3);
        var expected = Vector2.Lerp(link.model.From.Position, link.model.To.Position, row.Along);
        // On the tick that passes a link the new link's fill is still 0, and the marker's position
        // is left unchecked there. The row with one more tick checks it.
        if (row.Ticks.Length == 1 || row.Fill > 0f)
        {
            Assert.InRange(Vector2.Distance(expected, c.marker.Position), 0f, 0.5f);
        }

        // Both sides are sorted, so the comparison is about which nodes are completed and not
        // about the order they are stored in. The starting node counts as completed.
        var completed = c.nodes.Where(n => n.Look == RouteNodeLook.Completed).Select(n => n.Index).Order().ToArray();
        Assert.Equal(row.Completed.Order().ToArray(), completed);
    }

    [Fact]
    public void Placed_again_after_an_absence_the_links_passed_are_full_and_their_nodes_completed()
    {
        using var game = new TransferGame(unlock: [1, 2, 3, 4]);
        var c = Send(game, 2, 4);
        c.CurrentTransfer!.Duration = 300;
        // One call with 50 s left and no ticks before it: 250 / 300 of a weight of 3 is 2.5, past
        // the first link's 2. The link jumped over must be filled and its far node completed in
        // the same call.
        c.AdvanceGraph(50f);
        Assert.Equal((3, 4), (c.currentLink!.model.From.Index, c.currentLink.model.To.Index));
        Assert.Equal(1f, c.currentPathLinks![0].Fill);
        Assert.Equal([2, 3], c.nodes.Where(n => n.Look == RouteNodeLook.Completed).Select(n => n.Index).Order().ToArray());
    }

    // ---------------------------------------------------------------- the city window

    [Fact]
    public void Enter_pressed_again_during_the_fade_changes_city_once_and_closes_only_the_two_windows()
    {
        using var game = new TransferGame(unlock: 1);
        var changes = new List<string>();
        using var _ = Events.CityChanged.Subscribe(c => changes.Add(c.Name));
        var saves = game.Launch.SavesWritten;
        game.OpenMap();
        game.Host.RunSeconds(1f);
        game.Tap(game.Map.selection!.ThumbnailOf(1)!.view!.ActiveButton!);
        var window = UiController.GetWindow<CityScreenController>()!;
        // Called directly, so that the later presses reach the method itself while the fade is
        // still running.
        window.EnterCity();
        game.Host.RunSeconds(0.3f);
        window.EnterCity();
        game.Host.RunSeconds(0.3f);
        window.EnterCity();
        game.Host.RunUntil(() => !window.IsEntering, 200);
        // Runs on after the entering is over, so that a second change started by one of the later
        // presses would still be recorded.
        game.Host.RunSeconds(1f);
        Assert.Equal([game.City(1).Name], changes);
        Assert.Same(game.City(1), World.CurrentCity);
        // None shows that both the city window and the map below it are closed.
        Assert.Equal(WindowName.None, game.Ui.CurrentWindowName);
        Assert.True(game.Launch.SavesWritten > saves);
    }

    [Fact]
    public void Entering_the_open_city_closes_both_windows_at_once_without_a_fade_or_a_save()
    {
        using var game = new TransferGame();
        var changes = 0;
        using var _ = Events.CityChanged.Subscribe(_ => changes++);
        game.OpenMap();
        game.Host.RunSeconds(1f);
        // Read after the map has been opened and run, so the comparison at the end covers the
        // Enter tap alone.
        var saves = game.Launch.SavesWritten;
        game.Tap(game.Map.selection!.ThumbnailOf(0)!.view!.ActiveButton!);
        var view = (CityScreenView)UiController.GetWindow<CityScreenController>()!.View;
        // City 0 is already the current one. No frames are run after the tap, so the windows have
        // to be closed by the tap itself.
        game.Tap(view.EnterButton!);
        Assert.Equal(WindowName.None, game.Ui.CurrentWindowName);
        Assert.Equal(0, changes);
        Assert.Equal(saves, game.Launch.SavesWritten);
        Assert.False(OverlapLayerController.Instance!.IsFillShown && OverlapLayerController.Instance.FillAlpha > 0.5f);

        // Its wallet rows: the wallets the head-up display shows; the container shows again once closed.
        Assert.True(view.AdditionalWalletsRoot!.ActiveSelf);
    }

    // ---------------------------------------------------------------- helpers

    private static void Hold(TransferGame game, Currency currency, long amount)
    {
        // Change takes a difference and not a target, so the current amount is subtracted: a
        // wallet of 500 meant to hold 200 is changed by -300. The assertion stops the test if the
        // change is refused, since its amounts would be wrong from there on.
        var wallet = game.City(0).Bank.GetWallet(currency);
        Assert.True(game.Launch.Scene.Economy.Change(amount - wallet.Amount, currency));
    }

    /// <summary>
    /// Copies the three amounts into a dictionary of plain numbers, which later wallet changes do
    /// not touch, so a before and an after can be compared.
    /// </summary>
    private static Dictionary<Currency, long> Wallets(CityRecord city) =>
        new[] { Currency.Soft, Currency.Wood, Currency.Stone }.ToDictionary(c => c, c => city.Bank.GetWallet(c).Amount);

    /// <summary>
    /// Goes through the selection in the order the player does: currency, starting node, target
    /// node, amount. It then returns the controller with its progress cleared, ready for a test to
    /// set the duration and send ticks.
    /// </summary>
    private static TransferController Send(TransferGame game, int from, int to)
    {
        game.Host.Runtime.MakeCurrent();
        UiController.ShowWindow(WindowName.Global);
        GlobalMapController.Instance!.OnTransferButtonClick();
        var c = TransferController.Instance!;
        c.OnCurrencySelected(Currency.Soft);
        c.GetNode(from)!.OnNodeClick();
        c.GetNode(to)!.OnNodeClick();
        Assert.True(c.OnAmountSelected(0.01f));
        game.Host.Frame();
        // The frame just run may already have advanced the transfer. Links, fills and node looks
        // are put back to the start, so the results depend on the test's ticks alone.
        c.currentLink = null;
        c.completedLinks = null;
        foreach (var l in c.currentPathLinks!)
        {
            l.SetProgress(0f);
        }

        foreach (var n in c.currentPathNodes!)
        {
            n.SetAsProcessing();
        }

        // Must come after the loop, which sets the first node to processing like the rest and
        // would overwrite this look.
        c.currentPathNodes![0].SetAsFirstSelected();
        return c;
    }
}
