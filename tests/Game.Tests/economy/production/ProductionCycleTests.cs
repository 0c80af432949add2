/*
 * Drives the boards of an open city with frames whose length the tests choose, and compares the
 * wallets before and after. `Open` sets up two cities, the first one open, and a building site;
 * `House` then places one producing house and returns it with its board. Most tests express time
 * as a share of the house's `CollectTime`, so they hold whatever that time is. The two smaller
 * classes cover the view that follows a board's life and the hiding of boards by camera zoom.
 * Double income, the current city and the site's state are static, so the order in which tests set
 * them matters.
 */
using Burgmark.Game.Tests.City;
using Burgmark.Game.City.Markets;
using Burgmark.Game.Economy.Production;

namespace Burgmark.Game.Tests.Economy.Production;

/// <summary>The boards above the open city's buildings, driven frame by frame through a headless game.</summary>
public class ProductionCycleTests
{
    /// <summary>
    /// Returns a world with 100000 of soft money and wood in the first city and 500 of each in the
    /// second, so a payment to the wrong city shows. The caller owns the world and disposes it,
    /// which the tests do with `using var _ = t`.
    /// </summary>
    private static (TestWorld World, ConstructionSite Site) Open()
    {
        var t = new TestWorld(() => new[]
        {
            ("MedievaLand", new[] { TestWorld.City("home", 0, soft: 100000, wood: 100000), TestWorld.City("away", 1, soft: 500, wood: 500) }),
        }).Open(0);

        // The frame clock is the test's own: a long frame reaches the boards as it is.
        t.Host.Runtime.Time.MaximumDeltaTime = 10000f;
        var site = new ConstructionSite(new Grid(), new OpenCityEconomy())
        {
            Tutorial = new SceneObject("Tutorial").AddComponent<TutorialModel>(),
            Dashboards = new BuildingDashboards(),
        };
        site.Initialize(new Vector3Int(20, 8, 20));
        StateController.CurrentState = State.idle;
        return (t, site);
    }

    /// <summary>
    /// The specialization is chosen before the cell is created, since that decides what the house
    /// produces, and the building is read after the release has been allowed. The amount and time
    /// are asserted to be positive; with a zero amount the payment tests would pass without proving
    /// anything, and with a zero time they would divide by zero.
    /// </summary>
    private static (Building Building, HouseBuilding_Dashboard_script Board) House(ConstructionSite site, Currency currency, int x = 8)
    {
        site.SelectedSpecialization = currency;
        var block = (Block)site.CreateCell(StructureTypes.Building, new Vector3Int(x, 1, 8))!;
        Assert.True(block.Release().IsAllowed);
        var building = block.Building!;
        var board = Assert.IsType<HouseBuilding_Dashboard_script>(building.dashboard);
        Assert.True(building.collectAmount > 0 && building.CollectTime > 0, "the test house produces");
        return (building, board);
    }

    /// <summary>
    /// The runs end clearly between two cycle ends, so rounding cannot decide the count. In order
    /// they cover about 3.32, 4.07, 4.13, 2.997, 7.5 and 14.5 cycles, which must pay 3, 4, 4, 2, 7
    /// and 14 times the amount. The last two rows have frames longer than a cycle.
    /// </summary>
    public static TheoryData<Currency, double, int> Frames => new()
    {
        // currency, frame length as a share of the cycle, frames run
        { Currency.Wood, 1d / 60.3, 200 },
        { Currency.Wood, 0.37, 11 },
        { Currency.Soft, 1d / 7.5, 31 },
        { Currency.Soft, 0.999, 3 },
        { Currency.Wood, 2.5, 3 },
        { Currency.Soft, 7.25, 2 },
    };

    // Every cycle the run completes is paid in full, the time past a cycle's end counts toward the next, and a frame
    // longer than a cycle pays each cycle it covers.
    [Theory]
    [MemberData(nameof(Frames))]
    public void EachCompletedCycleIsPaidOnceOnTheFrameItEnds(Currency currency, double share, int frames)
    {
        var (t, site) = Open();
        using var _ = t;
        var (building, board) = House(site, currency);
        var before = t.Amount(0, currency);
        // The frame length is cut to a float here, and the expected values below are computed from
        // this same float, so both sides carry the same rounding.
        var dt = (float)(building.CollectTime * share);

        var paidAt = new List<int>();
        var last = before;
        for (var i = 1; i <= frames; i++)
        {
            t.Host.Runtime.Frame(dt);
            var now = t.Amount(0, currency);
            // Notes the frame, not the number of payments: a frame that covers several cycles
            // changes the wallet several times but is listed once.
            if (now != last)
            {
                paidAt.Add(i);
            }

            last = now;
        }

        var cycles = (long)Math.Floor(frames * (double)dt / building.CollectTime);
        Assert.Equal(cycles * building.collectAmount, t.Amount(0, currency) - before);
        // With frames shorter than a cycle, at most one cycle ends in each. At a share of 0.37 the
        // running total passes 1, 2, 3 and 4 on frames 3, 6, 9 and 11 (1.11, 2.22, 3.33 and 4.07),
        // so those are the frames expected.
        if (share < 1)
        {
            // A payment lands on the frame whose end reaches the cycle's end.
            var expected = Enumerable.Range(1, frames).Where(i => Math.Floor(i * (double)dt / building.CollectTime) > Math.Floor((i - 1) * (double)dt / building.CollectTime));
            Assert.Equal(expected, paidAt);
        }

        Assert.InRange(board.currentTime, 0d, building.CollectTime);
        // The second city was not open during the run, so it must still hold its starting 500.
        Assert.Equal(500, t.Amount(1, currency));
    }

    [Fact]
    public void APaymentGoesToTheCityOpenAtThatMomentAndIsAnnounced()
    {
        var (t, site) = Open();
        using var _ = t;
        var (building, _) = House(site, Currency.Wood);
        // Drops what was announced while the house was bought, so that the cash event found below
        // comes from the payment.
        t.Heard.Clear();

        // The extra hundredth carries the frame safely past the cycle's end. It stays on the
        // clock, so the second such frame reaches 2.02 cycles and ends exactly one more.
        t.Host.Runtime.Frame(building.CollectTime * 1.01f);
        Assert.Equal(100000 + building.collectAmount, t.Amount(0, Currency.Wood));
        Assert.Contains("Cash:Wood", t.Heard);

        // Only the current city changes; the house and its board stay as they were. The next
        // payment must therefore look up the city when it is made and not keep the one it was
        // built in.
        World.CurrentCity = t[1];
        t.Host.Runtime.Frame(building.CollectTime * 1.01f);
        Assert.Equal(500 + building.collectAmount, t.Amount(1, Currency.Wood));
        Assert.Equal(100000 + building.collectAmount, t.Amount(0, Currency.Wood));
    }

    [Theory]
    [InlineData(Currency.Soft, 2)]
    [InlineData(Currency.Wood, 1)]
    public void DoubleIncomeDoublesOnlySoftMoney(Currency currency, int factor)
    {
        var (t, site) = Open();
        using var _ = t;
        var (building, _) = House(site, currency);
        // The flag is static, so it is put back in `finally`; left on after a failed assertion, it
        // would double payments in later tests.
        GlobalDoubleIncomeController.IsDoubleIncome = true;
        try
        {
            var before = t.Amount(0, currency);
            // One and a half cycles end a single cycle, so the wallet rises by one amount times
            // the factor.
            t.Host.Runtime.Frame(building.CollectTime * 1.5f);
            Assert.Equal(factor * building.collectAmount, t.Amount(0, currency) - before);
        }
        finally
        {
            GlobalDoubleIncomeController.IsDoubleIncome = false;
        }
    }

    // Doubling a payment past the 32-bit range, or past the largest amount, raises the wallet and never takes money.
    [Theory]
    [InlineData(1_500_000_000L)]
    [InlineData(long.MaxValue / 2 + 10)]
    public void ALargeDoubledPaymentRaisesTheWalletAndSaturates(long amount)
    {
        var (t, site) = Open();
        using var _ = t;
        var (_, board) = House(site, Currency.Soft);
        var before = t.Amount(0, Currency.Soft);
        GlobalDoubleIncomeController.IsDoubleIncome = true;
        try
        {
            // Pays straight through the board, without waiting for a cycle, so that the amount can
            // be chosen. 1,500,000,000 fits in 32 bits but its double does not; the second amount
            // doubled is 19 above the largest `long`.
            board.SendCash(amount);
        }
        finally
        {
            GlobalDoubleIncomeController.IsDoubleIncome = false;
        }

        // The expected sum is worked out in 128 bits, because in 64 bits it would itself overflow,
        // and is then capped at the largest `long`. The event check covers the other sign of a
        // wrapped amount, a payment taken for a cost.
        Assert.Equal((long)Int128.Min((Int128)before + (2 * (Int128)amount), long.MaxValue), t.Amount(0, Currency.Soft));
        Assert.DoesNotContain("RanOutOfMoney", t.Heard);
    }

    // A destroyed building pays nothing afterwards; a soft-money one leaves a third of what its cycle has made so far as
    // bread (half a cycle: a sixth of the cycle's amount; ended at once: nothing), once, though both the building and the
    // board's own object end the board.
    [Theory]
    [InlineData(Currency.Soft, 0.5f, 1)]
    [InlineData(Currency.Soft, 0f, 0)]
    [InlineData(Currency.Wood, 0.5f, 0)]
    public void ADestroyedBuildingStopsPayingAndSettlesItsCycleOnce(Currency currency, float cycleRun, int breadSixths)
    {
        var (t, site) = Open();
        using var _ = t;
        var (building, board) = House(site, currency);
        if (cycleRun > 0)
        {
            t.Host.Runtime.Frame(building.CollectTime * cycleRun);
        }

        // Read before the building goes, as the settlement is measured against the amount
        // scheduled for the running cycle.
        var scheduled = board.scheduledCollectAmount;
        var money = t.Amount(0, currency);
        var bread = t.Amount(0, Currency.Bread);

        // Destroying the building ends the board, and disposing the board ends it a second time.
        // Were both to settle, the bread would come to two sixths instead of one.
        building.Destroy();
        board.Dispose();
        // Five whole cycles go by, so a board still running would have paid by then.
        for (var i = 0; i < 5; i++)
        {
            t.Host.Runtime.Frame(building.CollectTime);
        }

        Assert.Equal(money, t.Amount(0, currency));
        // Half a cycle of a third is one sixth: with 600 scheduled, 100 bread are expected. One
        // coin either way is allowed for rounding.
        Assert.InRange(t.Amount(0, Currency.Bread) - bread, (scheduled * breadSixths / 6) - 1, (scheduled * breadSixths / 6) + 1);
        Assert.False(board.SceneObject.IsAlive);
    }

    [Fact]
    public void MarketBoardsProduceNothingAndShowTheirMarketButtonOnceTheMarketIsOpened()
    {
        var (t, site) = Open();
        using var _ = t;
        MarketWiring.Attach(site);
        // Locked before the market is created, so its board starts without the button.
        site.Tutorial.IsMarketPlaceUnlocked = false;
        var block = (Block)site.CreateCell(StructureTypes.Market, new Vector3Int(8, 1, 8))!;
        block.Release();
        var board = Assert.IsType<MarketBuilding_Dashboard_Script>(block.Building!.dashboard);
        var soft = t.Amount(0, Currency.Soft);
        var opened = 0;
        MarketBuilding.OpenMarketWindow = () => opened++;

        // Both ways to a payment are tried, a direct call and 600 frames of running time, and
        // neither may change the wallet. The button is pressed as well while the market is still
        // locked, which must open nothing.
        board.SendCash(1000);
        t.Host.RunFrames(600);
        board.OnMarketPlaceButton();

        Assert.Equal(soft, t.Amount(0, Currency.Soft));
        Assert.False(board.MarketPlaceBtnShown);
        Assert.Equal(0, opened);

        // The board already exists, so it has to react to the event itself. The count of exactly
        // one below shows that the earlier press was dropped and not kept for later.
        Events.MarketScreenUnlocked.Publish();
        board.OnMarketPlaceButton();
        Assert.True(board.MarketPlaceBtnShown);
        Assert.Equal(1, opened);
    }

    [Fact]
    public void TimeAwayMovesTheCycleOnWithoutPaying()
    {
        var (t, site) = Open();
        using var _ = t;
        var (building, board) = House(site, Currency.Wood);
        var wood = t.Amount(0, Currency.Wood);
        board.currentTime = 0.3 * building.CollectTime;

        // From 0.3 of a cycle, 2.5 more make 2.8. The two whole cycles fall away unpaid and 0.8 of
        // the third remains.
        Events.OnApplicationFocusIn.Publish(TimeSpan.FromSeconds(2.5 * building.CollectTime));

        Assert.Equal(0.8 * building.CollectTime, board.currentTime, 3);
        Assert.Equal(wood, t.Amount(0, Currency.Wood));
    }

    [Fact]
    public void TheLabelShowsAnHoursIncomePerHourWord()
    {
        var (t, site) = Open();
        using var _ = t;
        var (building, board) = House(site, Currency.Wood);
        Assert.True(building.Revenue > 0f);

        // What an hour of cycles pays, not a few seconds' worth under an hour's name.
        var hour = (long)(building.collectAmount * (3600d / building.CollectTime));
        var shown = BigNumber.Get((long)(building.Revenue * 3600d));
        Assert.Equal(BigNumber.Get(hour), shown);
        Assert.Equal("+" + shown + "/" + Burgmark.Game.Kernel.Localization.Localization.GetString("TimeUnits.Hours"), board.RevenueLabel);
        Assert.Equal("Icon_Wood", board.CurrencyIconName);
    }

    [Fact]
    public void AnUpgradeMidCycleChangesOnlyTheNextCycle()
    {
        var (t, site) = Open();
        using var _ = t;
        var (building, board) = House(site, Currency.Wood);
        t.Host.Runtime.Frame(building.CollectTime * 0.5f);
        var old = board.scheduledCollectAmount;

        // Raising the multiplier is followed by the event, after which the building's amount is
        // expected to be higher. The board keeps the old amount for the cycle already running.
        t[0].Bank.GetWallet(Currency.Wood).SpecRevenueMultiplier += 0.5f;
        Events.ProfitBoostApplied.Publish();
        Assert.True(building.collectAmount > old);
        Assert.Equal(old, board.scheduledCollectAmount);

        var wood = t.Amount(0, Currency.Wood);
        // 0.5 and 0.6 make 1.1 cycles, so one cycle ends here. It pays the old amount, and the
        // board then takes up the new one for the cycle that follows.
        t.Host.Runtime.Frame(building.CollectTime * 0.6f);
        Assert.Equal(wood + old, t.Amount(0, Currency.Wood));
        Assert.Equal(building.collectAmount, board.scheduledCollectAmount);
    }
}

/// <summary>The widget that draws a board above its building.</summary>
public class DashboardViewTests
{
    [Fact]
    public void TheWidgetShowsTheBoardAndGoesWithItsBuilding()
    {
        var t = new TestWorld(() => new[] { ("MedievaLand", new[] { TestWorld.City("home", 0, soft: 100000, wood: 100000) }) }).Open(0);
        using var _ = t;
        var canvas = Engine.UI.UiKit.CreateCanvas();
        // Filled by the `Created` callback when the site makes the board, so it stays null, and
        // the check below fails, if no board is announced.
        DashboardView? view = null;
        var site = new ConstructionSite(new Grid(), new OpenCityEconomy())
        {
            Tutorial = new SceneObject("Tutorial").AddComponent<TutorialModel>(),
            Dashboards = new BuildingDashboards { Created = board => view = DashboardView.Create(canvas.Transform, board) },
        };
        site.Initialize(new Vector3Int(20, 8, 20));
        StateController.CurrentState = State.idle;
        site.SelectedSpecialization = Currency.Wood;
        var block = (Block)site.CreateCell(StructureTypes.Building, new Vector3Int(8, 1, 8))!;
        Assert.True(block.Release().IsAllowed);
        t.Host.Frame();

        Assert.NotNull(view);
        Assert.Same(block.Building!.dashboard, view!.Board);
        var label = view.SceneObject.GetComponentInChildren<Engine.UI.Text>()!;
        Assert.Equal(view.Board!.RevenueLabel, label.Content);
        Assert.StartsWith("+", label.Content, StringComparison.Ordinal);
        Assert.True(label.SceneObject.ActiveInHierarchy);

        // Only the building is destroyed; the view must notice and remove itself within the two
        // frames.
        block.Building!.Destroy();
        t.Host.RunFrames(2);
        Assert.False(view.SceneObject.IsAlive);
    }
}

/// <summary>Hiding a board by the camera's zoom.</summary>
public class CullingByCameraZoomTests
{
    /// <summary>
    /// The threshold is held between 0 and 1, and a value that is not a number becomes 0. With the
    /// zoom at 0.5, a board is visible only if 0.5 is below the kept threshold: true for 1, false
    /// for 0.4 and 0.
    /// </summary>
    [Theory]
    [InlineData(15f, 1f)]
    [InlineData(0.4f, 0.4f)]
    [InlineData(-2f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void TheThresholdIsKeptWithinTheZoomRange(float given, float kept)
    {
        using var host = new Engine.Hosting.HeadlessHost();
        var culling = new SceneObject("Board").AddComponent<CullingByCameraZoom>();
        culling.ZoomFactor = () => 0.5f;

        culling.Initialize(given);

        Assert.Equal(kept, culling.thresholdFieldOfView);
        Assert.Equal(0.5f < kept, culling.IsVisible);
    }

    [Fact]
    public void CrossingTheThresholdIsToldOnceEachWay()
    {
        using var host = new Engine.Hosting.HeadlessHost();
        // The lambda below reads this variable anew at each call, so assigning to it moves the
        // camera's zoom as the board sees it.
        var zoom = 0.2f;
        var heard = new List<bool>();
        var culling = new SceneObject("Board").AddComponent<CullingByCameraZoom>();
        culling.ZoomFactor = () => zoom;
        culling.OnCrossThreshold = heard.Add;
        culling.Initialize(0.5f);

        // At 0.2 the board starts visible under a threshold of 0.5, and nothing is told for that.
        // Going to 0.8 tells false and back to 0.1 tells true; the second frame after each change
        // shows that it is not told again.
        host.RunFrames(2);
        zoom = 0.8f;
        host.RunFrames(2);
        zoom = 0.1f;
        host.RunFrames(2);

        Assert.Equal(new[] { false, true }, heard);
    }
}
