/*
 * Follows a ship's reward from the moment it is drawn, through the board and the ship window, into
 * the wallets of the open city. A ship goes from floating to inHarbour, then inDock, and back to
 * floating once its window is used or closed. The tests read that state from ShipController and
 * act through HarbourPlay, each with a fresh game. DrawIndex is set before a ship appears, since
 * the reward is settled at that point, and the Docking time is run before a ship is clicked.
 */
using Burgmark.Game.Geometry.Environment;

namespace Burgmark.Game.Tests.Economy;

/// <summary>
/// The harbour ships in the launched game on its fixed frame clock: arrival a minute after the start or after the last
/// departure, docking with the mark, a click opening the ship window, collecting, leaving and coming back.
/// </summary>
public sealed class HarbourShipTests
{
    /// <summary>
    /// A second more than the arrival takes, so that a ship still inHarbour when the wait begins is
    /// inDock when it ends.
    /// </summary>
    private static readonly float Docking = ShipMeshes.ArriveSeconds + 1f;

    [Fact]
    public void A_ship_arrives_within_its_minute_a_click_opens_its_window_collecting_pays_the_shown_amount_and_it_comes_back_a_minute_after_leaving()
    {
        using var h = new HarbourPlay();
        h.Common.DrawIndex = _ => 1;

        // The checks at 59 s and 61 s stand a second either side of the minute, so the length of a
        // frame cannot decide them.
        h.RunUntilTime(59f);
        Assert.Equal(ShipState.floating, h.Common.CurrentShip!._state);
        Assert.False(h.Common._shipView!._clickCollider!.Enabled);
        h.RunUntilTime(61f);
        var ship = h.Common.CurrentShip!;
        Assert.Equal(ShipState.inHarbour, ship._state);
        var reward = Assert.Single(ship.earningResource);
        Assert.Equal(Currency.Wood, reward.currency);
        Assert.Equal(100, reward.amount);

        h.RunSeconds(Docking);
        Assert.Equal(ShipState.inDock, ship._state);
        Assert.True(h.Harbour.Mark.SceneObject.ActiveSelf, "the mark shows once a ship is docked");
        Assert.Equal(BigNumber.Get(reward.amount), h.Common._shipView._rewardAmountText!.Content);
        var screen = h.ScreenOf(h.Common);
        Assert.InRange(screen.X, 0f, Burgmark.Engine.UI.UiSystem.Get(h.Game.Host.Runtime)!.ScreenSize.X);
        Assert.InRange(screen.Y, 0f, Burgmark.Engine.UI.UiSystem.Get(h.Game.Host.Runtime)!.ScreenSize.Y);

        h.ClickShip(h.Common);
        Assert.True(UiController.IsShowing(WindowName.ShipScreen));
        var window = h.Window;
        Assert.Equal([false, true, false], window._rewardAmountContainers.Select(c => c.ActiveSelf));
        // Read before the press, because collecting closes the window. The wallet's gain is
        // compared with it in the same BigNumber form, then the exact number is checked apart from
        // its formatting.
        var shown = window._rewardAmountTexts[1].Content;
        Assert.True(window._shipImages[0].ActiveSelf);
        Assert.False(window._shipImages[1].ActiveSelf);

        var wood = h.Wallet(Currency.Wood);
        // A common ship pays on the press itself: no advert time is run before the wallet is read,
        // unlike the royal ship, which pays after its video.
        h.Press(window.videoButton!);
        Assert.Equal(shown, BigNumber.Get(h.Wallet(Currency.Wood) - wood));
        Assert.Equal(wood + reward.amount, h.Wallet(Currency.Wood));
        Assert.Equal([RewardPlacement.Ship], h.Rewards);
        Assert.False(UiController.IsInQueue(WindowName.ShipScreen));
        Assert.Equal(ShipState.floating, ship._state);
        Assert.False(h.Common._shipView._rewardBoardRoot!.ActiveSelf);
        Assert.True(h.Common.isReadyToOpen);

        // A ship reward after the first half minute brings one interstitial.
        Assert.Equal([InterstitialPlacement.Ship], h.Interstitials);

        // Taken just after the press, so the departure lies slightly earlier; the margins of a
        // second around the minute absorb that.
        var left = h.Now;
        h.RunUntilTime(left + 59f);
        Assert.Equal(ShipState.floating, ship._state);
        h.RunUntilTime(left + 61f);
        Assert.Equal(ShipState.inHarbour, ship._state);
        Assert.Single(h.Rewards);
    }

    /// <summary>
    /// With no income to add, each row shows the bare minimums. The draw picks one currency for the
    /// common ship, while the royal row gets all three although its draw is 0.
    /// </summary>
    public static TheoryData<bool, int, string> EmptyCityRewards => new()
    {
        // kind, the currency drawn, the reward of a city without income
        { false, 0, "500 Soft" },
        { false, 1, "100 Wood" },
        { false, 2, "50 Stone" },
        { true, 0, "1000 Soft, 500 Wood, 300 Stone" },
    };

    [Theory]
    [MemberData(nameof(EmptyCityRewards))]
    public void A_city_without_income_gets_the_minimums(bool royal, int drawn, string expected)
    {
        using var h = new HarbourPlay();
        ShipController c = royal ? h.Royal : h.Common;
        c.DrawIndex = _ => drawn;
        // Brings the ship in without the minute's wait. It is then inHarbour, not yet docked.
        c.ForceAppear(0);
        Assert.Equal(expected, string.Join(", ", c.CurrentShip!.earningResource));
        Assert.Equal(ShipState.inHarbour, c.CurrentShip._state);
    }

    [Fact]
    public void The_reward_adds_the_earning_time_of_income_and_doubles_it_under_double_income()
    {
        using var h = new HarbourPlay();
        h.Game.City.Bank.GetWallet(Currency.Soft).Revenue = 2;
        h.Common.earningTime = 60f;
        h.Common.DrawIndex = _ => 0;
        h.Common.ForceAppear(0);
        // Income comes on top of the minimum, and doubling acts on the income alone: 500 + 2 × 60
        // = 620 soft here, then 500 + 2 × 2 × 60 = 740 below, not 1240.
        Assert.Equal(620, h.Common.CurrentShip!.earningResource[0].amount);

        GlobalDoubleIncomeController.IsDoubleIncome = true;
        // The ship is called again to have its reward worked out anew under the flag.
        h.Common.ForceAppear(0);
        Assert.Equal(740, h.Common.CurrentShip.earningResource[0].amount);

        // The royal ship doubles every currency: 1000 + 2 × 2 × 60 soft.
        h.Royal.ForceAppear(0);
        Assert.Equal("1240 Soft, 500 Wood, 300 Stone", string.Join(", ", h.Royal.CurrentShip!.earningResource));
    }

    [Fact]
    public void Each_kind_keeps_its_own_ready_flag_one_ship_window_at_a_time_and_the_royal_ship_pays_all_three_after_the_video()
    {
        using var h = new HarbourPlay();
        h.Common.DrawIndex = _ => 0;
        h.RunUntilTime(61f + Docking);
        Assert.True(h.Common.CurrentShip!.IsInDock);
        Assert.True(h.Royal.CurrentShip!.IsInDock);

        h.ClickShip(h.Common);
        Assert.True(UiController.IsShowing(WindowName.ShipScreen));
        Assert.False(h.Common.isReadyToOpen);
        Assert.True(h.Royal.isReadyToOpen);

        // The royal ship's tap while the common ship's window is up opens nothing and takes nothing over.
        h.Royal.OnShipClick();
        Assert.True(h.Window._shipImages[0].ActiveSelf);
        Assert.True(h.Royal.isReadyToOpen);

        // Closed by the cross: nothing is paid, the common ship leaves and the docked royal ship takes the mark.
        var soft = h.Wallet(Currency.Soft);
        UiController.Instance!.CloseCurrentWindow();
        h.Game.Hold(2);
        Assert.Equal(soft, h.Wallet(Currency.Soft));
        Assert.Equal(ShipState.floating, h.Common.CurrentShip._state);
        Assert.True(h.Common.isReadyToOpen);
        Assert.True(h.Harbour.Mark.SceneObject.ActiveSelf);
        Assert.Same(h.Royal, h.Harbour.Mark.Owner);

        // The mark turns the camera to the ship that owns it.
        h.Press(h.Harbour.Mark._button!);
        // Gives the camera time to travel. Just X and Z are compared, as the rig's height need not
        // match the ship's.
        h.RunSeconds(3f);
        var ship = h.Royal._shipView!.Transform.Position;
        var rig = h.Game.Scene.Camera.Transform.Position;
        Assert.True(MathF.Abs(rig.X - ship.X) < 0.2f && MathF.Abs(rig.Z - ship.Z) < 0.2f, $"the camera looks at {rig}, the royal ship is at {ship}");

        h.ClickShip(h.Royal);
        var window = h.Window;
        Assert.True(window._shipImages[1].ActiveSelf);
        Assert.Equal([true, true, true], window._rewardAmountContainers.Select(c => c.ActiveSelf));
        var reward = h.Royal.CurrentShip.earningResource.ToList();
        Assert.Equal(reward.Select(c => BigNumber.Get(c.amount)), window._rewardAmountTexts.Select(t => t.Content));
        // ToArray takes the amounts now. A lazy Select would read the wallets at the comparison
        // and match them against themselves.
        var before = ShipController.availableCurrencies.Select(h.Wallet).ToArray();

        h.Press(window.videoButton!);
        // The royal ship leaves on the press, while its payment waits for the video to end. The
        // mark goes out because the common ship has left too, so no docked ship remains.
        Assert.Equal(ShipState.floating, h.Royal.CurrentShip._state);
        Assert.Equal(before, ShipController.availableCurrencies.Select(h.Wallet));
        Assert.False(h.Harbour.Mark.SceneObject.ActiveSelf);

        h.RunSeconds(h.Ads.Duration + 0.5f);
        // Zip pairs by position, so this holds only if the reward lists its currencies in the
        // order of availableCurrencies: soft, wood, stone.
        Assert.Equal(before.Zip(reward, (b, c) => b + c.amount), ShipController.availableCurrencies.Select(h.Wallet));
        Assert.Equal([AdPlacement.RoyalShip], h.Videos);
        Assert.Equal([RewardPlacement.RoyalShip], h.Rewards);
    }

    [Fact]
    public void A_royal_video_closed_early_pays_nothing_and_the_ship_still_comes_back_a_minute_later()
    {
        using var h = new HarbourPlay();
        h.Royal.ForceAppear(0);
        h.RunSeconds(Docking);
        h.ClickShip(h.Royal);
        var before = ShipController.availableCurrencies.Select(h.Wallet).ToArray();
        h.Press(h.Window.videoButton!);
        h.RunSeconds(1f);
        Assert.True(h.Ads.IsShowing);
        h.Ads.Close();
        // Runs beyond the time the video would have ended, so a late payment would be caught as
        // well.
        h.RunSeconds(h.Ads.Duration + 1f);
        Assert.Equal(before, ShipController.availableCurrencies.Select(h.Wallet));
        Assert.Empty(h.Rewards);

        var ship = h.Royal.CurrentShip!;
        Assert.Equal(ShipState.floating, ship._state);
        // One second before the close, four after it and 55 here make 60 s since the press, when
        // the ship left. A wait restarted by the close would have reached just 59 s.
        h.RunSeconds(55f);
        Assert.Equal(ShipState.inHarbour, ship._state);
    }

    [Fact]
    public void A_city_without_wood_and_stone_wallets_gets_soft_only_and_nothing_throws()
    {
        using var h = new HarbourPlay();
        var bank = h.Game.City.Bank;
        // The array is replaced first and CacheDict called after it, so that lookups by currency
        // follow the shorter list.
        bank.Wallets = bank.Wallets.Where(w => w.currency is not (Currency.Wood or Currency.Stone)).ToArray();
        bank.CacheDict();
        // Index 2 gives Stone in a city with all three wallets; here the ship still ends up with
        // the 500 soft minimum.
        h.Common.DrawIndex = _ => 2;

        Assert.Equal(100, h.Common.GetCurrentRevenue(Currency.Wood, 0));
        h.Common.ForceAppear(0);
        h.Royal.ForceAppear(0);
        Assert.Equal("500 Soft", string.Join(", ", h.Common.CurrentShip!.earningResource));
        Assert.Equal("1000 Soft", string.Join(", ", h.Royal.CurrentShip!.earningResource));

        h.RunSeconds(Docking);
        h.ClickShip(h.Common);
        Assert.Equal([true, false, false], h.Window._rewardAmountContainers.Select(c => c.ActiveSelf));
        var soft = h.Wallet(Currency.Soft);
        h.Press(h.Window.videoButton!);
        Assert.Equal(soft + 500, h.Wallet(Currency.Soft));
        Assert.True(h.Game.Launch.HasLogged(Burgmark.Engine.Platform.LogLevel.Warning, "has no Wood wallet"));
    }

    [Fact]
    public void A_city_left_with_a_docked_ship_shows_it_docked_with_the_same_reward_and_a_ship_called_elsewhere_waits_there()
    {
        using var h = new HarbourPlay();
        h.Common.ForceAppear(0);
        h.RunSeconds(Docking);
        var home = h.Game.City;
        var reward = h.Common.CurrentShip!.earningResource.Single();
        var other = h.Game.Launch.World.AllCities[1];

        // The second city is not open, so its ship stops at inHarbour; it is found docked once
        // that city opens.
        h.Common.ForceAppear(1);
        Assert.Equal(ShipState.inHarbour, h.Common.cityShips[1]._state);
        Assert.True(h.Common.cityShips[0].IsInDock, "the open city's ship stays docked");

        h.Game.Scene.Progress.ChangeCity(other);
        h.Game.Hold(3);
        Assert.Equal(1, h.Common._currentCityId);
        Assert.True(h.Common.cityShips[1].IsInDock, "a ship waiting in a city's harbour is docked when the city opens");
        Assert.True(h.Harbour.Mark.SceneObject.ActiveSelf);
        Assert.Equal(ShipState.floating, h.Royal.CurrentShip!._state);

        h.Game.Scene.Progress.ChangeCity(home);
        h.Game.Hold(3);
        Assert.True(h.Common.CurrentShip!.IsInDock);
        // The very same object, not just an equal amount: reopening the city must not draw a new
        // reward.
        Assert.Same(reward, h.Common.CurrentShip.earningResource.Single());
        Assert.True(h.Common._shipView!._clickCollider!.Enabled);
        Assert.Equal(BigNumber.Get(reward.amount), h.Common._shipView._rewardAmountText!.Content);
    }

    [Fact]
    public void The_ship_window_names_only_the_harbour_currencies()
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => ShipScreenView.GetIndexByCurrency(Currency.Hard));
        // StartsWith leaves room for the parameter name that .NET can append to this exception's
        // message.
        Assert.StartsWith("there is no index by Hard", e.Message, StringComparison.Ordinal);
        Assert.Equal([0, 1, 2], ShipController.availableCurrencies.Select(ShipScreenView.GetIndexByCurrency));
    }
}
