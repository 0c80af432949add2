/*
 * Launches the game on a manual clock and checks what it pays and shows for time spent away. The
 * pay-out tests set the revenues, start double income with a chosen time left, call Advance with
 * the seconds away and compare balances. Their numbers follow one formula: revenue times seconds
 * away, capped at eight hours, times an away factor of a quarter unless a test tunes it; soft
 * money earns the doubled seconds again on top. Controller, timer and world are reached through
 * statics, so a game must be launched before the helpers are used.
 */
using Burgmark.Game.Tests.Persistence;

namespace Burgmark.Game.Tests.Economy;

/// <summary>
/// Offline earnings, double income and the bonus counters of the launched game, on its controlled clock: the pay-out
/// for time away, the countdown across restarts, and the double-income and welcome-back windows' rules.
/// </summary>
public sealed class DoubleIncomeTests
{
    /// <summary>
    /// Looked up anew at each use, so after a relaunch it gives the running game's controller and
    /// not one kept from the game before.
    /// </summary>
    private static GlobalDoubleIncomeController Controller => GlobalDoubleIncomeController.Instance!;

    private static Bank OpenBank => World.CurrentCity!.Bank;

    /// <summary>The open city earns only what the test gives it; every other city earns nothing.</summary>
    private static void SetRevenues(params (Currency Currency, long Revenue)[] revenues)
    {
        // Clears every wallet first, so that income from the city's own buildings cannot mix with
        // the amounts the test expects.
        foreach (var city in World.Instance!.AllCities)
        {
            foreach (var w in city.Bank.Wallets)
            {
                w.Revenue = 0;
            }
        }

        foreach (var (currency, revenue) in revenues)
        {
            OpenBank.GetWallet(currency).Revenue = revenue;
        }
    }

    private static void StartDoubleIncome(float left)
    {
        // The trigger creates the timer, so it must come before the time is overwritten. It also
        // counts as one advert view.
        Controller.OnDoubleIncomeTriggered();
        GlobalDoubleIncomeController.Timer!.currentTime = left;
    }

    /// <summary>
    /// Eight hours are 28,800 s; a quarter of that at a revenue of 3 pays 21,600, and eleven hours
    /// pay no more. Two hours of double income add 7,200 × 0.25 × 3 = 5,400, which gives 27,000.
    /// Negative and NaN times pay nothing.
    /// </summary>
    public static TheoryData<string, float, float, long> Absences => new()
    {
        // what, seconds away, seconds of double income left (0: none), soft money paid at a revenue of 3
        { "eight hours", 8 * 3600, 0, 21_600 },
        { "eleven hours: the cap", 11 * 3600, 0, 21_600 },
        { "eight hours with two hours of double income left", 8 * 3600, 2 * 3600, 27_000 },
        { "one hour with two hours of double income left", 3600, 2 * 3600, 5_400 },
        { "away exactly as long as the double income left", 3600, 3600, 5_400 },
        { "no time", 0, 0, 0 },
        { "a clock set back an hour", -3600, 0, 0 },
        { "a broken value", float.NaN, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Absences))]
    public void TimeAwayPaysEveryWalletAtItsSavedRevenueCappedAndScaled(string what, float away, float doubleLeft, long soft)
    {
        using var game = GameLaunch.Fresh();
        // Wood gets the same revenue as soft money but is not doubled, so it shows the plain
        // pay-out next to the doubled one.
        SetRevenues((Currency.Soft, 3), (Currency.Wood, 3));
        if (doubleLeft > 0)
        {
            StartDoubleIncome(doubleLeft);
        }

        var softBefore = OpenBank.GetWallet(Currency.Soft).Amount;
        var woodBefore = OpenBank.GetWallet(Currency.Wood).Amount;

        Controller.Advance(away);

        Assert.True(soft == OpenBank.GetWallet(Currency.Soft).Amount - softBefore, what);
        // Takes the doubled part off the soft amount to get what wood must earn. With two hours
        // left of an eight-hour absence that is 27,000 - 5,400 = 21,600; the doubled time is the
        // shorter of the absence and what was left.
        var plain = doubleLeft > 0 ? soft - (long)(Math.Min(doubleLeft, Math.Max(0, away)) * 0.25f * 3) : soft;
        Assert.True(plain == OpenBank.GetWallet(Currency.Wood).Amount - woodBefore, what);
        if (doubleLeft > 0)
        {
            // Double income that the absence outlasted is over, its countdown with it.
            Assert.Equal(away < doubleLeft, GlobalDoubleIncomeController.IsDoubleIncome);
            Assert.Equal(away < doubleLeft, GlobalDoubleIncomeController.Timer is not null);
        }
    }

    /// <summary>Cases from the controller's own rules, at an away factor of a half.</summary>
    public static TheoryData<float, long, long, float, bool> HalfFactorCases => new()
    {
        // double income left (0: none), soft paid, wood paid, doubled part scaled, double income still on
        { 0, 5_000, 2_000, 0, false },
        { 300, 6_500, 2_000, 150, false },
        { 2_000, 10_000, 2_000, 500, true },
    };

    /// <summary>
    /// At a factor of a half, 1,000 s count as 500, so soft pays 500 × 10 = 5,000 and wood 500 × 4
    /// = 2,000. With 300 s of double income, 150 more count for soft, which adds 1,500; with 2,000
    /// s left the whole absence is doubled, to 10,000.
    /// </summary>
    [Theory]
    [MemberData(nameof(HalfFactorCases))]
    public void AThousandSecondsAwayAtHalfTheRate(float doubleLeft, long soft, long wood, float doubled, bool stillOn)
    {
        using var game = GameLaunch.Fresh(tune: s => s.AwayFactor = 0.5f);
        SetRevenues((Currency.Soft, 10), (Currency.Wood, 4));
        if (doubleLeft > 0)
        {
            StartDoubleIncome(doubleLeft);
        }

        var before = (OpenBank.GetWallet(Currency.Soft).Amount, OpenBank.GetWallet(Currency.Wood).Amount);
        Controller.Advance(1000);

        Assert.Equal(soft, OpenBank.GetWallet(Currency.Soft).Amount - before.Item1);
        Assert.Equal(wood, OpenBank.GetWallet(Currency.Wood).Amount - before.Item2);
        // The bank keeps the absence already scaled by the away factor, 500 and not 1,000; the
        // welcome-back window works from this value.
        Assert.Equal(500f, OpenBank.AwayTimeDumped);
        Assert.Equal(doubled, GlobalDoubleIncomeController.DoubleIncomeTimeDumped);
        Assert.Equal(stillOn, GlobalDoubleIncomeController.IsDoubleIncome);
        if (stillOn)
        {
            // The countdown loses the real seconds, not the scaled ones: 2,000 - 1,000 leaves
            // 1,000.
            Assert.Equal(doubleLeft - 1000, GlobalDoubleIncomeController.CurrentDoubleIncomeTime);
        }
    }

    [Fact]
    public void ASecondEightHoursAndTenYearsAwayPayInClosedFormAndNeverOverflow()
    {
        using var game = GameLaunch.Fresh();
        var results = new List<long>();
        foreach (var away in new[] { 1f, 8 * 3600f, 10 * 365.25f * 86400f })
        {
            // Soft money is set so that any pay-out overflows: even one second adds about a
            // sixteenth of the largest long to a balance ten below it. Wood stays in range and
            // shows the exact sums.
            SetRevenues((Currency.Soft, long.MaxValue / 4), (Currency.Wood, 1_000_000_000_000));
            OpenBank.GetWallet(Currency.Soft).Amount = long.MaxValue - 10;
            OpenBank.GetWallet(Currency.Wood).Amount = 0;

            Controller.Advance(away);

            // The balance stops at the largest value instead of wrapping round to a negative one.
            Assert.Equal(long.MaxValue, OpenBank.GetWallet(Currency.Soft).Amount);
            results.Add(OpenBank.GetWallet(Currency.Wood).Amount);
        }

        Assert.Equal(250_000_000_000, results[0]);
        // Ten years pay the same as eight hours, because both meet the cap: 28,800 × 0.25 × 10^12
        // = 7.2 × 10^15.
        Assert.Equal(results[1], results[2]);
        Assert.Equal(7_200_000_000_000_000, results[1]);
    }

    /// <summary>
    /// 16,777,217 is 2^24 + 1, the first whole number a float cannot hold; four seconds at a
    /// quarter pay it exactly once. In the second row 28,800 s count as 7,200, and 7,200 ×
    /// 123,456,789 = 888,888,880,800.
    /// </summary>
    [Theory]
    [InlineData(16_777_217L, 4f, 16_777_217L)]
    [InlineData(123_456_789L, 28_800f, 888_888_880_800L)]
    public void LargeIncomesArePaidToTheUnitWhereSinglePrecisionWouldDropSome(long revenue, float away, long paid)
    {
        using var game = GameLaunch.Fresh();
        SetRevenues((Currency.Wood, revenue));
        var before = OpenBank.GetWallet(Currency.Wood).Amount;

        Controller.Advance(away);

        Assert.Equal(paid, OpenBank.GetWallet(Currency.Wood).Amount - before);
    }

    [Fact]
    public void FurtherAdvertsExtendTheOneCountdownUpToItsCeiling()
    {
        using var game = GameLaunch.Fresh();
        var started = 0;
        Events.DoubleIncomeTemporaryStarted.Subscribe(() => started++);

        Controller.OnDoubleIncomeTriggered();
        var timer = GlobalDoubleIncomeController.Timer!;
        Assert.Equal(1800f, timer.CurrentTime);
        // An advert adds 1,800 s to what is left, so 1,000 becomes 2,800. From 6,000 the sum would
        // be 7,800 and is held at 7,200.
        timer.currentTime = 1000f;
        Controller.OnDoubleIncomeTriggered();
        Assert.Equal(2800f, GlobalDoubleIncomeController.CurrentDoubleIncomeTime);
        timer.currentTime = 6000f;
        Controller.OnDoubleIncomeTriggered();

        Assert.Equal(7200f, GlobalDoubleIncomeController.CurrentDoubleIncomeTime);
        Assert.Same(timer, GlobalDoubleIncomeController.Timer);
        // Longer time on a running countdown is not a new start, so the event is heard once
        // although the adverts count to three.
        Assert.Equal(1, started);
        Assert.Equal(3, GlobalDoubleIncomeController.AdsViewCount);
    }

    [Fact]
    public void AnAbsenceThatEndsDoubleIncomeRemovesItsCountdownSoTheNextAdvertGetsItsFullTime()
    {
        using var game = GameLaunch.Fresh();
        StartDoubleIncome(100f);
        // Keeps hold of the first timer, since the controller drops its reference once the absence
        // has used it up.
        var old = GlobalDoubleIncomeController.Timer!;

        Controller.Advance(500f);
        Assert.False(GlobalDoubleIncomeController.IsDoubleIncome);
        Assert.True(old.IsDisposed);

        Controller.OnDoubleIncomeTriggered();
        game.Host.RunSeconds(3f);

        // A stale countdown left running would end the new one early; there is exactly the new one.
        Assert.True(old.IsDisposed);
        Assert.NotSame(old, GlobalDoubleIncomeController.Timer);
        // A full 1,800 s less the three that ran is 1,797, with a second of slack either way for
        // the frames.
        Assert.InRange(GlobalDoubleIncomeController.CurrentDoubleIncomeTime, 1796f, 1798f);
        Assert.True(GlobalDoubleIncomeController.IsDoubleIncome);
    }

    [Fact]
    public void DoubleIncomeGoesOnAcrossARestartAndEndsWhenTheAbsenceUsesUpWhatWasLeft()
    {
        // The folder and the clock outlive the launches, so each new game finds the last one's
        // save and sees the time that passed in between.
        using var folder = new TempFolder();
        var clock = new ManualClock(GameLaunch.Start);
        float left;
        using (var first = new GameLaunch(folder.Path, clock: clock))
        {
            Controller.OnDoubleIncomeTriggered();
            first.Host.RunSeconds(60f);
            left = GlobalDoubleIncomeController.CurrentDoubleIncomeTime;
            Assert.InRange(left, 1739f, 1743f);
            // Quitting writes the save, so the record can only be read after it.
            first.Quit();
            var saved = first.ReadPlayer();
            Assert.True(saved.IsDoubleIncome);
            Assert.Equal(left, saved.CurrentAutomationTime);
        }

        // Nobody plays during these 100 s; the next launch has to work them out from the saved
        // time and the clock.
        clock.Advance(TimeSpan.FromSeconds(100));
        using (var second = new GameLaunch(folder.Path, clock: clock))
        {
            Assert.True(GlobalDoubleIncomeController.IsDoubleIncome);
            // Inactive objects are searched too, so a hidden timer fails at the check of its state
            // and not by being missing.
            var hud = second.Scene.Runtime.Scenes.FindFirstOfType<AutomationTimerView>(includeInactive: true)!;
            Assert.True(hud.SceneObject.ActiveSelf);
            Assert.False(hud.AutomationButton!.SceneObject.ActiveSelf);

            // The launch's own frame counts as time away too.
            Assert.Equal(left - 100f, GlobalDoubleIncomeController.CurrentDoubleIncomeTime, 0.05f);
            Assert.Equal(100f * 0.25f, GlobalDoubleIncomeController.DoubleIncomeTimeDumped, 0.05f);
            // Read again, because the second session used up some time itself and the third
            // absence must match what is left now.
            left = GlobalDoubleIncomeController.CurrentDoubleIncomeTime;
            second.Quit();
        }

        // Away as long as was left: nothing is left, and no new countdown starts for free.
        clock.Advance(TimeSpan.FromSeconds(left));
        using (var third = new GameLaunch(folder.Path, clock: clock))
        {
            Assert.False(GlobalDoubleIncomeController.IsDoubleIncome);
            Assert.Null(GlobalDoubleIncomeController.Timer);
            Assert.Equal(left * 0.25f, GlobalDoubleIncomeController.DoubleIncomeTimeDumped, 0.05f);
            // Runs on for a while, because a countdown started late would not show right after the
            // launch.
            third.Host.RunSeconds(2f);
            Assert.False(GlobalDoubleIncomeController.IsDoubleIncome);
            third.Quit();
            Assert.False(third.ReadPlayer().IsDoubleIncome);
            Assert.Equal(0f, third.ReadPlayer().CurrentAutomationTime);
        }
    }

    [Fact]
    public void ASavedDoubleIncomeWithNothingLeftDoesNotStartAgain()
    {
        using var folder = new TempFolder();
        var clock = new ManualClock(GameLaunch.Start);
        // Plays and quits once, just to have a valid save that can be edited.
        using (var first = new GameLaunch(folder.Path, clock: clock))
        {
            first.Quit();
        }

        // Opens the same folder without starting the game, so nothing overwrites the edited
        // record. The record then claims double income with no time left, and the launch must not
        // turn that into a new countdown.
        using (var edit = new GameLaunch(folder.Path, clock: clock, launch: false))
        {
            var record = edit.ReadPlayer();
            record.IsDoubleIncome = true;
            record.CurrentAutomationTime = 0f;
            edit.WriteRecord(ProgressController.PlayerDataFileName, record);
        }

        using var again = new GameLaunch(folder.Path, clock: clock);
        Assert.False(GlobalDoubleIncomeController.IsDoubleIncome);
        Assert.Null(GlobalDoubleIncomeController.Timer);
    }

    /// <summary>
    /// A wait still running comes first, whatever the adverts. Once it is over, five adverts show
    /// the progress and six or more the bonus; a negative time counts as over.
    /// </summary>
    [Theory]
    [InlineData(90, 0, AutomationPanel.Wait)]
    [InlineData(0, 5, AutomationPanel.Reward)]
    [InlineData(0, 6, AutomationPanel.Take)]
    [InlineData(-5, 9, AutomationPanel.Take)]
    public void TheWindowShowsTheWaitTheProgressOrTheBonusToTake(long timeToReward, int adverts, AutomationPanel panel)
    {
        using var game = GameLaunch.Fresh();
        var window = (AutomationScreenController)UiController.ShowWindow(WindowName.Automation)!;
        var view = window._view!;

        view.Initialize(0, adverts, timeToReward);

        Assert.Equal(panel, view.ShownPanel);
        Assert.Equal(panel == AutomationPanel.Wait, view.Wait!.SceneObject.ActiveSelf);
        Assert.Equal(panel == AutomationPanel.Reward, view.Reward!.SceneObject.ActiveSelf);
        Assert.Equal(panel == AutomationPanel.Take, view.Take!.SceneObject.ActiveSelf);
        if (panel == AutomationPanel.Wait)
        {
            Assert.Equal(SecondsToString.GetShortString(90, 2), view.Wait.timerText!.Content);
            // The fill is the share of a whole day still to wait: 90 s of 86,400.
            Assert.Equal(90f / 86400f, view.Wait.timerFill!.FillAmount, 6);
        }
    }

    [Fact]
    public void TheBonusRowsComeInTurnAndATakenBonusStartsTheDaysWait()
    {
        using var game = GameLaunch.Fresh(tune: s => s.DoubleBonusRewards =
        [
            new DoubleBonusReward { currency = Currency.Soft, Amount = 100, Name = "DoubleBonus.Reward.0.Title" },
            new DoubleBonusReward { currency = Currency.Wood, Amount = 200, Name = "DoubleBonus.Reward.1.Title" },
            new DoubleBonusReward { currency = Currency.Soft, Amount = 300, Name = "DoubleBonus.Reward.2.Title" },
        ]);
        // The number of bonuses taken so far picks the row and wraps round at the end of the list.
        GlobalDoubleIncomeController.RewardTakeCount = 4;
        GlobalDoubleIncomeController.AdsViewCount = 6;
        var window = (AutomationScreenController)UiController.ShowWindow(WindowName.Automation)!;
        Assert.Equal(AutomationPanel.Take, window.ShownPanel);
        var wood = OpenBank.GetWallet(Currency.Wood).Amount;

        window.OnTakeButtonClick();
        // The second click finds the bonus already taken and must not pay again or raise the
        // count.
        window.OnTakeButtonClick();

        // 4 mod 3: the wood row, paid once; then a day's wait with the countdown text hidden.
        Assert.Equal(wood + 200, OpenBank.GetWallet(Currency.Wood).Amount);
        Assert.Equal(0, GlobalDoubleIncomeController.AdsViewCount);
        Assert.Equal(5, GlobalDoubleIncomeController.RewardTakeCount);
        Assert.Equal(GlobalDoubleIncomeController.rewardPeriod, GlobalDoubleIncomeController.TimeToNextReward);
        Assert.Equal(AutomationPanel.Wait, window.ShownPanel);
        Assert.False(window._view!.TimerText!.SceneObject.ActiveSelf);

        // The wait is on the game's clock: a day later the progress panel is back.
        game.Clock.Advance(TimeSpan.FromDays(1));
        // Moving the clock alone changes no window; the game has to run some frames to notice that
        // the wait is over. The adverts are back at zero, so progress is shown and not a new
        // bonus.
        game.Host.RunSeconds(1.2f);
        Assert.Equal(AutomationPanel.Reward, window.ShownPanel);
    }

    [Fact]
    public void ABonusThatCannotBePaidStaysToBeTaken()
    {
        using var game = GameLaunch.Fresh(tune: s => s.DoubleBonusRewards =
            [new DoubleBonusReward { currency = Currency.Steel, Amount = 100, Name = "DoubleBonus.Reward.0.Title" }]);
        // Makes sure the city really has no steel wallet, as the test would prove nothing if the
        // bonus could be paid.
        Assert.False(OpenBank.TryGetWallet(Currency.Steel, out _));
        GlobalDoubleIncomeController.AdsViewCount = 6;
        var window = (AutomationScreenController)UiController.ShowWindow(WindowName.Automation)!;

        window.OnTakeButtonClick();

        // A failed pay-out uses nothing up: the adverts, the row and the wait stay as they were,
        // so the player can try again.
        Assert.Equal(6, GlobalDoubleIncomeController.AdsViewCount);
        Assert.Equal(0, GlobalDoubleIncomeController.RewardTakeCount);
        Assert.True(GlobalDoubleIncomeController.TimeToNextReward <= 0);
        Assert.Equal(AutomationPanel.Take, window.ShownPanel);
    }

    /// <summary>
    /// Opens the welcome-back window on the open city's wallets. The time is taken as already
    /// scaled: 500 s at a revenue of 2 list 1,000, with no further quarter applied.
    /// </summary>
    private static DailyDoubleController OpenWelcome(float away)
    {
        var window = (DailyDoubleController)UiController.ShowWindow(WindowName.DailyDouble, new object[] { OpenBank.Wallets, away })!;
        return window;
    }

    [Fact]
    public void TheDailyDoublePaysTheListedEarningsAgainOnceAndStampsTheDay()
    {
        using var game = GameLaunch.Fresh();
        SetRevenues((Currency.Soft, 2), (Currency.Wood, 1));
        // A date of zero stands for a daily double never taken, so the window has to offer it.
        OpenBank.LastDailyDoubleDate = 0;
        var before = (OpenBank.GetWallet(Currency.Soft).Amount, OpenBank.GetWallet(Currency.Wood).Amount);
        var window = OpenWelcome(500f);
        Assert.Equal([(Currency.Soft, 1000L), (Currency.Wood, 500L)], window.cashes.Select(c => (c.currency, c.amount)));
        Assert.True(window.DailyView!.DailyDoubleButtonGO!.ActiveSelf);

        window.AddDailyDouble();
        window.AddDailyDouble();

        // The balance is compared with the one from before the window opened, so this also shows
        // that opening it pays nothing.
        Assert.Equal(before.Item1 + 1000, OpenBank.GetWallet(Currency.Soft).Amount);
        Assert.Equal(before.Item2 + 500, OpenBank.GetWallet(Currency.Wood).Amount);
        // The listed amounts grow with the payment, from 1,000 and 500 to their doubles, and the
        // second call leaves them there.
        Assert.Equal([2000L, 500L * 2], window.cashes.Select(c => c.amount));
        Assert.Equal(TimeService.Now.Ticks, OpenBank.LastDailyDoubleDate);
        Assert.False(window.DailyView.DailyDoubleButtonGO.ActiveSelf);
        Assert.True(window.DailyView.ConfirmButtonGO!.ActiveSelf);
        Assert.Contains(BigNumber.Get(2000), window.DailyView.cashListView!.List.Select(v => v.Shown));
    }

    /// <summary>
    /// The calendar day decides, not the hours between: from 23:50 to 0:05 is a quarter of an hour
    /// and offers it again, while 0:10 to 23:55 is nearly a day and does not.
    /// </summary>
    [Theory]
    [InlineData(23, 50, 1, 0, 5, true)]
    [InlineData(0, 10, 0, 23, 55, false)]
    [InlineData(12, 0, 3, 12, 0, true)]
    public void TheDailyDoubleReturnsOnTheNextCalendarDay(int takenHour, int takenMinute, int daysLater, int hour, int minute, bool offered)
    {
        using var folder = new TempFolder();
        var clock = new ManualClock(GameLaunch.Start);
        using var game = new GameLaunch(folder.Path, clock: clock);
        var day = TimeService.Today;
        OpenBank.LastDailyDoubleDate = day.AddHours(takenHour).AddMinutes(takenMinute).Ticks;

        // Moves the clock by the distance to the wanted moment, so the hour at which the launch
        // began does not matter.
        clock.Advance(day.AddDays(daysLater).AddHours(hour).AddMinutes(minute) - TimeService.Now);

        Assert.Equal(offered, DailyDoubleController.mustSuggestDailyDouble);
    }

    [Fact]
    public void TheWelcomeBackWindowNeedsSoftIncomeAndShowsOncePerCityPerRun()
    {
        using var game = GameLaunch.Fresh();
        // Lets the launch finish its own opening frames before revenues and time away are set by
        // hand.
        game.Host.RunSeconds(1.5f);
        SetRevenues((Currency.Wood, 1000));
        // Far more than enough time, so it is the missing soft income that keeps the window shut.
        OpenBank.AwayTimeDumped = 1000f;

        game.Scene.Economy.ShowDailyDouble();
        Assert.False(UiController.IsShowing(WindowName.DailyDouble));

        SetRevenues((Currency.Soft, 1));
        // At a soft revenue of 1, 99 is just too little and 100 is enough.
        OpenBank.AwayTimeDumped = 99f;
        game.Scene.Economy.ShowDailyDouble();
        Assert.False(UiController.IsShowing(WindowName.DailyDouble));

        OpenBank.AwayTimeDumped = 100f;
        game.Scene.Economy.ShowDailyDouble();
        Assert.True(UiController.IsShowing(WindowName.DailyDouble));
        UiController.Instance!.CloseCurrentWindow();
        // Time and income still suffice here; the window stays shut because this city has already
        // shown it.
        game.Scene.Economy.ShowDailyDouble();
        Assert.False(UiController.IsShowing(WindowName.DailyDouble));
    }

    [Fact]
    public void DoubleIncomeThatRanOutWhileAwayIsPaidButNotListed()
    {
        using var game = GameLaunch.Fresh();
        SetRevenues((Currency.Soft, 4));
        StartDoubleIncome(400f);
        var before = OpenBank.GetWallet(Currency.Soft).Amount;

        Controller.Advance(1000f);
        var window = OpenWelcome(OpenBank.AwayTimeDumped);

        // 1,000 s away count as 250 and the 400 doubled ones as 100 more, so the wallet gets 350 ×
        // 4 = 1,400.
        Assert.Equal(before + (long)((250f + 100f) * 4), OpenBank.GetWallet(Currency.Soft).Amount);
        // The window lists 250 × 4 = 1,000. The doubled part is missing from the list although it
        // was paid, because double income is over by now.
        Assert.Equal(1000L, window.cashes.Single().amount);
    }

    [Fact]
    public void TheOpenWindowFollowsTheCountdownUntilItEnds()
    {
        // The higher ceiling makes the fill easy to check: 5,400 of 21,600 s is a quarter.
        using var game = GameLaunch.Fresh(tune: s => s.AutomationMaxDuration = 21_600);
        StartDoubleIncome(5_400f);
        var window = (AutomationScreenController)UiController.ShowWindow(WindowName.Automation)!;
        var view = window._view!;

        Assert.Equal(SecondsToString.GetShortString(5_400, 2), view.TimerText!.Content);
        Assert.Equal(0.25f, view.TimerFill!.FillAmount, 4);
        Assert.True(view.TimerText.SceneObject.ActiveSelf);

        GlobalDoubleIncomeController.Timer!.currentTime = 2f;
        // Runs past the two seconds left, so the window must also handle the moment when the timer
        // is gone.
        game.Host.RunSeconds(3.2f);

        Assert.False(GlobalDoubleIncomeController.IsDoubleIncome);
        Assert.Equal(0f, view.TimerFill.FillAmount);
        Assert.False(view.TimerText.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// One earning wallet gets a cell that is taller and as wide as the grid, two get taller cells
    /// of normal width, and from three on the cells keep their initial size.
    /// </summary>
    public static TheoryData<Currency[], bool, bool, bool> GridCases => new()
    {
        // wallets with income, taller, as wide as the grid, shown
        { [Currency.Soft], true, true, true },
        { [Currency.Soft, Currency.Wood], true, false, true },
        { [Currency.Soft, Currency.Wood, Currency.Stone], false, false, true },
    };

    [Theory]
    [MemberData(nameof(GridCases))]
    public void TheWelcomeBackGridGrowsForFewRowsAndIsPutBackOnClose(Currency[] earning, bool taller, bool wide, bool shown)
    {
        using var game = GameLaunch.Fresh();
        SetRevenues(earning.Select(c => (c, 10L)).ToArray());
        var window = OpenWelcome(100f);
        var view = window.DailyView!;
        var grid = (Burgmark.Engine.UI.GridLayoutGroup)view.cashListView!.Layout!;
        var initial = view.initialGridSize;
        var parentWidth = grid.Transform.Parent!.SceneObject.GetComponent<Burgmark.Engine.UI.RectTransform>()!.Rect.Width;

        Assert.Equal(earning.Length, view.cashListView.AdditionalCashesCount);
        Assert.Equal(taller ? initial.Y * DailyDoubleView.ThicknessMultiplier : initial.Y, grid.CellSize.Y, 3);
        // The full width is the parent's width less the spacing, so the single cell stays inside
        // its parent.
        Assert.Equal(wide ? parentWidth - grid.Spacing.X : initial.X, grid.CellSize.X, 3);
        Assert.Equal(shown, grid.SceneObject.ActiveSelf);

        UiController.Instance!.CloseCurrentWindow();
        // The size must go back on closing, or the next opening would multiply a height that had
        // already grown.
        Assert.Equal(initial, grid.CellSize);
    }

    [Fact]
    public void ComingBackToTheForegroundTakesTheTimeAwayOffTheCountdownOnceAndPaysIt()
    {
        using var game = GameLaunch.Fresh();
        StartDoubleIncome(1000f);

        // The pause saves, and the save sums the revenue from the buildings; the test's revenue is set after it.
        game.Host.Runtime.SetPaused(true);
        SetRevenues((Currency.Soft, 4));
        var before = OpenBank.GetWallet(Currency.Soft).Amount;
        game.Clock.AdvanceSeconds(300);
        game.Host.Runtime.SetPaused(false);

        // The 300 s come off once, 1,000 - 300 = 700. Counting them both as time away and as
        // running time would leave 400.
        Assert.Equal(700f, GlobalDoubleIncomeController.CurrentDoubleIncomeTime, 0.5f);
        // 300 s away count as 75, and as double income covers all of them, 75 more are paid for
        // soft money: 150 × 4 = 600.
        Assert.Equal(before + (long)((75f + 75f) * 4), OpenBank.GetWallet(Currency.Soft).Amount);
    }

    [Fact]
    public void TheBonusNameFollowsAChangeOfLanguage()
    {
        using var game = GameLaunch.Fresh();
        var window = (AutomationScreenController)UiController.ShowWindow(WindowName.Automation)!;
        var name = window._view!.Reward!.textReward!;
        var before = name.Content;
        Assert.Equal(Game.Kernel.Localization.Localization.GetString("DoubleBonus.Reward.0.Title"), before);

        // The language changes while the window is open, so the text has to renew itself without
        // being shown again.
        Game.Kernel.Localization.Localization.SwitchToNextLanguage();

        // Makes sure the two languages differ in this text; otherwise a name that never changed
        // would pass the next check.
        Assert.NotEqual(before, name.Content);
        Assert.Equal(Game.Kernel.Localization.Localization.GetString("DoubleBonus.Reward.0.Title"), name.Content);
    }
}
