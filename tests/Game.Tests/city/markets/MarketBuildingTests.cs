/*
 * Places markets and houses on a small construction site and checks reach, boost, price and
 * bookkeeping. A market block is dragged in and then confirmed with OnBuildSuccess; a block that
 * is only dragged stands for one still in the player's hand. Publishing BlockBuilded or BlockMoved
 * makes the site work out the boosts again, though some tests leave it out to show that a change
 * takes effect by itself. Each test gets a fixture of its own, since xUnit creates the class anew.
 */
using Burgmark.Game.Tests.City.Construction;
using Burgmark.Game.City.Markets;

namespace Burgmark.Game.Tests.City.Markets;

/// <summary>Markets on a construction site with the authored prices: price, boost and reach as the player meets them.</summary>
public sealed class MarketBuildingTests : IDisposable
{
    private readonly ConstructionFixture f = new(sx: 16, sy: 9, sz: 16);

    /// <summary>
    /// The wiring has to be attached before the first market is placed. The weight of 1 leaves the
    /// boost unscaled, which the expected numbers below depend on.
    /// </summary>
    public MarketBuildingTests()
    {
        MarketWiring.Attach(f.Site);
        f.Settings.MarketBoosterWeight = 1f;
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Reach goes by straight distance: (3, 3) is about 4.24 cells away and (-4, 2) about 4.47,
    /// both inside, while (4, 3) and (5, 0) are 5 away and outside.
    /// </summary>
    [Theory]
    [InlineData(4, 0, true)]
    [InlineData(0, -4, true)]
    [InlineData(3, 3, true)]
    [InlineData(-4, 2, true)]
    [InlineData(4, 3, false)]
    [InlineData(5, 0, false)]
    [InlineData(-5, -1, false)]
    public void A_one_block_market_reaches_houses_within_four_point_eight_cells(int dx, int dz, bool boosted)
    {
        var market = PlaceMarket(7, 7);
        var house = f.Place(7 + dx, 1, 7 + dz).Building!;
        Events.BlockBuilded.Publish();

        // One block gives a third of 0.25 plus 0.25, about 0.333. GetRadius answers 4, yet houses
        // a little farther off are still reached, so it is not the limit itself.
        Assert.Equal(1f / 3f * 0.25f + 0.25f, market.GetRange(), 4);
        Assert.Equal(4, market.GetRadius());
        Assert.Equal(boosted, house.Boosters.Contains(market.regionBooster!.model!));
        Assert.Equal(boosted ? market.GetRange() : 0f, house.ResultBoost, 4);
    }

    [Fact]
    public void Two_three_block_markets_reaching_a_house_double_its_income()
    {
        var house = f.Place(7, 1, 7).Building!;
        // Read before any market stands, because collectAmount already includes the boost.
        var baseAmount = house.collectAmount;
        var first = PlaceMarket(3, 7, 4, 7, 5, 7);
        var second = PlaceMarket(9, 7, 10, 7, 11, 7);
        Events.BlockBuilded.Publish();

        Assert.Equal(0.5f, first.GetRange(), 4);
        Assert.Equal(0.5f, second.GetRange(), 4);
        // Boosts add up: 0.5 from each market makes 1.0, and the income is multiplied by 1 + 1.
        Assert.Equal(1.0f, house.ResultBoost, 4);
        Assert.Equal(2 * baseAmount, house.collectAmount);
    }

    [Fact]
    public void A_market_that_grows_raises_the_income_of_the_houses_it_already_boosts()
    {
        var house = f.Place(7, 1, 7).Building!;
        var baseAmount = house.collectAmount;
        PlaceMarket(4, 7);
        // The cast cuts the fraction off, as the income is a whole number. The test publishes no
        // event here: placing the market has to be enough to raise it.
        Assert.Equal((long)(baseAmount * (1 + (1f / 3f * 0.25f) + 0.25f)), house.collectAmount);

        PlaceMarketBlock(4, 8);
        // The three blocks now form one row, which lifts the boost from about 0.333 to 0.5.
        PlaceMarketBlock(4, 9);
        Assert.Equal(0.5f, house.ResultBoost, 4);
        Assert.Equal((long)(baseAmount * 1.5f), house.collectAmount);
    }

    /// <summary>
    /// The price column leaves out the square of the floors, which the test multiplies in. The
    /// second floor adds wood and the third adds stone; higher floors add no further currency.
    /// </summary>
    public static TheoryData<int, int, long, Currency[]> Prices => new()
    {
        // blocks in a row, floors, price, currencies
        { 1, 1, 1_600, [Currency.Soft] },
        { 2, 1, 6_400, [Currency.Soft] },
        { 1, 2, 68_600, [Currency.Soft, Currency.Wood] },
        { 1, 3, 1_600_000, [Currency.Soft, Currency.Wood, Currency.Stone] },
        { 1, 4, 31_492_800, [Currency.Soft, Currency.Wood, Currency.Stone] },
        // Beyond 32 bits: the price stays whole and positive instead of wrapping round to a gift.
        { 2, 5, 2_593_433_600, [Currency.Soft, Currency.Wood, Currency.Stone] },
        { 1, 6, 13_090_165_400, [Currency.Soft, Currency.Wood, Currency.Stone] },
    };

    [Theory]
    [MemberData(nameof(Prices))]
    public void Market_price_follows_its_height_and_blocks_in_every_currency_of_its_level(int blocks, int floors, long price, Currency[] currencies)
    {
        MarketBuilding? market = null;
        // Each column is built from floor 1 upwards, and the last block's building is the finished
        // market that holds all of them.
        for (var x = 0; x < blocks; x++)
        {
            for (var y = 1; y <= floors; y++)
            {
                var b = f.Drag(5 + x, y, 5, Currency.Hard, StructureTypes.Market);
                b.OnBuildSuccess();
                market = (MarketBuilding)b.Building!;
            }
        }

        // The tower has blocks × floors blocks: the price counts all of them.
        var n = blocks * floors;
        // This equals the price times floors squared. For 2 blocks and 5 floors, n is 10, so
        // 2,593,433,600 × 100 / 4 gives 64,835,840,000; long arithmetic holds the product before
        // the division.
        var expected = price * n * n / (blocks * blocks);
        var items = market!.GetPrice();
        Assert.Equal(currencies, items.Select(c => c.currency).ToArray());
        Assert.All(items, c => Assert.Equal(expected, c.amount));
        Assert.True(expected > 0);
    }

    [Fact]
    public void The_second_market_costs_twice_the_first_of_the_same_shape()
    {
        var first = PlaceMarket(3, 3);
        Assert.Equal(1_600, first.GetPrice()[0].amount);
        var second = PlaceMarket(10, 10);
        Assert.Equal(3_200, second.GetPrice()[0].amount);
        // The count of markets is part of every market's price, so the first one becomes dearer
        // too, from 1,600 to 3,200.
        Assert.Equal(3_200, first.GetPrice()[0].amount);
    }

    [Fact]
    public void Each_placed_market_is_announced_with_the_city_and_the_number_of_markets()
    {
        var announced = new List<MarketPlacement>();
        Events.MarketPlaced.Subscribe(announced.Add);
        PlaceMarket(3, 3);
        PlaceMarket(10, 10);
        // The number includes the market just placed, so it starts at 1.
        Assert.Equal([new("Testburg", 1), new("Testburg", 2)], announced);
    }

    [Fact]
    public void A_tap_opens_the_market_window_only_once_the_tutorial_unlocked_it()
    {
        var market = PlaceMarket(3, 3);
        var opened = 0;
        var announced = 0;
        // The static delegate is replaced by a counter, so the tap is observed without a window.
        MarketBuilding.OpenMarketWindow = () => opened++;
        market.Opened.Subscribe(() => announced++);

        f.Tutorial.IsMarketPlaceUnlocked = false;
        market.Cells[0].Touch();
        // While locked, the tap must stop before the event as well as before the window.
        Assert.Equal((0, 0), (opened, announced));

        f.Tutorial.IsMarketPlaceUnlocked = true;
        market.Cells[0].Touch();
        Assert.Equal((1, 1), (opened, announced));
    }

    [Fact]
    public void Moving_a_house_out_of_reach_takes_its_boost_and_highlight_away()
    {
        var market = PlaceMarket(4, 4);
        var batcher = new TintRecorder();
        // Installed before the house exists, so no tint request for it is missed.
        f.Site.MeshBatcher = batcher;
        var house = f.Place(9, 1, 4).Building!;
        Events.BlockBuilded.Publish();
        // The house is 5 cells from the market, just out of reach.
        Assert.Equal(0f, house.ResultBoost);

        // A block dragged onto the house's end within reach: the house is boosted and, while building, highlighted.
        StateController.CurrentState = State.build;
        // At x = 8 the new block is 4 cells from the market. One block in reach is enough to boost
        // the whole house.
        var dragged = f.Drag(8, 1, 4);
        Events.BlockMoved.Publish();
        Assert.Same(house, dragged.Building);
        Assert.Equal(market.GetRange(), house.ResultBoost, 4);
        Assert.Contains(house, batcher.Tinted);

        // The block moves on beyond the house: nothing of it is in reach any more.
        dragged.Delete();
        // At x = 10 the block is 6 cells away and the house itself 5, so neither boost nor tint
        // may remain from the earlier position.
        f.Drag(10, 1, 4);
        Events.BlockMoved.Publish();
        Assert.Equal(0f, house.ResultBoost);
        Assert.DoesNotContain(house, batcher.Tinted);
    }

    [Fact]
    public void A_boosted_house_split_by_a_grab_keeps_the_boost_in_both_parts()
    {
        var market = PlaceMarket(7, 3);
        // The row runs along z = 6, three cells from the market, so even its ends are only about
        // 3.6 away. Both parts therefore stay in reach after the split.
        for (var x = 5; x <= 9; x++)
        {
            f.Place(x, 1, 6);
        }

        Events.BlockBuilded.Publish();
        var house = f.Grid.GetInstance<Block>(5, 1, 6)!.Building!;
        Assert.Equal(market.GetRange(), house.ResultBoost, 4);

        // The player grabs the middle block and carries it away: the house falls into two parts.
        StateController.CurrentState = State.build;
        Assert.True(f.Grid.GetInstance<Block>(7, 1, 6)!.Grab());
        // The carry is played as a removal here and a new dragged block far off at (13, 1, 13),
        // followed by BlockMoved.
        f.Grid.GetInstance<Block>(7, 1, 6)!.Delete();
        f.Drag(13, 1, 13);
        Events.BlockMoved.Publish();

        var left = f.Grid.GetInstance<Block>(5, 1, 6)!.Building!;
        var right = f.Grid.GetInstance<Block>(9, 1, 6)!.Building!;
        // The parts must be separate buildings, otherwise the two boost checks would look at the
        // same one.
        Assert.NotSame(left, right);
        Assert.Equal(market.GetRange(), left.ResultBoost, 4);
        Assert.Equal(market.GetRange(), right.ResultBoost, 4);
    }

    [Fact]
    public void A_market_that_goes_takes_its_boost_away_at_once()
    {
        var market = PlaceMarket(4, 4);
        var house = f.Place(6, 1, 4).Building!;
        Events.BlockBuilded.Publish();
        Assert.True(house.ResultBoost > 0f);

        market.Cells[0].Delete();
        Assert.True(market.IsDestroyed);
        // No event is published between the deletion and this check, so removing the market must
        // itself withdraw the boost. The event further down then shows that a new calculation does
        // not bring it back.
        Assert.Equal(0f, house.ResultBoost);
        Assert.Empty(f.Site.marketBuildingList);
        Events.BlockBuilded.Publish();
        Assert.Equal(0f, house.ResultBoost);
    }

    [Fact]
    public void Markets_merged_by_a_dragged_block_boost_once_and_come_back_as_they_were_when_it_is_taken_back()
    {
        var west = PlaceMarket(4, 4);
        var east = PlaceMarket(6, 4);
        var house = f.Place(5, 1, 7).Building!;
        Events.BlockBuilded.Publish();
        // Each market is about 3.2 cells from the house and gives about 0.333, together about
        // 0.667.
        Assert.Equal(west.GetRange() + east.GetRange(), house.ResultBoost, 4);

        StateController.CurrentState = State.build;
        // The block is dragged but not confirmed, and it already joins its neighbours into one
        // market of three blocks. The boost falls to that market's 0.5 instead of adding up.
        var joining = f.Drag(5, 1, 4, Currency.Hard, StructureTypes.Market);
        var merged = (MarketBuilding)joining.Building!;
        Assert.Single(f.Site.marketBuildingList);
        Assert.Equal(merged.GetRange(), house.ResultBoost, 4);

        joining.Delete();
        Assert.Equal(2, f.Site.marketBuildingList.Count);
        // The ranges are read through the first two references again, so both must still describe
        // one-block markets after the split.
        Assert.Equal(west.GetRange() + east.GetRange(), house.ResultBoost, 4);
    }

    [Fact]
    public void The_region_shows_while_a_market_block_is_dragged_and_never_while_the_city_opens()
    {
        // During init even a placed market must keep its region hidden.
        StateController.CurrentState = State.init;
        var market = PlaceMarket(4, 4);
        var region = market.regionBooster!.view!.region!;
        Assert.False(region.ActiveSelf);

        StateController.CurrentState = State.build;
        var dragged = f.Drag(10, 1, 10, Currency.Hard, StructureTypes.Market);
        // The region learns through this delegate which block is being dragged, so it must be set
        // before BlockMoved is published.
        RegionBooster.CurrentCell = () => dragged;
        Events.BlockMoved.Publish();
        Assert.True(region.ActiveSelf);
        f.Host.RunSeconds(0.5f);
        // The region grows over time and must have reached the full radius within half a second.
        Assert.Equal(market.GetRadius(), region.Transform.LocalScale.X, 3);

        Events.BuildStateEnded.Publish();
        Assert.False(region.ActiveSelf);
        // Hiding also puts the scale back to 1, at once and without a frame.
        Assert.Equal(1f, region.Transform.LocalScale.X);
    }

    [Fact]
    public void Markets_keep_the_site_consistent_as_they_grow_split_and_go()
    {
        // A row of four at x = 5 to 8. Deleting x = 6 leaves {5} and {7, 8}; moving x = 8 away
        // leaves {5}, {7} and the block at its new place.
        var market = PlaceMarket(5, 5, 6, 5, 7, 5, 8, 5);
        f.Place(5, 1, 12);
        Events.BlockBuilded.Publish();
        SiteInvariants.Check(f.Site);
        Assert.Single(f.Site.marketBuildingList);

        // Taking the second block away splits the row into two markets.
        f.Grid.GetInstance<Block>(6, 1, 5)!.Delete();
        SiteInvariants.Check(f.Site);
        Assert.Equal(2, f.Site.marketBuildingList.Count);

        // A market block dragged away and dropped where it may stand makes a market of its own.
        var grabbed = f.Grid.GetInstance<Block>(8, 1, 5)!;
        Assert.True(grabbed.Grab());
        f.Grid.GetInstance<Block>(8, 1, 5)!.Move(new Vector3Int(12, 1, 12), Licence.Accepted);
        // The block is looked up by its new cell after the move, and Release decides whether it
        // may stay there.
        Assert.True(f.Grid.GetInstance<Block>(12, 1, 12)!.Release().IsAllowed);
        SiteInvariants.Check(f.Site);
        Assert.Equal(3, f.Site.marketBuildingList.Count);

        // ToArray takes a copy first, because each deletion changes the market list and the cells
        // being walked.
        foreach (var b in f.Site.marketBuildingList.SelectMany(m => m.Cells).ToArray())
        {
            b.Delete();
        }

        SiteInvariants.Check(f.Site);
        Assert.Empty(f.Site.marketBuildingList);
        Assert.NotNull(market);
    }

    /// <summary>
    /// Takes x and z in pairs and returns the market of the last block, which is the whole market
    /// when the blocks adjoin. An odd count runs past the end of the array, and no arguments give
    /// null in spite of the return type.
    /// </summary>
    private MarketBuilding PlaceMarket(params int[] xz)
    {
        MarketBuilding? market = null;
        for (var i = 0; i < xz.Length; i += 2)
        {
            market = PlaceMarketBlock(xz[i], xz[i + 1]);
        }

        return market!;
    }

    /// <summary>
    /// The building is read only after the block is confirmed, so it is the one the block belongs
    /// to once joined.
    /// </summary>
    private MarketBuilding PlaceMarketBlock(int x, int z)
    {
        var b = f.Drag(x, 1, z, Currency.Hard, StructureTypes.Market);
        b.OnBuildSuccess();
        return (MarketBuilding)b.Building!;
    }

    /// <summary>
    /// Stands in for the batcher and remembers which buildings are tinted now, not the history of
    /// requests: tinting twice counts once, and a single untint removes the building.
    /// </summary>
    private sealed class TintRecorder : IBuildingMeshBatcher
    {
        public HashSet<Building> Tinted { get; } = new();

        public bool Batch(Building building) => false;

        public void Unbatch(Building building)
        {
        }

        public void Tint(Building building, bool tinted)
        {
            if (tinted)
            {
                Tinted.Add(building);
            }
            else
            {
                Tinted.Remove(building);
            }
        }

        public void PlayJump(Building building)
        {
        }
    }
}
