/*
 * Checks the rules that decide whether a dragged block may be put down, and which reason is
 * reported when it may not. The tests build a small city with a ConstructionFixture, bend its
 * tutorial, wallets, ground or settings, then drag a block and read the licence that Release
 * returns. The Checks table drives the main test, so its order is itself the expectation. Further
 * tests take single rules to their edges: distance to another specialization, the living-house
 * limit, price, grid bounds and movement of a dragged block. Where a rule depends on neighbours,
 * the surroundings must be placed before the drag, since joining is settled while the block is
 * still being dragged.
 */
namespace Burgmark.Game.Tests.City.Construction;

public class PlacementPermissionTests
{
    /// <summary>The checks of a release in the order they are made, each with a way to make it fail.</summary>
    private static readonly (Build.DenyReasons Reason, Action<ConstructionFixture> Break)[] Checks =
    [
        (Build.DenyReasons.WrongSpecialization, f =>
        {
            // The dragged block is a Soft one, so allowing Wood alone makes its specialization the
            // wrong one.
            f.Tutorial.HasLockedSpecializations = true;
            f.Tutorial.AvailableSpecialization = Currency.Wood;
        }),
        (Build.DenyReasons.IsLocked, f => f.Grid.GetInstance<Block>(4, 1, 4)!.Building!.isLocked = true),
        (Build.DenyReasons.RunOutOfMoney, f => f.Economy.Wallets[Currency.Soft] = 0),
        (Build.DenyReasons.TutorialStepSecondFloor, f => f.Tutorial.IsFirstFloorAllowed = false),
        (Build.DenyReasons.WrongGridObjectType, f =>
        {
            // The fixture drags a building block, so a tutorial that allows Market alone refuses
            // its type.
            f.Tutorial.HasLockedGridObjectTypes = true;
            f.Tutorial.AvailableStructureType = StructureTypes.Market;
        }),
        (Build.DenyReasons.OutOfGround, f => f.Ground.Holes.Add((5, 1, 4))),
        (Build.DenyReasons.TooClosetoAnotherBuilding, f => f.Place(7, 1, 4, Currency.Bread)),
        (Build.DenyReasons.RunOutOfBakeries, f =>
        {
            // Both numbers must be zero: with no initial houses and nothing added per bakery
            // block, the pool is 0 even though an earlier entry may have placed a bakery.
            f.Settings.BuildingCapacity.InitialLivingHousesCount = 0;
            f.Settings.BuildingCapacity.BaseLivingHousesPoolSize = 0;
        }),
        (Build.DenyReasons.OutOfGridBounds, f => f.Settings.GridBordersOffset = 6),
    ];

    /// <summary>
    /// Supplies the indexes 0 to Checks.Length inclusive. The last one points past the table, so
    /// the test breaks nothing and covers the allowed release.
    /// </summary>
    public static TheoryData<int> FirstFailingCheck()
    {
        var data = new TheoryData<int>();
        for (var i = 0; i <= Checks.Length; i++)
        {
            data.Add(i);
        }

        return data;
    }

    // Every check from the k-th on fails: the reason reported is the k-th, whatever fails after it.
    [Theory]
    [MemberData(nameof(FirstFailingCheck))]
    public void AReleaseReportsTheFirstFailingCheck(int first)
    {
        using var f = new ConstructionFixture();
        // This house must stand before the checks are broken: the IsLocked entry looks up its
        // building at (4,1,4), and the block dragged to (5,1,4) joins it.
        f.Place(4, 1, 4);
        // Breaking the k-th check and all later ones, rather than the k-th alone, is what proves
        // the order. With first = 2, money, floor, type and the rest fail together, and
        // RunOutOfMoney must still win. Swapping two checks in the release would make at least one
        // index fail.
        for (var i = first; i < Checks.Length; i++)
        {
            Checks[i].Break(f);
        }

        var published = new List<Build.DenyReasons>();
        Events.BlockForbidden.Subscribe(published.Add);
        var block = f.Drag(5, 1, 4);
        // Read after the breaks, because one of them empties this wallet; the comparison below is
        // with what the player had at the moment of release.
        var soft = f.Economy.Wallets[Currency.Soft];

        var licence = block.Release();

        if (first == Checks.Length)
        {
            Assert.True(licence.IsAllowed);
            Assert.True(block.IsPlaced);
            Assert.Empty(published);
            // 300 is the price of a ground-floor block beside one placed house: trunc(4^1.3 · 2.5
            // · 2) = 30, times the base price of 10.
            Assert.Equal(soft - 300, f.Economy.Wallets[Currency.Soft]);
        }
        else
        {
            // A refusal has four effects that must agree: the licence carries the reason, the
            // block is deleted, the same reason is published exactly once, and no money is taken.
            Assert.Equal(Checks[first].Reason, licence.DenyReason);
            Assert.True(block.IsDeleted);
            Assert.Equal(Checks[first].Reason, Assert.Single(published));
            Assert.Equal(soft, f.Economy.Wallets[Currency.Soft]);
        }
    }

    /// <summary>
    /// Soft is selected, yet the block takes the Bread of the building it touches. Being part of
    /// the bakery, it has no foreign neighbour to be too close to, so the distance rule does not
    /// apply.
    /// </summary>
    [Fact]
    public void AFreshBlockBesideAnotherSpecializationJoinsItAndIsNotRefusedForDistance()
    {
        using var f = new ConstructionFixture();
        f.Place(4, 1, 4, Currency.Bread);

        var block = f.Drag(5, 1, 4, Currency.Soft);

        Assert.Equal(Currency.Bread, block.Building!.Currency);
        Assert.True(block.Release().IsAllowed);
    }

    // The fifteen link positions reach two cells along x or z, one cell diagonally, and two floors down.
    [Theory]
    [InlineData(2, 0, 0, true)]
    [InlineData(0, 0, -2, true)]
    [InlineData(1, 0, 1, true)]
    [InlineData(-1, 0, -1, true)]
    [InlineData(0, 1, 0, true)]
    [InlineData(0, 2, 0, true)]
    [InlineData(2, 0, 1, false)]
    [InlineData(2, 0, 2, false)]
    [InlineData(3, 0, 0, false)]
    [InlineData(0, -1, 0, false)]
    public void ABlockNearAnotherSpecializationWithoutJoiningItIsRefused(int dx, int dy, int dz, bool refused)
    {
        // The offsets run from the bakery to the new block, and the check looks from the new
        // block. That makes height one-sided: with dy 1 or 2 the bakery lies below the block and
        // is found, while with dy -1 it lies above, where no link reaches, and the block is
        // allowed.
        using var f = new ConstructionFixture();
        f.Place(5, 2, 5, Currency.Bread);

        // A house block under it where it would hang in the air: a block needs something to stand on.
        var (x, y, z) = (5 + dx, 2 + dy, 5 + dz);
        if (y > 1 && f.Grid.GetInstance<Block>(x, y - 1, z) is null)
        {
            f.Place(x, y - 1, z, Currency.Soft);
        }

        // Dragged out of a house: it rejoins only houses, so it cannot join the bakery.
        f.Site.SelectedSpecialization = Currency.Soft;
        var block = new Block(f.Site, ConstructionFixture.P(x, y, z), StructureTypes.Building, "Living");

        // Guards the premise of the test: had the block joined the bakery, an allowed release
        // would say nothing about distance.
        Assert.NotSame(f.Grid.GetInstance<Block>(5, 2, 5)!.Building, block.Building);
        Assert.Equal(refused ? Build.DenyReasons.TooClosetoAnotherBuilding : Build.DenyReasons.none, block.Release().DenyReason);
    }

    // The living-house limit follows the building the block really joins, not the item selected.
    [Theory]
    [InlineData(Currency.Soft, Currency.Bread, true)]
    [InlineData(Currency.Bread, Currency.Soft, false)]
    [InlineData(null, Currency.Soft, true)]
    [InlineData(null, Currency.Bread, false)]
    [InlineData(Currency.Wood, Currency.Soft, false)]
    public void TheHouseLimitChecksTheBuildingTheBlockJoins(Currency? neighbour, Currency selected, bool refused)
    {
        // One initial house and a pool size of 0 per bakery block put the limit at 1, and the
        // house at (1,1,1) uses it up. The zero also matters for the Bread neighbour, which would
        // otherwise raise the limit. So a block dragged with Bread selected beside a house is
        // refused, for it becomes a house, while one dragged with Soft beside a bakery is allowed.
        using var f = new ConstructionFixture();
        f.Settings.BuildingCapacity.InitialLivingHousesCount = 1;
        f.Settings.BuildingCapacity.BaseLivingHousesPoolSize = 0;
        f.Place(1, 1, 1);
        Assert.True(f.Site.IsLivingHousesPoolEmpty());
        if (neighbour is { } c)
        {
            f.Place(6, 1, 6, c);
        }

        var block = f.Drag(7, 1, 6, selected);

        var licence = block.Release();
        Assert.Equal(refused ? Build.DenyReasons.RunOutOfBakeries : Build.DenyReasons.none, licence.DenyReason);
    }

    [Fact]
    public void RunningOutOfMoneyIsReportedBeforeTheFloorRule()
    {
        // The first block of a city costs 100 Soft, so 99 breaks both rules at once and 100 is
        // just enough to leave the floor rule alone. The refused block is deleted, which frees
        // (3,1,3) and keeps the second drag at the price of a first house.
        using var f = new ConstructionFixture();
        f.Economy.Wallets[Currency.Soft] = 99;
        f.Tutorial.IsFirstFloorAllowed = false;

        Assert.Equal(Build.DenyReasons.RunOutOfMoney, f.Drag(3, 1, 3).Release().DenyReason);

        f.Economy.Wallets[Currency.Soft] = 100;
        Assert.Equal(Build.DenyReasons.TutorialStepSecondFloor, f.Drag(3, 1, 3).Release().DenyReason);
    }

    [Fact]
    public void ACityWithoutAWoodWalletCannotPayForASecondFloor()
    {
        // A second floor costs Wood as well as Soft, and a missing wallet counts as having none of
        // a currency that the price asks for. The ground-floor block at the end is priced in Soft
        // alone, so the missing wallet does not hinder it.
        using var f = new ConstructionFixture();
        f.Economy.Wallets.Remove(Currency.Wood);
        f.Place(3, 1, 3);

        var top = f.Drag(3, 2, 3);

        Assert.Equal(Build.DenyReasons.RunOutOfMoney, top.Release().DenyReason);
        Assert.True(f.Drag(4, 1, 3).Release().IsAllowed);
    }

    [Theory]
    [InlineData(0, 0, 1, 0, true)]
    [InlineData(0, 11, 1, 11, true)]
    [InlineData(0, 0, 0, 0, false)]
    [InlineData(0, 0, 7, 0, false)]
    [InlineData(0, 0, 6, 0, true)]
    [InlineData(3, 3, 1, 3, true)]
    [InlineData(3, 2, 1, 3, false)]
    [InlineData(3, 9, 1, 3, false)]
    [InlineData(3, 8, 1, 8, true)]
    public void TheBuildBoundsLeaveTheBordersAndTheTopAndBottomLayers(int borders, int x, int y, int z, bool inside)
    {
        // On a 12 by 8 by 12 grid y may run from 1 to 6, and x and z from borders to 11 - borders.
        // With borders 3 that is 3 to 8, so 2 and 9 are outside. On this empty site the placement
        // licence must give the same answer as the bounds check.
        using var f = new ConstructionFixture(sx: 12, sy: 8, sz: 12, borders: borders);

        Assert.Equal(inside, f.Site.IsInsideGrid(ConstructionFixture.P(x, y, z)));
        Assert.Equal(inside, f.Site.GetPlacementLicence(ConstructionFixture.P(x, y, z)).IsAllowed);
    }

    [Fact]
    public void TheHousePoolGrowsWithEveryBakeryBlock()
    {
        // The map holds 2 bakery blocks and 9 house blocks. The pool is 3 + 2 · 4 = 11, which
        // leaves 11 - 9 = 2 unused. A CapacityStep of 1 lifts the step from 4 to 5, giving 3 + 2 ·
        // 5 = 13.
        using var f = new ConstructionFixture();
        f.Settings.BuildingCapacity.InitialLivingHousesCount = 3;
        f.Settings.BuildingCapacity.BaseLivingHousesPoolSize = 4;
        f.Build("bb../..../####/####/#...");

        Assert.Equal(4, f.Site.GetLivingHousesPoolStep());
        Assert.Equal(11, f.Site.GetLivingHousesPoolSize());
        Assert.Equal(2, f.Site.GetUnusedLivingHousesCount());
        Assert.False(f.Site.IsLivingHousesPoolEmpty());

        f.Economy.CapacityStep = 1;
        Assert.Equal(13, f.Site.GetLivingHousesPoolSize());
    }

    /// <summary>
    /// Each row gives a target cell, whether the caller reports an obstacle there, and the expected
    /// reason. An occupied cell is refused as OnLevelObstacle even when the caller reports none, so
    /// the licence looks at the grid itself.
    /// </summary>
    public static TheoryData<int, int, int, bool, Build.DenyReasons> Movements => new()
    {
        { 5, 1, 5, false, Build.DenyReasons.none },
        { 5, 1, 5, true, Build.DenyReasons.OnLevelObstacle },
        { 3, 1, 3, false, Build.DenyReasons.OnLevelObstacle },
        { 5, 0, 5, false, Build.DenyReasons.OutOfGridBounds },
        { 12, 1, 5, false, Build.DenyReasons.OutOfGridBounds },
        { 6, 1, 6, false, Build.DenyReasons.OutOfGround },
    };

    // A dragged block may not enter an occupied cell: it would cover what is there.
    [Theory]
    [MemberData(nameof(Movements))]
    public void TheMovementLicenceKeepsTheDraggedBlockOnFreeGroundInsideTheBounds(int x, int y, int z, bool obstacle, Build.DenyReasons reason)
    {
        using var f = new ConstructionFixture();
        f.Place(3, 1, 3);
        f.Ground.Holes.Add((6, 1, 6));

        Assert.Equal(reason, f.Site.GetMovementLicence(ConstructionFixture.P(x, y, z), obstacle).DenyReason);
    }
}
