/*
 * Checks how the economy controller charges, credits, converts, pays out and announces money,
 * against the city banks of a TestWorld. A test builds a world, calls t.Economy or a static
 * EconomyController member, then compares wallet amounts and often t.Heard, which lists event
 * names in the order they were published. Calls that name no city act on the open one, so those
 * tests need Open(0) first, while transfers and global charges work without it. Time-based tests
 * step t.Host frame by frame, and the static hooks Screens and HouseBuildings are set after the
 * world is built.
 */
using Burgmark.Game.Tests.City;

namespace Burgmark.Game.Tests.Economy;

public sealed class EconomyControllerTests
{
    /// <summary>
    /// The defaults of 100 soft and 20 wood are the starting balances behind expected values such
    /// as 150, 70 and 10 in the tests below. City 0 is already open, so changes without a city
    /// argument have a target.
    /// </summary>
    private static TestWorld OneCity(long soft = 100, long wood = 20, long bread = 0) =>
        new TestWorld(() => new[] { ("A", new[] { TestWorld.City("home", 0, soft: soft, wood: wood, bread: bread) }) }).Open(0);

    /// <summary>
    /// The limits sit at the edges: -100 from 100 lands exactly on zero and passes, while -101 is
    /// refused and leaves the balance alone. A change of 0 is accepted and still announced. A gain
    /// past the top stops at long.MaxValue instead of wrapping. long.MinValue has no positive
    /// counterpart in a long, so an overdraft check that negated the change would overflow on it.
    /// </summary>
    [Theory]
    [InlineData(100, -100, true, 0, new[] { "Cash:Soft" })]
    [InlineData(100, -101, false, 100, new[] { "RanOutOfMoney" })]
    [InlineData(100, 0, true, 100, new[] { "Cash:Soft" })]
    [InlineData(0, 250, true, 250, new[] { "Cash:Soft" })]
    [InlineData(long.MaxValue - 1, 5, true, long.MaxValue, new[] { "Cash:Soft" })]
    [InlineData(0, long.MinValue, false, 0, new[] { "RanOutOfMoney" })]
    public void Change_refuses_an_overdraft_and_announces_every_accepted_change(long start, long change, bool accepted, long after, string[] heard)
    {
        using var t = OneCity(soft: start);
        Assert.Equal(accepted, t.Economy.Change(change, Currency.Soft));
        Assert.Equal(after, t.Amount(0, Currency.Soft));
        Assert.Equal(heard, t.Heard);
    }

    /// <summary>
    /// The city is passed in rather than taken from the open one, and 100 + 50 = 150 is stored
    /// without any event, so listeners to the cash events do not learn of it.
    /// </summary>
    [Fact]
    public void An_invisible_change_publishes_nothing()
    {
        using var t = OneCity();
        Assert.True(t.Economy.ChangeInvisible(50, Currency.Soft, t[0]));
        Assert.Equal(150, t.Amount(0, Currency.Soft));
        Assert.Empty(t.Heard);
    }

    /// <summary>
    /// With add false the amounts are charged, so a negative amount is a refund: -50 then 120 runs
    /// 100 + 50 - 120 = 30. In the other order 100 - 120 falls below zero at the first step and the
    /// whole list is refused. Events follow the items, not the currencies, which is why Soft is
    /// heard twice in the accepted case. A refused list publishes a single RanOutOfMoney and no
    /// cash event.
    /// </summary>
    public static TheoryData<(long Amount, Currency Currency)[], bool, bool, long, long, string[]> Lists => new()
    {
        // items, add?, accepted, soft after, wood after, events
        { new[] { (30L, Currency.Soft), (10L, Currency.Wood) }, false, true, 70, 10, new[] { "Cash:Soft", "Cash:Wood" } },

        // The wood cannot be paid: nothing of the list applies.
        { new[] { (30L, Currency.Soft), (50L, Currency.Wood) }, false, false, 100, 20, new[] { "RanOutOfMoney" } },

        // Checked in order as it would apply: the later refund does not cover an earlier overdraft.
        { new[] { (-50L, Currency.Soft), (120L, Currency.Soft) }, false, true, 30, 20, new[] { "Cash:Soft", "Cash:Soft" } },
        { new[] { (120L, Currency.Soft), (-50L, Currency.Soft) }, false, false, 100, 20, new[] { "RanOutOfMoney" } },
        { new[] { (5L, Currency.Soft), (5L, Currency.Wood) }, true, true, 105, 25, new[] { "Cash:Soft", "Cash:Wood" } },

        // A city without a Meat wallet holds no meat.
        { new[] { (1L, Currency.Soft), (1L, Currency.Meat) }, false, false, 100, 20, new[] { "RanOutOfMoney" } },
    };

    /// <summary>
    /// Both balances are compared in each case, since a partial payment would show up in the
    /// currency that could be paid, as with 30 soft next to 50 wood.
    /// </summary>
    [Theory]
    [MemberData(nameof(Lists))]
    public void A_list_change_is_checked_whole_before_any_of_it_applies((long Amount, Currency Currency)[] items, bool add, bool accepted, long soft, long wood, string[] heard)
    {
        using var t = OneCity();
        var cashes = items.Select(i => new Cash(i.Amount, i.Currency)).ToList();
        Assert.Equal(accepted, t.Economy.Change(cashes, add));
        Assert.Equal(soft, t.Amount(0, Currency.Soft));
        Assert.Equal(wood, t.Amount(0, Currency.Wood));
        Assert.Equal(heard, t.Heard);
    }

    /// <summary>
    /// No city is opened here because both ends of the transfer are passed in. Asking for 6 of 5
    /// wood leaves both sides alone, and the exact 5 then empties the sender. The refusal is heard
    /// once and the completed move twice.
    /// </summary>
    [Fact]
    public void A_transfer_moves_nothing_when_the_sender_cannot_pay()
    {
        using var t = new TestWorld(() => new[] { ("A", new[] { TestWorld.City("a", 0, wood: 5), TestWorld.City("b", 1, wood: 0) }) });
        Assert.False(t.Economy.TransferImmediately(new Cash(6, Currency.Wood), t[0], t[1]));
        Assert.Equal(new[] { 5L, 0L }, new[] { t.Amount(0, Currency.Wood), t.Amount(1, Currency.Wood) });
        Assert.True(t.Economy.TransferImmediately(new Cash(5, Currency.Wood), t[0], t[1]));
        Assert.Equal(new[] { 0L, 5L }, new[] { t.Amount(0, Currency.Wood), t.Amount(1, Currency.Wood) });
        Assert.Equal(new[] { "RanOutOfMoney", "Cash:Wood", "Cash:Wood" }, t.Heard);
    }

    /// <summary>
    /// The change is a gain, which no balance could refuse, so the false result comes from the
    /// missing open city alone. The wallet keeps its 5 because the controller does not fall back to
    /// another city.
    /// </summary>
    [Fact]
    public void Without_an_open_city_nothing_is_paid_and_the_reason_is_logged()
    {
        using var t = new TestWorld(() => new[] { ("A", new[] { TestWorld.City("a", 0, soft: 5) }) });
        Assert.False(t.Economy.Change(5, Currency.Soft));
        Assert.True(t.Host.Log.Contains(LogLevel.Error, "EconomyController.Change: there is no open city"));
        Assert.Equal(5, t.Amount(0, Currency.Soft));
    }

    /// <summary>
    /// The two cities hold 60 + 40 = 100 together, so -101 fails and -100 drains both, with one
    /// Cash:Soft for the whole charge rather than one per city. The Hard charge returns false
    /// without a further event, so Heard keeps two entries after three calls.
    /// </summary>
    [Fact]
    public void A_global_charge_beyond_the_global_amount_is_refused_and_changes_nothing()
    {
        using var t = new TestWorld(() => new[] { ("A", new[] { TestWorld.City("a", 0, soft: 60), TestWorld.City("b", 1, soft: 40) }) });
        t.World.GlobalBank.Initialize();

        Assert.False(t.Economy.ChangeGlobal(-101, Currency.Soft, true));
        Assert.Equal(new[] { 60L, 40L }, new[] { t.Amount(0, Currency.Soft), t.Amount(1, Currency.Soft) });
        Assert.True(t.Economy.ChangeGlobal(-100, Currency.Soft, true));
        Assert.Equal(new[] { 0L, 0L }, new[] { t.Amount(0, Currency.Soft), t.Amount(1, Currency.Soft) });
        Assert.False(t.Economy.ChangeGlobal(-1, Currency.Hard, true));
        Assert.Equal(new[] { "RanOutOfMoney", "Cash:Soft" }, t.Heard);
    }

    /// <summary>
    /// Refresh walks the whole Currency enum, including Meat, for which the city has no wallet.
    /// Reset announces just the five currencies listed. Heard is cleared in between so the second
    /// comparison sees the events of the reset alone.
    /// </summary>
    [Fact]
    public void Refresh_announces_every_currency_in_order_and_reset_empties_the_open_city()
    {
        using var t = OneCity();
        t.Economy.Refresh();
        Assert.Equal(Enum.GetValues<Currency>().Select(c => "Cash:" + c), t.Heard);
        t.Heard.Clear();

        t.Economy.ResetCurrentCity();
        Assert.All(t[0].Bank.Wallets, w => Assert.Equal(0, w.Amount));
        Assert.Equal(new[] { "Cash:Soft", "Cash:Hard", "Cash:Bread", "Cash:Wood", "Cash:Stone" }, t.Heard);
    }

    /// <summary>
    /// The price ratio is divided as integers before multiplying: 250 / 100 gives 2, so 7 wood is
    /// 14 units, not 17. Soft converts one to one. A product beyond the range stops at
    /// long.MaxValue, and a soft price of 0 returns the value unchanged instead of dividing by
    /// zero.
    /// </summary>
    [Theory]
    [InlineData(Currency.Wood, 7, 250, 100, 14)]
    [InlineData(Currency.Soft, 7, 250, 100, 7)]
    [InlineData(Currency.Wood, long.MaxValue, 250, 100, long.MaxValue)]
    [InlineData(Currency.Wood, 7, 250, 0, 7)]
    public void Units_use_the_whole_ratio_of_setting_prices(Currency currency, long value, int woodPrice, int softPrice, long expected)
    {
        using var t = OneCity();
        // The prices sit in a table reached through a static member, so each case writes both and
        // does not depend on the values already there.
        Specialization.SpecByCurrency[Currency.Wood].BaseSettingPrice = woodPrice;
        Specialization.SpecByCurrency[Currency.Soft].BaseSettingPrice = softPrice;
        Assert.Equal(expected, EconomyController.ToUnits(currency, value));
    }

    [Fact]
    public void Revenue_is_summed_exactly_from_the_open_citys_buildings()
    {
        using var t = OneCity();
        // Wood has no building below, so the stale 999 must be overwritten with 0. An update that
        // only wrote currencies it found among the buildings would leave it standing.
        t[0].Bank.GetWallet(Currency.Wood).Revenue = 999;
        var buildings = new[]
        {
            new FakeBuilding(Currency.Soft, 1.5f), new FakeBuilding(Currency.Soft, 1.5f),
            new FakeBuilding(Currency.Soft, 0.4f), new FakeBuilding(Currency.Bread, 50f),
        };
        EconomyController.HouseBuildings = () => buildings;

        t.Economy.UpdateRevenue();

        // Truncating each building would give 1 + 1 + 0 = 2.
        Assert.Equal(3, t[0].Bank.GetWallet(Currency.Soft).Revenue);
        Assert.Equal(50, t[0].Bank.GetWallet(Currency.Bread).Revenue);
        Assert.Equal(0, t[0].Bank.GetWallet(Currency.Wood).Revenue);
        // The rate behind this call keeps its fraction: (1.5 + 1.5 + 0.4) * 10 = 34, whereas the
        // stored whole revenue of 3 would give 30.
        Assert.Equal(34, EconomyController.GetCurrentRevenue(Currency.Soft, 10f));
    }

    /// <summary>
    /// One bread supports three soft, and a started bread counts as a whole one: 10 soft costs 4
    /// bread and leaves 16 of 20. With 4 bread, 30 soft is cut to 12 and the bread runs out.
    /// 16,777,219 cannot be held exactly in single precision, so that case catches bread being
    /// counted in floats.
    /// </summary>
    [Theory]
    [InlineData(30, 4, 12, 0)]
    [InlineData(30, 20, 30, 10)]
    [InlineData(10, 20, 10, 16)]
    [InlineData(0, 5, 0, 5)]
    [InlineData(3, 16_777_219, 3, 16_777_218)]
    [InlineData(9_000_000_000_000_000_000, 1, 3, 0)]
    public void Off_screen_soft_income_is_limited_to_three_per_bread_in_whole_numbers(long softDiff, long bread, long softKept, long breadAfter)
    {
        using var t = OneCity(soft: 0, bread: bread);
        var bank = t[0].Bank;
        // The wallet starts empty and is set to the same figure as softDiff, so the whole balance
        // is new income and the amount kept can be read off directly.
        bank.GetWallet(Currency.Soft).Amount = softDiff;

        EconomyController.CorrectMoneyBreadRatio(softDiff, bank);

        Assert.Equal(softKept, bank.GetWallet(Currency.Soft).Amount);
        Assert.Equal(breadAfter, bank.GetWallet(Currency.Bread).Amount);
    }

    /// <summary>
    /// The open city and the locked one have the same revenue as the city away, yet both must stay
    /// at 0 soft. The billion bread keeps the three-per-bread limit from cutting the soft income.
    /// </summary>
    [Fact]
    public void Cities_off_screen_are_paid_their_rate_times_the_time_over_a_long_run()
    {
        using var t = new TestWorld(() => new[]
        {
            ("A", new[]
            {
                TestWorld.City("open", 0, soft: 0),
                TestWorld.City("away", 1, soft: 0, bread: 1_000_000_000),
                TestWorld.City("locked", 2, unlocked: false),
            }),
        }).Open(0);
        foreach (var city in t.World.AllCities)
        {
            city.Bank.GetWallet(Currency.Soft).Revenue = 7;
            city.Bank.GetWallet(Currency.Wood).Revenue = 3;
        }

        // After one frame collectTime equals the period from the settings, as the last test
        // asserts, so the 2.5 second override is put in after that frame. Clearing currentTime
        // starts the count together with seconds.
        t.Host.RunFrames(1);
        t.Economy.collectTime = 2.5f;
        t.Economy.currentTime = 0;
        var seconds = 0.0;
        for (var i = 0; i < 60 * 1000; i++)
        {
            t.Host.Frame();
            seconds += t.Host.Runtime.Time.DeltaTime;
        }

        // Whole periods are paid with nothing lost to truncation; the time gathered toward the next one is owed.
        var owed = t.Economy.currentTime;
        Assert.InRange(t.Amount(1, Currency.Soft), Math.Floor(7 * (seconds - owed)) - 1, Math.Floor(7 * (seconds - owed)));
        Assert.InRange(t.Amount(1, Currency.Wood), Math.Floor(3 * (seconds - owed)) - 1, Math.Floor(3 * (seconds - owed)));
        // This fixed range guards against the clock itself being wrong: about 1000 seconds at 7 a
        // second is 7000, and one unpaid period is worth at most 7 * 2.5 = 17.5.
        Assert.InRange(t.Amount(1, Currency.Soft), 6982, 7000);
        Assert.Equal(0, t.Amount(0, Currency.Soft));
        Assert.Equal(0, t.Amount(2, Currency.Soft));
    }

    /// <summary>
    /// Nothing is paid through frame 179, and frame 180 pays 30, which is 3 seconds at 10 a second.
    /// The 100 bread covers the 10 that this much soft uses up. Stone has to wait its turn even
    /// though its wallet was paid in the same step, and 20 more frames are enough to pass the 0.3
    /// seconds.
    /// </summary>
    [Fact]
    public void Pay_out_comes_once_a_period_and_refreshes_the_world_map_wallets_gradually()
    {
        using var t = new TestWorld(() => new[] { ("A", new[] { TestWorld.City("open", 0), TestWorld.City("away", 1, bread: 100) }) }).Open(0);
        t.World.GlobalBank.Initialize();
        t[1].Bank.GetWallet(Currency.Soft).Revenue = 10;
        t[1].Bank.GetWallet(Currency.Stone).Revenue = 1;
        var screens = new FakeScreens { Current = WindowName.Global };
        EconomyController.Screens = screens;
        t.Host.RunFrames(1);
        t.Economy.currentTime = 0;

        t.Host.RunFrames(179);
        Assert.Equal(0, t.Amount(1, Currency.Soft));
        t.Host.RunFrames(1);
        Assert.Equal(30, t.Amount(1, Currency.Soft));

        // Soft at once, then Bread (no revenue, silent) and Wood (silent), then Stone 0.3 s after Soft.
        Assert.Equal(new[] { "Cash:Soft" }, t.Heard);
        t.Host.RunFrames(20);
        Assert.Equal(new[] { "Cash:Soft", "Cash:Stone" }, t.Heard);
    }

    /// <summary>
    /// With a revenue of 1 a second the away time equals the soft earned, so 99.9 falls just short
    /// and 100 just qualifies. InvokeDailyDouble works with a delay: nothing is shown after 30
    /// frames, and the window is up by frame 70.
    /// </summary>
    [Theory]
    [InlineData(99.9f, false)]
    [InlineData(100f, true)]
    public void The_welcome_back_window_needs_a_hundred_soft_earned_away_and_shows_once_per_city(float away, bool shown)
    {
        using var t = OneCity();
        var screens = new FakeScreens();
        EconomyController.Screens = screens;
        t[0].Bank.GetWallet(Currency.Soft).Revenue = 1;
        t[0].Bank.AwayTimeDumped = away;

        t.Host.RunFrames(1);
        t.Economy.InvokeDailyDouble();
        t.Host.RunFrames(30);
        Assert.Empty(screens.Shown);
        t.Host.RunFrames(40);
        Assert.Equal(shown ? 1 : 0, screens.Shown.Count);

        // The direct call skips the delay, so it tests the other two conditions: a city that was
        // already greeted is not greeted again, and one below the threshold still gets nothing.
        t.Economy.ShowDailyDouble();
        Assert.Equal(shown ? 1 : 0, screens.Shown.Count);
        if (shown)
        {
            Assert.Equal(WindowName.DailyDouble, screens.Shown[0].Name);
            Assert.Same(t[0].Bank.Wallets, screens.Shown[0].Args[0]);
            Assert.Equal(away, screens.Shown[0].Args[1]);
        }
    }

    /// <summary>
    /// Earnings of 10 * 60 = 600 are well over the threshold, so the input lock alone holds the
    /// window back. The flag must stay false, otherwise the city would count as greeted without the
    /// player having seen anything.
    /// </summary>
    [Fact]
    public void The_welcome_back_window_waits_while_the_tutorial_holds_the_input()
    {
        using var t = OneCity();
        var screens = new FakeScreens { IsInputLocked = true };
        EconomyController.Screens = screens;
        t[0].Bank.GetWallet(Currency.Soft).Revenue = 10;
        t[0].Bank.AwayTimeDumped = 60;
        t.Economy.ShowDailyDouble();
        Assert.Empty(screens.Shown);
        Assert.False(t[0].WelcomeScreenDisplayed);
    }

    /// <summary>
    /// Passing true opens the currency. The wallet flag and the view on screen are checked
    /// separately because both have to change in the one call.
    /// </summary>
    [Fact]
    public void Opening_a_currency_shows_its_wallet_view()
    {
        using var t = OneCity();
        var screens = new FakeScreens();
        EconomyController.Screens = screens;
        t.Economy.SetCurrencyLockState(Currency.Bread, true);
        Assert.True(t[0].Bank.GetWallet(Currency.Bread).isUnlocked);
        Assert.True(screens.CashViews[Currency.Bread]);
    }

    /// <summary>
    /// One frame is run before reading the period, the same step the timing tests take before they
    /// replace it.
    /// </summary>
    [Fact]
    public void The_pay_out_period_comes_from_the_settings()
    {
        using var t = OneCity();
        t.Host.RunFrames(1);
        Assert.Equal(Settings.Data.MinResourceCollectTime, t.Economy.collectTime);
    }
}
