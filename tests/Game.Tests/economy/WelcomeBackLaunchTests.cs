/*
 * Runs whole launches of the game against a temporary save folder and a clock set by hand. The
 * offline tests play once through PlayAndQuit, move the clock while no game is running, then
 * launch again on the same folder and compare the wallets with the snapshot taken before the quit.
 * Adverts are started by Tap on real widgets and played out by running the host for about thirty
 * seconds. The last two tests cover an advert closed early and the consent passed on to the advert
 * network.
 */
using Burgmark.Game.Tests.Persistence;

namespace Burgmark.Game.Tests.Economy;

/// <summary>
/// The player's side of offline earnings and double income, in the launched game: a house is built, the game is
/// quit, two hours go by, and the game is started again. Taps go through the same path the window feeds.
/// </summary>
public sealed class WelcomeBackLaunchTests
{
    private const string StartCity = "Ashford0";

    /// <summary>
    /// Holds plain numbers copied out of the wallets, so they remain usable as the baseline after
    /// the first game has been disposed.
    /// </summary>
    private sealed record Saved(long Soft, long Revenue, Dictionary<Currency, long> Amounts, Dictionary<Currency, long> Revenues);

    /// <summary>Plays once: funds, builds two houses, saves and quits; returns what the city held at the quit.</summary>
    private static Saved PlayAndQuit(TempFolder folder, ManualClock clock)
    {
        // The caller passes the same folder and clock to the next launch: the folder carries the
        // save, the clock decides how long the player was away.
        using var game = new GameLaunch(folder.Path, clock: clock);
        game.Fund();
        Assert.True(game.Build(StructureTypes.Building, Currency.Soft, 12, 1, 6), game.LastRefusal);
        Assert.True(game.Build(StructureTypes.Building, Currency.Soft, 10, 1, 8), game.LastRefusal);
        game.Host.RunSeconds(2f);
        game.Progress.SaveProgress();
        // No frames run between the save and this snapshot, so the figures match what was saved.
        // Letting the houses produce in between would break the exact comparisons after the
        // relaunch.
        var bank = game.City(StartCity).Bank;
        var saved = new Saved(
            bank.GetWallet(Currency.Soft).Amount,
            bank.GetWallet(Currency.Soft).Revenue,
            bank.Wallets.ToDictionary(w => w.currency, w => w.Amount),
            bank.Wallets.ToDictionary(w => w.currency, w => w.Revenue));
        // With no revenue the expected gains would be zero and the later checks would prove
        // nothing, so the set-up fails here with a clear reason.
        Assert.True(saved.Revenue > 0, "the houses earn nothing");
        game.Quit();
        return saved;
    }

    /// <summary>
    /// Taps the centre of a widget, but first checks by raycast that the topmost element there is
    /// the widget or one of its children. A covered button therefore fails with the name of what
    /// lies over it, and not later through a missing effect. The widget needs a RectTransform.
    /// </summary>
    private static void Tap(GameLaunch game, Component widget)
    {
        var host = game.Host;
        // The layout is refreshed first, so that the rectangle and the raycast below reflect the
        // interface as it is now.
        host.Runtime.GetService<UiSystem>()!.Refresh();
        var at = widget.GetComponent<RectTransform>()!.ScreenRect.Center;
        var top = host.Runtime.GetService<UiSystem>()!.Raycast(at);
        Assert.True(top is not null && (top.Transform == widget.Transform || top.Transform.IsChildOf(widget.Transform)),
            $"a tap on {widget.SceneObject.Name} would land on {top?.Name ?? "nothing"}");
        host.Tap(at);
    }

    [Fact]
    public void TwoHoursAwayShowTheEarningsThatWerePaidAndTheAdvertButtonStartsDoubleIncome()
    {
        using var folder = new TempFolder();
        var clock = new ManualClock(GameLaunch.Start);
        var saved = PlayAndQuit(folder, clock);

        clock.Advance(TimeSpan.FromHours(2));
        using var game = new GameLaunch(folder.Path, clock: clock);
        var bank = game.City(StartCity).Bank;

        // Two hours at the away factor of a quarter: half an hour of production in every wallet with revenue.
        var expected = saved.Revenues.Where(r => r.Value != 0).ToDictionary(r => r.Key, r => (long)(1800f * r.Value));
        // The amounts are compared exactly, so this comes before the test runs any further frames,
        // in which the houses would earn more.
        foreach (var (currency, gain) in expected)
        {
            Assert.Equal(saved.Amounts[currency] + gain, bank.GetWallet(currency).Amount);
        }

        // One second after the city opened, the window lists exactly those amounts.
        game.Host.RunUntil(() => UiController.IsShowing(WindowName.DailyDouble), 180);
        var window = (DailyDoubleController)UiController.CurrentWindow!;
        // The window must list its amounts in the order of the currency values and leave out
        // wallets without revenue, since expected is sorted and filtered that way.
        Assert.Equal(expected.OrderBy(e => e.Key).Select(e => (e.Key, e.Value)), window.cashes.Select(c => (c.currency, c.amount)));
        // Only active rows are read, so a row that exists but is hidden does not count as shown.
        var shown = window.DailyView!.cashListView!.List.Where(v => v.SceneObject.ActiveSelf).Select(v => v.Shown).ToList();
        Assert.Contains(BigNumber.Get(expected[Currency.Soft]), shown);
        Assert.Contains(Game.Kernel.Localization.Localization.GetString("DailyDouble.UpperContentText"), window.DailyView.ContentUpperText!.Content, StringComparison.Ordinal);

        // A city's first day offers no daily double: only the confirm button, which closes the window.
        Assert.False(window.DailyView.DailyDoubleButtonGO!.ActiveSelf);
        game.Host.RunSeconds(0.5f);
        Tap(game, window.DailyView.ConfirmButtonGO!.GetComponent<Button>()!);
        Assert.False(UiController.IsShowing(WindowName.DailyDouble));

        // The head-up double-income button opens the window; its advert button plays the simulated advert.
        var hudButton = game.Scene.Runtime.Scenes.FindFirstOfType<AutomationButtonView>(includeInactive: true)!;
        Tap(game, hudButton.automateButton!);
        game.Host.RunSeconds(0.5f);
        Assert.True(UiController.IsShowing(WindowName.Automation));
        var automation = (AutomationScreenController)UiController.CurrentWindow!;
        Assert.Equal(AutomationPanel.Reward, automation.ShownPanel);
        Tap(game, automation._view!.AdsButton!);

        var layer = game.Scene.Runtime.Scenes.FindFirstOfType<AdvertLayer>(includeInactive: true)!;
        Assert.True(layer.IsShown, "the advert layer does not show");
        Assert.Equal(State.externalActivity, StateController.CurrentState);
        // Starting the advert pays nothing yet; the reward may come only when it has run to its
        // end.
        Assert.False(GlobalDoubleIncomeController.IsDoubleIncome);
        game.Host.RunSeconds(10f);
        // After 10 s of a 30 s advert about 20 s are left, and 21 is accepted for rounding. The
        // bar stands at 10/30, about 0.33.
        Assert.Matches("^Reward in 2[01] s$", layer.CountdownText!.Content);
        Assert.InRange(layer.ProgressFill!.FillAmount, 0.3f, 0.37f);

        // With the 10 s above this makes 31 s, just past the end. The layer closes and the reward
        // is paid without another tap.
        game.Host.RunSeconds(21f);
        Assert.False(layer.IsShown);
        Assert.True(GlobalDoubleIncomeController.IsDoubleIncome);
        // One advert gives half an hour, 1800 s, and the range allows for the moment that has
        // already run off.
        Assert.InRange(GlobalDoubleIncomeController.CurrentDoubleIncomeTime, 1795f, 1800f);
        Assert.Equal(1, GlobalDoubleIncomeController.AdsViewCount);

        // The countdown shows on the head-up display and counts down.
        var timer = game.Scene.Runtime.Scenes.FindFirstOfType<AutomationTimerView>(includeInactive: true)!;
        Assert.True(timer.SceneObject.ActiveInHierarchy || UiController.IsShowing(WindowName.Automation));
        Assert.Equal(SecondsToString.GetShortString(GlobalDoubleIncomeController.CurrentDoubleIncomeTime, 2), timer.counterField!.Content);
        var before = GlobalDoubleIncomeController.CurrentDoubleIncomeTime;
        game.Host.RunSeconds(3f);
        Assert.InRange(before - GlobalDoubleIncomeController.CurrentDoubleIncomeTime, 2f, 4f);

        // Closed, the window is opened again from the countdown's plus button; a second advert extends the countdown.
        UiController.Instance!.CloseCurrentWindow();
        game.Host.RunSeconds(0.5f);
        // While the countdown runs the head-up button is hidden, which leaves the plus button as
        // the way in for this step.
        Assert.False(hudButton.automateButton!.SceneObject.ActiveInHierarchy);
        Tap(game, timer.PlusButton!);
        game.Host.RunSeconds(0.5f);
        Assert.True(UiController.IsShowing(WindowName.Automation));
        // The controller caught at the first opening is read again, so the test relies on the
        // window reusing it.
        Assert.Equal(AutomationPanel.Reward, automation.ShownPanel);
        Assert.Equal("1 / 6", automation._view.Reward!.countText!.Content);
        Tap(game, automation._view.AdsButton!);
        game.Host.RunSeconds(31f);
        // The second advert adds to the time left and does not restart it: 1800 + 1800 = 3600,
        // less at most some 36 s for the waits since the first reward.
        Assert.InRange(GlobalDoubleIncomeController.CurrentDoubleIncomeTime, 3550f, 3600f);
        Assert.Equal(2, GlobalDoubleIncomeController.AdsViewCount);
    }

    [Fact]
    public void ADayLaterTheWelcomeBackWindowOffersTheDailyDoubleWhichAnAdvertPays()
    {
        using var folder = new TempFolder();
        var clock = new ManualClock(GameLaunch.Start);
        var saved = PlayAndQuit(folder, clock);

        // Twenty-six hours always reach a later calendar day, which the daily offer needs, and
        // also exceed the eight-hour cap. Uncapped, a quarter of 26 h would pay 23 400 s of
        // production; capped, a quarter of 8 h pays 7200 s.
        clock.Advance(TimeSpan.FromHours(26));
        using var game = new GameLaunch(folder.Path, clock: clock);
        var soft = game.City(StartCity).Bank.GetWallet(Currency.Soft);

        // Eight hours at most are paid: two hours of production.
        var listed = (long)(7200f * saved.Revenue);
        Assert.Equal(saved.Soft + listed, soft.Amount);
        game.Host.RunUntil(() => UiController.IsShowing(WindowName.DailyDouble), 180);
        var window = (DailyDoubleController)UiController.CurrentWindow!;
        Assert.Equal(listed, window.cashes.Single(c => c.currency == Currency.Soft).amount);
        Assert.True(window.DailyView!.DailyDoubleButtonGO!.ActiveSelf);
        game.Host.RunSeconds(0.5f);

        // Taken right before the tap, so the difference below covers only the advert. The upper
        // bound there allows 32 s of production at twice the saved revenue on top of the reward,
        // for the 31 s that are run.
        var before = soft.Amount;
        Tap(game, window.DailyView.DailyDoubleButtonGO.GetComponent<Button>()!);
        var layer = game.Scene.Runtime.Scenes.FindFirstOfType<AdvertLayer>(includeInactive: true)!;
        Assert.True(layer.IsShown);
        game.Host.RunSeconds(31f);

        // Paid a second time (the houses kept producing meanwhile), stamped for today, and offered no more.
        Assert.InRange(soft.Amount - before, listed, listed + (saved.Revenue * 2 * 32));
        // The listed entry itself is raised to the doubled sum; a second Soft entry would make
        // Single throw.
        Assert.Equal(2 * listed, window.cashes.Single(c => c.currency == Currency.Soft).amount);
        // The stamp is a DateTime tick count, and only its date is compared.
        Assert.Equal(TimeService.Today, new DateTime(game.City(StartCity).Bank.LastDailyDoubleDate).Date);
        Assert.False(window.DailyView.DailyDoubleButtonGO.ActiveSelf);
        Assert.True(window.DailyView.ConfirmButtonGO!.ActiveSelf);
        Assert.False(DailyDoubleController.mustSuggestDailyDouble);
    }

    [Fact]
    public void ClosingTheAdvertEarlyPaysNothingAndSaysSoOnce()
    {
        using var game = GameLaunch.Fresh();
        var failures = 0;
        // Subscribed before the advert starts, so that every failure event is counted and a double
        // report would show as 2.
        Events.RequestFailedDueAdProviderTroubles.Subscribe(() => failures++);
        game.Host.RunSeconds(2f);

        var hudButton = game.Scene.Runtime.Scenes.FindFirstOfType<AutomationButtonView>(includeInactive: true)!;
        Tap(game, hudButton.automateButton!);
        game.Host.RunSeconds(0.5f);
        var automation = (AutomationScreenController)UiController.CurrentWindow!;
        Tap(game, automation._view!.AdsButton!);
        // Five seconds is well short of the full 30 s, so the close button ends the advert before
        // its reward is due.
        game.Host.RunSeconds(5f);
        var layer = game.Scene.Runtime.Scenes.FindFirstOfType<AdvertLayer>(includeInactive: true)!;
        Tap(game, layer.CloseButton!);
        game.Host.RunSeconds(1f);

        Assert.False(layer.IsShown);
        Assert.Equal(1, failures);
        Assert.False(GlobalDoubleIncomeController.IsDoubleIncome);
        Assert.Equal(0, GlobalDoubleIncomeController.AdsViewCount);
        Assert.True(UiController.IsShowing(WindowName.AdsFailed));
        // The game must also leave the state it enters for an advert, on this path as well as
        // after a paid one.
        Assert.NotEqual(State.externalActivity, StateController.CurrentState);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheAdvertServiceRunsWhateverTheConsentAndTheNetworkIsToldTheConsentAtEveryStart(bool consent)
    {
        using var folder = new TempFolder();
        var clock = new ManualClock(GameLaunch.Start);
        using (var first = new GameLaunch(folder.Path, clock: clock))
        {
            Burgmark.Game.Services.Gdpr.Settings.ConsentIsSelect = true;
            // The first run leaves the opposite answer behind, so a network still told the earlier
            // consent would fail the check below.
            Burgmark.Game.Services.Gdpr.Settings.Consent = !consent;
            first.Quit();
        }

        // With launch: false the game is prepared but not started, which lets the consent be set
        // before Launch passes it to the network.
        using var game = new GameLaunch(folder.Path, clock: clock, launch: false);
        Burgmark.Game.Services.Gdpr.Settings.ConsentIsSelect = true;
        Burgmark.Game.Services.Gdpr.Settings.Consent = consent;
        game.Launch();
        game.Host.RunSeconds(2f);

        Assert.True(AdsService.isInitialized);
        var network = Assert.IsType<MediationAdsProvider>(AdsService.provider).Network;
        Assert.Equal(consent, network.HasUserConsent);
        var paid = 0;
        AdsService.ShowRewardedVideo(AdPlacement.VideoGifts, () => paid++);
        // Long enough for a full 30 s advert. The reward must come exactly once for either answer,
        // so refusing consent does not cost the player the payment.
        game.Host.RunSeconds(31f);
        Assert.Equal(1, paid);
    }
}
