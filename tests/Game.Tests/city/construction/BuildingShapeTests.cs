/*
 * Builds sites from text maps, adds or deletes blocks, and compares the rendered result with an
 * expected map. Adding a block may found a building, join one or merge several; deleting one may
 * shrink a building or split it, and the tests also pin down which building objects survive. Most
 * finish with SiteInvariants.Check, which covers the grid, buildings and lists beyond what the
 * picture shows. Coordinates are written x,y,z, and the first floor of a map is y = 1, not 0.
 */
namespace Burgmark.Game.Tests.City.Construction;

/// <summary>
/// How blocks join into buildings, and how buildings merge and split, shown on small maps. Maps are floors split by
/// "|", rows of growing z split by "/"; '#' is a Soft block, 'b' a Bread one. The result shows each block's building
/// as a letter in the order of the building list, then the buildings' currencies.
/// </summary>
public class BuildingShapeTests
{
    /// <summary>
    /// Letters follow the building list, not the position on the map, so their order is part of the
    /// expectation: with three arms the one in the second row is "a", as it comes first in the
    /// list. In the last row, taking the middle block of the upper floor leaves two columns of two,
    /// "a.b|a.b".
    /// </summary>
    public static TheoryData<string, string, string, string> Removals => new()
    {
        // name, map, removed block (x,y,z), result
        { "row of three, middle", "###", "1,1,0", "a.b Soft,Soft" },
        { "L at its end", "##./.#.", "0,1,0", ".a./.a. Soft" },
        { "ring of eight, side middle", "###/#.#/###", "1,1,0", "a.a/a.a/aaa Soft" },
        { "lone block", "#", "0,1,0", ". " },
        { "three arms", "###/.#.", "1,1,0", "b.c/.a. Soft,Soft,Soft" },
        { "four arms", ".#./###/.#.", "1,1,1", ".b./c.d/.a. Soft,Soft,Soft,Soft" },
        { "a joined pair and two loose arms", "##./###/.#.", "1,1,1", "aa./a.c/.b. Soft,Soft,Soft" },
        { "column of three, middle", "#|#|#", "0,2,0", "a|.|b Soft,Soft" },
        { "bridge on the first floor", "#.#|###", "1,2,0", "a.b|a.b Soft,Soft" },
    };

    [Theory]
    [MemberData(nameof(Removals))]
    public void RemovingABlockShrinksOrSplitsItsBuilding(string name, string map, string removed, string expected)
    {
        // The map is built block by block through the fixture, so its buildings come from the same
        // joining rules that the other tests check.
        using var f = new ConstructionFixture();
        f.Build(map);
        var p = removed.Split(',').Select(int.Parse).ToArray();

        f.Grid.GetInstance<Block>(p[0], p[1], p[2])!.Delete();

        var (floors, rows, columns) = Extent(map);
        // Compared inside Assert.True so that the failure message can give the name of the case
        // next to the rendered map.
        Assert.True(expected == f.Render(floors, rows, columns), $"{name}: got {f.Render(floors, rows, columns)}");
        SiteInvariants.Check(f.Site);
    }

    /// <summary>
    /// When a row falls apart at its middle block, neither half carries on the old building: code
    /// holding a reference to it is left with a destroyed one.
    /// </summary>
    [Fact]
    public void ASplitIntoTwoMakesTwoNewBuildingsAndEndsTheOldOne()
    {
        using var f = new ConstructionFixture();
        f.Build("###");
        var old = f.Site.houseBuildingList.Single();

        f.Grid.GetInstance<Block>(1, 1, 0)!.Delete();

        Assert.True(old.IsDestroyed);
        Assert.Equal(2, f.Site.houseBuildingList.Count);
        Assert.DoesNotContain(old, f.Site.houseBuildingList);
    }

    /// <summary>
    /// The seven blocks left are still connected the other way round the ring, so the same building
    /// object must stay. Two neighbours that no longer touch through the gap are not enough to call
    /// it a split.
    /// </summary>
    [Fact]
    public void ARingKeepsItsBuildingWhenOneSideGoes()
    {
        using var f = new ConstructionFixture();
        f.Build("###/#.#/###");
        var ring = f.Site.houseBuildingList.Single();

        f.Grid.GetInstance<Block>(1, 1, 0)!.Delete();

        Assert.Same(ring, f.Site.houseBuildingList.Single());
        Assert.Equal(7, ring.Cells.Count);
    }

    // The centre of a plus whose arms are joined in pairs by corner blocks: two groups, each touching the centre twice.
    // Both stay connected inside themselves but not to each other, so they become two buildings.
    [Fact]
    public void TwoGroupsThatEachTouchTheGoneBlockTwiceBecomeTwoBuildings()
    {
        using var f = new ConstructionFixture();
        f.Build(".##/###/##.");
        var plus = f.Site.houseBuildingList.Single();

        f.Grid.GetInstance<Block>(1, 1, 1)!.Delete();

        // Six blocks remain, three in each group: "a" along the lower left and "b" along the upper
        // right.
        Assert.Equal(".bb/a.b/aa. Soft,Soft", f.Render(1, 3, 3));
        // Unlike the row of three, the old building lives on here, as the first in the list with
        // one of the two groups.
        Assert.Same(plus, f.Site.houseBuildingList[0]);
        SiteInvariants.Check(f.Site);
    }

    /// <summary>
    /// A joining block takes on the currency of the building, so Soft beside a bakery ends as
    /// Bread. A merge takes the currency of the block that made it, so the same Soft block between
    /// a bakery and a house gives Soft.
    /// </summary>
    public static TheoryData<string, string, string, string> Additions => new()
    {
        // name, map, added Soft block (x,y,z), result
        { "beside one building", "#..", "1,1,0", "aa. Soft" },
        { "touching one building twice", "##/#.", "1,1,1", "aa/aa Soft" },
        { "between two buildings", "#.#", "1,1,0", "aaa Soft" },
        { "on top", "#", "0,2,0", "a|a Soft" },
        { "alone", "#..", "2,1,0", "a.b Soft,Soft" },
        { "beside a bakery", "b..", "1,1,0", "aa. Bread" },
        { "between a bakery and a house", "b.#", "1,1,0", "aaa Soft" },
    };

    [Theory]
    [MemberData(nameof(Additions))]
    public void ANewBlockJoinsFoundsOrMerges(string name, string map, string added, string expected)
    {
        using var f = new ConstructionFixture();
        f.Build(map);
        var p = added.Split(',').Select(int.Parse).ToArray();

        f.Place(p[0], p[1], p[2]);

        var (floors, rows, columns) = Extent(map);
        // The new block may stand above the map, and the picture has to include it: "#" with a
        // block at 0,2,0 goes from one floor to two and renders as "a|a".
        floors = Math.Max(floors, p[1]);
        Assert.True(expected == f.Render(floors, rows, columns), $"{name}: got {f.Render(floors, rows, columns)}");
        SiteInvariants.Check(f.Site);
    }

    /// <summary>
    /// A join keeps the building object, whereas a merge destroys both old ones and makes a third.
    /// Each block remembers the currency it had before, which is what a later split goes by.
    /// </summary>
    [Fact]
    public void AJoinKeepsTheBuildingAndAMergeMakesANewOne()
    {
        using var f = new ConstructionFixture();
        f.Build("#.b");
        var house = f.Site.houseBuildingList[0];
        var bakery = f.Site.houseBuildingList[1];

        f.Place(0, 1, 1);
        Assert.Same(house, f.Site.houseBuildingList[0]);

        var bridge = f.Place(1, 1, 0, Currency.Wood);

        var merged = f.Site.houseBuildingList.Single();
        Assert.NotSame(house, merged);
        Assert.True(house.IsDestroyed && bakery.IsDestroyed);
        // Wood is neither of the old currencies, so it can only have come from the bridge.
        Assert.Equal(Currency.Wood, merged.Currency);
        // Two blocks of the house, one of the bakery and the bridge.
        Assert.Equal(4, merged.Cells.Count);
        Assert.Equal(Currency.Bread, f.Grid.GetInstance<Block>(2, 1, 0)!.PrevBuildingSpec);

        // Taking the bridge out again gives each part back the currency it had before the merge.
        bridge.Delete();
        Assert.Equal("a.b/a.. Soft,Bread", f.Render(1, 2, 3));
        SiteInvariants.Check(f.Site);
    }

    [Fact]
    public void ADraggedBlockRejoinsOnlyItsOwnSpecialization()
    {
        using var f = new ConstructionFixture();
        f.Build("b....#");
        // Set before the block is made, because the constructor is given no currency.
        f.Site.SelectedSpecialization = Currency.Bread;

        // Dragged out of the bakery, the block passes beside the house without joining it.
        var b = new Block(f.Site, ConstructionFixture.P(4, 1, 0), StructureTypes.Building, "Bakery");

        // The block at x = 4 touches the house at x = 5 and still has a building of its own; the
        // contact is only noted in TouchesAnotherTypeCell.
        Assert.NotSame(f.Grid.GetInstance<Block>(5, 1, 0)!.Building, b.Building);
        Assert.Equal(Currency.Bread, b.Building!.Currency);
        Assert.True(b.TouchesAnotherTypeCell);
    }

    /// <summary>
    /// Two connectivity questions on a large building: a hole inside a slab must leave it whole,
    /// and the loss of the only bridge must split it.
    /// </summary>
    [Fact]
    public void ABuildingOfMoreThanAThousandBlocksSplitsAtItsBridgeAndHoldsAtAHole()
    {
        using var f = new ConstructionFixture(sx: 70, sy: 4, sz: 24);

        // Two slabs of 30 x 20 joined by one bridge block at x = 30.
        for (var z = 0; z < 20; z++)
        {
            for (var x = 0; x < 61; x++)
            {
                // Column 30 is left empty except at z = 10, which gives 2 x 600 blocks and one
                // bridge, 1201 in all.
                if (x != 30 || z == 10)
                {
                    f.Place(x, 1, z);
                }
            }
        }

        var big = f.Site.houseBuildingList.Single();
        Assert.Equal(1201, big.Cells.Count);

        f.Grid.GetInstance<Block>(10, 1, 10)!.Delete();
        Assert.Same(big, f.Site.houseBuildingList.Single());

        f.Grid.GetInstance<Block>(30, 1, 10)!.Delete();
        Assert.Equal(2, f.Site.houseBuildingList.Count);
        // The first slab lost one block to the hole, hence 599. The counts are sorted because the
        // order of the two halves in the list is not part of the rule.
        Assert.Equal(new[] { 599, 600 }, f.Site.houseBuildingList.Select(b => b.Cells.Count).Order());
        SiteInvariants.Check(f.Site);
    }

    /// <summary>
    /// With the state at init the two loose ends of the row stay together in one building of two
    /// blocks, where the same deletion otherwise gives two buildings.
    /// </summary>
    [Fact]
    public void WhileTheCityIsBeingOpenedADeletionNeverSplits()
    {
        using var f = new ConstructionFixture();
        f.Build("###");
        StateController.CurrentState = State.init;

        f.Grid.GetInstance<Block>(1, 1, 0)!.Delete();

        Assert.Single(f.Site.houseBuildingList);
        Assert.Equal(2, f.Site.houseBuildingList[0].Cells.Count);
    }

    /// <summary>
    /// Mixes deletions, refused drags and kept drags on a small, crowded grid. The fixed seed
    /// repeats the same sequence on each run, so a failure can be stepped through again.
    /// </summary>
    [Fact]
    public void ManyRandomPlacementsAndRemovalsKeepGridBuildingsAndListsInStep()
    {
        using var f = new ConstructionFixture(sx: 10, sy: 5, sz: 10);
        var rng = new Random(1234);
        // Soft is listed twice, so about half of the blocks are Soft and neighbours of equal and
        // of different currency both come up often.
        var currencies = new[] { Currency.Soft, Currency.Soft, Currency.Bread, Currency.Wood };
        for (var step = 0; step < 1500; step++)
        {
            var x = rng.Next(10);
            // Gives floors 1 to 3; y = 0 is left out because blocks start at 1.
            var y = 1 + rng.Next(3);
            var z = rng.Next(10);
            var existing = f.Grid.GetInstance<Block>(x, y, z);
            if (existing is not null)
            {
                existing.Delete();
            }
            else if (rng.Next(4) == 0)
            {
                // A drag that is refused on release.
                f.Economy.Wallets[Currency.Soft] = 0;
                var b = f.Drag(x, y, z, currencies[rng.Next(currencies.Length)]);
                b.Release();
                // The money is put back at once, so that only this one drag is refused.
                f.Economy.Wallets[Currency.Soft] = 1_000_000;
            }
            else
            {
                f.Drag(x, y, z, currencies[rng.Next(currencies.Length)]).Release();
            }

            // Checked after each step, so a failure points at the operation that caused it and not
            // at a later one.
            SiteInvariants.Check(f.Site);
        }
    }

    [Fact]
    public void ClosingTheCityTakesEveryBlockAndBuildingAway()
    {
        using var f = new ConstructionFixture();
        f.Build("###/#.#/###|#..");
        f.Place(8, 1, 8, Currency.Bread);
        var dragged = f.Drag(5, 1, 0);
        // Copied before Clear, which empties the live list; the buildings could not be inspected
        // afterwards otherwise.
        var buildings = f.Site.houseBuildingList.ToList();
        // Moved off Soft so that the later check shows a real reset.
        f.Site.SelectedSpecialization = Currency.Wood;

        f.Site.Clear();

        Assert.Empty(f.Site.houseBuildingList);
        Assert.Equal(0, f.Site.BlocksCount);
        Assert.All(Enum.GetValues<Currency>(), c => Assert.Empty(f.Site.BlocksByCurrency[c]));
        Assert.All(buildings, b => Assert.True(b.IsDestroyed));
        // A block still held in a drag was never placed, yet it has to go with the rest.
        Assert.True(dragged.IsDeleted);
        Assert.Equal(Currency.Soft, f.Site.SelectedSpecialization);
        SiteInvariants.Check(f.Site);

        // The next city starts on an empty grid.
        f.Site.Initialize(ConstructionFixture.P(10, 6, 10));
        f.Place(1, 1, 1);
        SiteInvariants.Check(f.Site);
    }

    /// <summary>
    /// The dragged block at (1, 2, 0) already belongs to the building, but it may still be refused,
    /// so the saved data lists only the three placed blocks.
    /// </summary>
    [Fact]
    public void ABuildingSavesItsPlacedBlocksOnly()
    {
        using var f = new ConstructionFixture();
        f.Build("##|#.");
        var dragged = f.Drag(1, 2, 0);
        var building = dragged.Building!;

        var data = building.GetBuildingData();

        Assert.Equal(StructureTypes.Building, data.Type);
        Assert.Equal(Currency.Soft, data.Currency);
        Assert.Equal(new[] { new System.Numerics.Vector3(0, 1, 0), new(1, 1, 0), new(0, 2, 0) }, data.BlockPositions);
        // Floors 1 and 2 are in use, so the height is 2.
        Assert.Equal(2, data.Height);
    }

    /// <summary>
    /// Size of the picture to render, taken as the largest row count and the longest row over all
    /// floors, so floors of unequal size fit too. "#.#|###" gives 2 floors, 1 row and 3 columns.
    /// </summary>
    private static (int Floors, int Rows, int Columns) Extent(string map)
    {
        var floors = map.Split('|');
        var rows = floors.Max(fl => fl.Split('/').Length);
        var columns = floors.SelectMany(fl => fl.Split('/')).Max(r => r.Length);
        return (floors.Length, rows, columns);
    }
}
