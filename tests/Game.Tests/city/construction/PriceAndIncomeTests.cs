/*
 * Pins down what a building costs, what it produces and how long a production cycle lasts, using
 * numbers worked out by hand. Maps are built as text: # is a house block, b a bakery block, a dot
 * an empty cell, / starts the next z row and | the next floor, with the first floor at y 1. Prices
 * are mostly read while a block is still being dragged, since it already belongs to its building
 * then and the release charges that price. The later tests follow the money through Buy, Release
 * and Grab, where a refund and a new charge must cancel out.
 */
namespace Burgmark.Game.Tests.City.Construction;

/// <summary>
/// Prices and production against worked values, with the authored tuning: height weight 1, constant 2, power 1.3,
/// count weight 2.5; Soft base price 10 and revenue 10; Wood units 5, Stone units 10; cycle = amount^(1/3), at least 3 s.
/// </summary>
public class PriceAndIncomeTests
{
    /// <summary>
    /// The rows for a single building agree with trunc((N · H + 2)^1.3 · 2.5 · (B + 1)) times the
    /// base price, where N is the building's size, H its height and B the placed blocks. On top of
    /// one house that is trunc(6^1.3 · 2.5 · 2) = 51, so 510 Soft. Wood joins from the second floor
    /// at a fifth of the Soft amount, Stone from the third at a tenth. Founding a separate second
    /// house costs more than extending the first: 3^1.3 · 2.5 · 4 = 41.7, truncated to 41, hence
    /// 410.
    /// </summary>
    public static TheoryData<string, string, int, int, int, Currency, string> Prices => new()
    {
        // name, placed map, dragged block, currency of the drag, expected price
        { "the first house", "", 1, 1, 1, Currency.Soft, "Soft 100" },
        { "beside a placed house", "#", 1, 1, 0, Currency.Soft, "Soft 300" },
        { "on top of a placed house", "#", 0, 2, 0, Currency.Soft, "Soft 510, Wood 102" },
        { "third floor", "#|#", 0, 3, 0, Currency.Soft, "Soft 1690, Wood 338, Stone 169" },
        { "a second house", "#", 5, 1, 5, Currency.Soft, "Soft 410" },
        { "the first bakery", "", 1, 1, 1, Currency.Bread, "Soft 120" },
        { "a lone sawmill block on the second floor", "", 0, 2, 0, Currency.Wood, "Soft 375, Wood 75" },
        { "a six-floor tower's top", "#|#|#|#|#", 0, 6, 0, Currency.Soft, "Soft 16970, Wood 3394, Stone 1697" },
    };

    [Theory]
    [MemberData(nameof(Prices))]
    public void ThePriceCountsTheBuildingItsHeightAndTheCitysOtherBuildings(string name, string map, int x, int y, int z, Currency currency, string expected)
    {
        using var f = new ConstructionFixture();
        if (map.Length > 0)
        {
            f.Build(map);
        }

        // The block is never released here: the price is that of the building with the dragged
        // block in it, and B still leaves that block out.
        var block = f.Drag(x, y, z, currency);

        Assert.True(expected == Describe(block.Building!), $"{name}: {Describe(block.Building!)}");
    }

    [Fact]
    public void TheBlockBeingPlacedCountsInSizeAndHeightButNotAmongThePlacedBlocks()
    {
        // N, H and B change at different moments. The drag raises N from 2 to 3 at once, while B
        // stays at 2 until the release makes it 3. Counting the dragged block in B too early would
        // show the player a price that is too high.
        using var f = new ConstructionFixture();
        f.Build("##");
        var house = f.Grid.GetInstance<Block>(0, 1, 0)!.Building!;
        var placed = Describe(house);

        var dragged = f.Drag(2, 1, 0);
        Assert.Equal(2, f.Site.BlockCountByCurrency(Currency.Soft));

        // N 3, H 1, B 2: multiplier trunc(5^1.3 · 2.5 · 3) = 60.
        Assert.Equal("Soft 600", Describe(house));
        dragged.Release();
        Assert.Equal(3, f.Site.BlockCountByCurrency(Currency.Soft));
        Assert.NotEqual(placed, Describe(house));
    }

    /// <summary>
    /// The amount is base revenue · H² · N, so the six-floor tower gives 10 · 36 · 6 = 2160 and its
    /// cycle is the cube root of that, about 12.93 s. A boost of 0.5 turns 10 into 15, and the
    /// wallet multiplier scales the result. A multiplier of 0 gives an amount of 0 but still a
    /// cycle of 3 s, which keeps amount / seconds defined.
    /// </summary>
    public static TheoryData<string, string, Currency, float, float, long, float> Incomes => new()
    {
        // name, map, currency, boost, wallet multiplier, amount per cycle, seconds per cycle
        { "a one-block house", "#", Currency.Soft, 0f, 1f, 10, 3f },
        { "a six-floor tower", "#|#|#|#|#|#", Currency.Soft, 0f, 1f, 2160, 12.926608f },
        { "a one-block bakery", "b", Currency.Bread, 0f, 1f, 150, 3f },
        { "a boosted house", "#", Currency.Soft, 0.5f, 1f, 15, 3f },
        { "a house in a city that doubles it", "#", Currency.Soft, 0f, 2f, 20, 3f },
        { "a house whose city has no such wallet", "#", Currency.Soft, 0f, 0f, 0, 3f },
    };

    /// <summary>
    /// The smallest booster a building accepts: Range is the share added to production, so 0.5
    /// means half as much again.
    /// </summary>
    private sealed class Boost(float range) : IBuildingBooster
    {
        public float Range { get; } = range;
    }

    [Theory]
    [MemberData(nameof(Incomes))]
    public void ABuildingProducesByItsHeightSquaredTimesItsSize(string name, string map, Currency currency, float boost, float multiplier, long amount, float seconds)
    {
        using var f = new ConstructionFixture();
        f.Economy.Multipliers[currency] = multiplier;
        f.Build(map);
        // Single holds because each map makes one building; bakeries are listed in
        // houseBuildingList too.
        var building = f.Site.houseBuildingList.Single();
        if (boost > 0)
        {
            building.Boost(new Boost(boost));
        }

        Assert.True(amount == building.collectAmount, $"{name}: {building.collectAmount}");
        Assert.Equal(seconds, building.CollectTime, 5);
        Assert.Equal(amount / seconds, building.Revenue, 3);
    }

    /// <summary>
    /// 27 is the edge, its cube root being exactly 3; 28 is the first whole amount above the
    /// minimum. The NaN row matters because MathF.Max hands NaN on, so clamping with it alone would
    /// leave a cycle time that is not a number.
    /// </summary>
    [Theory]
    [InlineData(27, 1f, 3f)]
    [InlineData(28, 1f, 3.0365889f)]
    [InlineData(1000, float.NaN, 3f)]
    [InlineData(0, 1f, 3f)]
    public void TheCycleIsNeverShorterThanTheMinimum(long amount, float multiplier, float expected)
    {
        using var f = new ConstructionFixture();
        f.Settings.ResourceCollectMultiplier = multiplier;
        f.Build("#");
        var building = f.Site.houseBuildingList.Single();

        building.SetCollectTime(amount);

        Assert.Equal(expected, building.CollectTime, 5);
    }

    // An overflowing product must never wrap round to a negative price, which would pay the player for building.
    [Theory]
    [InlineData(1e30f, 10)]
    [InlineData(2.5f, int.MaxValue)]
    [InlineData(-2.5f, 10)]
    [InlineData(2.5f, -10)]
    public void PricesSaturateAndAreNeverNegative(float countWeight, int basePrice)
    {
        // The rows push the product out of range from both sides: a huge weight or base price
        // overflows upwards, a negative one goes below zero. The tower brings in Wood and Stone,
        // so the derived amounts are checked for sign as well.
        using var f = new ConstructionFixture();
        f.Settings.BuildingsCountWeight = countWeight;
        f.Economy.Specializations[Currency.Soft].BaseSettingPrice = basePrice;
        f.Build("#|#|#|#|#");
        var building = f.Site.houseBuildingList.Single();
        var soft = f.Economy.Wallets[Currency.Soft];

        var price = building.GetPrice();

        Assert.All(price, c => Assert.True(c.amount >= 0, $"{c.currency} {c.amount}"));
        // Negative inputs need not end in an unaffordable price, so the wallet checks depend on
        // the price that came out. Where it is too high, Buy must fail as a whole and leave the
        // Soft wallet untouched.
        if (price.Any(c => c.amount > soft))
        {
            Assert.False(building.HasEnoughResources());
            Assert.False(building.Buy());
            Assert.Equal(soft, f.Economy.Wallets[Currency.Soft]);
        }
    }

    [Fact]
    public void MoneyChecksCoverEveryItemAndIgnoreAbsentCurrencies()
    {
        // The second floor costs 510 Soft and 102 Wood. Soft is set to the exact price, which must
        // suffice, and Wood to one short, which must fail the whole check. Stone is not part of
        // this price, so asking about it answers true whatever the wallet holds.
        using var f = new ConstructionFixture();
        f.Place(0, 1, 0);
        var top = f.Drag(0, 2, 0);
        var building = top.Building!;
        f.Economy.Wallets[Currency.Soft] = 510;
        f.Economy.Wallets[Currency.Wood] = 101;

        Assert.False(building.HasEnoughResources());
        Assert.True(building.HasEnough(Currency.Soft));
        Assert.False(building.HasEnough(Currency.Wood));
        Assert.True(building.HasEnough(Currency.Stone));

        f.Economy.Wallets[Currency.Wood] = 102;
        Assert.True(building.HasEnoughResources());
    }

    // A grab refunds the building's price and the release in place charges it again: it must come out even,
    // or grabbing and dropping a block over and over would be a money machine.
    [Theory]
    [InlineData("#", 0, 1, 0)]
    [InlineData("###", 2, 1, 0)]
    [InlineData("###", 1, 1, 0)]
    [InlineData("#|#|#", 0, 3, 0)]
    [InlineData("##./.../bbb", 2, 1, 2)]
    public void GrabbingABlockAndPuttingItBackComesOutEven(string map, int x, int y, int z)
    {
        using var f = new ConstructionFixture();
        f.Build(map);
        // A copy, because the fixture's own dictionary changes with each refund and charge and
        // would otherwise be compared with itself.
        var wallets = new Dictionary<Currency, long>(f.Economy.Wallets);

        // Three rounds let a small difference per round add up, and show that the state left by
        // one release is fit for the next grab. The cell is read again after Grab instead of
        // reusing the old reference, since the block now in it is the one being dragged.
        for (var round = 0; round < 3; round++)
        {
            var block = f.Grid.GetInstance<Block>(x, y, z)!;
            Assert.True(block.Grab());
            var again = f.Grid.GetInstance<Block>(x, y, z)!;
            Assert.False(again.IsPlaced);
            Assert.True(again.Release().IsAllowed);
        }

        Assert.Equal(wallets, f.Economy.Wallets);
        Assert.Equal(3, f.Economy.Refunds);
        SiteInvariants.Check(f.Site);
    }

    [Fact]
    public void AGrabRefundsWhatPlacingTheBlockCharged()
    {
        // The refund must use the price at which the block was bought, with 2 placed blocks, so
        // the grabbed block has to stop counting as placed before the refund is worked out.
        // Counting it would refund more than the 600 charged.
        using var f = new ConstructionFixture();
        f.Build("##");
        var start = f.Economy.Wallets[Currency.Soft];
        f.Drag(2, 1, 0).Release();
        var charged = start - f.Economy.Wallets[Currency.Soft];

        f.Grid.GetInstance<Block>(2, 1, 0)!.Grab();

        Assert.Equal(600, charged);
        Assert.Equal(start, f.Economy.Wallets[Currency.Soft]);
    }

    [Fact]
    public void ASpecializationWithoutARecordCannotBeBuilt()
    {
        // Without a record there is no price to work out. The drag still yields a block, but an
        // error is logged, the release is refused and no building stays behind.
        using var f = new ConstructionFixture();
        f.Economy.Specializations.Remove(Currency.Stone);

        var block = f.Drag(3, 1, 3, Currency.Stone);

        Assert.True(f.Host.Log.Contains(Engine.Platform.LogLevel.Error, "no specialization for Stone"));
        Assert.False(block.Release().IsAllowed);
        Assert.Empty(f.Site.houseBuildingList);
    }

    /// <summary>
    /// Keeps the order in which GetPrice lists its items, so the expected texts check Soft, Wood,
    /// Stone order as well as the amounts.
    /// </summary>
    private static string Describe(Building b) => string.Join(", ", b.GetPrice().Select(c => $"{c.currency} {c.amount}"));
}
