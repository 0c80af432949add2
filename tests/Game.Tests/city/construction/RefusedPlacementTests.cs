/*
 * Tests what a placement may leave behind, above all that a refused one leaves nothing. Dragging a
 * block already joins, merges and recolours real buildings, so a refusal has to undo those
 * changes, down to the identity of the building objects. The main test takes a SiteSnapshot before
 * the drag and another after the refused release, compares the two, and then runs SiteInvariants.
 * The other tests cover occupied cells, the kinds of cell that can be made, the lists of placed
 * blocks per currency, and the events for heights and buildings.
 */
namespace Burgmark.Game.Tests.City.Construction;

/// <summary>A refused placement must leave the grid and every building exactly as they were before the drag.</summary>
public class RefusedPlacementTests
{
    /// <summary>
    /// The rows go from founding a building to drags that merge and part several times. In the
    /// split-and-joined row, a Wood block at (2,1,0) merges both houses, deleting it splits them
    /// again, and each part then gains a block, so the final drag merges parts whose history
    /// already holds a merge.
    /// </summary>
    public static TheoryData<string, string, string, string> Refusals => new()
    {
        // name, placed map, changes before the drag (x,y,z,c to place with currency c, -x,y,z to delete),
        // drag path (x,y,z;x,y,z...; released at the last position)
        { "founding", "#", "", "5,1,5" },
        { "joining", "##", "", "2,1,0" },
        { "joining on top, raising the level", "##", "", "0,2,0" },
        { "closing a U", "###/#.#", "", "1,1,1" },
        { "merging a house and a bakery", "#.b", "", "1,1,0" },
        { "merging three buildings", "#.#/.#.", "", "1,1,0" },
        { "joining a merged building", "#.b", "1,1,0,Wood", "1,1,1" },
        { "merging parts that were split and joined", "##.#", "2,1,0,Wood;-2,1,0;1,1,1,Soft;3,1,1,Soft", "2,1,0" },
        { "a drag from a merge into the open", "#.#/.#.", "", "1,1,0;1,1,2;1,1,3" },
        { "a drag across merges and joins", "#.b./..../#...", "", "3,1,1;2,1,1;1,1,0;1,1,1;0,1,1" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void ARefusedReleaseLeavesEverythingAsItWas(string name, string map, string changes, string path)
    {
        using var f = new ConstructionFixture();
        f.Build(map);
        // An empty changes text yields no entries, thanks to RemoveEmptyEntries. A leading minus
        // marks a deletion and is trimmed off before parsing, so "-2,1,0" deletes the block at
        // (2,1,0); a negative x cannot be written this way. A placement needs its currency as the
        // fourth part.
        foreach (var change in changes.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = change.TrimStart('-').Split(',');
            var (x, y, z) = (int.Parse(parts[0]), int.Parse(parts[1]), int.Parse(parts[2]));
            if (change.StartsWith('-'))
            {
                f.Grid.GetInstance<Block>(x, y, z)!.Delete();
            }
            else
            {
                f.Place(x, y, z, Enum.Parse<Currency>(parts[3]));
            }
        }

        // One SiteSnapshot must take both pictures, because it holds the numbers given to the
        // objects. A second instance would number afresh and hide a building replaced by an equal
        // one.
        var snapshot = new SiteSnapshot();
        var before = snapshot.Take(f.Site);
        var published = new List<Build.DenyReasons>();
        Events.BlockForbidden.Subscribe(published.Add);
        // Emptied after the map is built and before the drag: the positions are otherwise fit for
        // building, so the release fails for lack of money and for no earlier reason.
        f.Economy.Wallets[Currency.Soft] = 0;

        var steps = path.Split(';').Select(s => s.Split(',').Select(int.Parse).ToArray()).ToArray();
        f.Site.SelectedSpecialization = Currency.Soft;
        Cell cell = f.Drag(steps[0][0], steps[0][1], steps[0][2]);
        // Each step moves the block and then reads the cell at the target, because a move leaves
        // the dragged block there as the grid's content and the old reference may no longer be it.
        // Every step but the last must also undo its own joins and merges, or they would show in
        // the final snapshot.
        foreach (var s in steps.Skip(1))
        {
            var to = ConstructionFixture.P(s[0], s[1], s[2]);
            cell.Move(to, f.Site.GetMovementLicence(to, false));
            cell = f.Grid.GetInstance<Block>(to)!;
        }

        var licence = cell.Release();

        Assert.True(Build.DenyReasons.RunOutOfMoney == licence.DenyReason, name);
        Assert.Equal(Build.DenyReasons.RunOutOfMoney, Assert.Single(published));
        Assert.Equal(before, snapshot.Take(f.Site));
        SiteInvariants.Check(f.Site);
    }

    [Fact]
    public void ABakeryMergedIntoHousesByARefusedBlockStaysABakery()
    {
        // During the drag the merged building is Soft, so no Bread block is counted. After the
        // refusal the check is Assert.Same: the old bakery object itself must be back, with its
        // currency and its 2 blocks, and not a new bakery in its place.
        using var f = new ConstructionFixture();
        f.Build("##.bb");
        var bakery = f.Grid.GetInstance<Block>(3, 1, 0)!.Building!;
        f.Tutorial.IsFirstFloorAllowed = false;

        // Bridging the two with the house selected would turn the bakery into houses; the floor rule refuses it.
        var bridge = f.Drag(2, 1, 0, Currency.Soft);
        Assert.Equal(Currency.Soft, bridge.Building!.Currency);
        Assert.Equal(0, f.Site.BlockCountByCurrency(Currency.Bread));

        Assert.False(bridge.Release().IsAllowed);

        Assert.Same(bakery, f.Grid.GetInstance<Block>(3, 1, 0)!.Building);
        Assert.Equal(Currency.Bread, bakery.Currency);
        Assert.Equal(2, f.Site.BlockCountByCurrency(Currency.Bread));
        Assert.Equal(2, f.Site.BlockCountByCurrency(Currency.Soft));
    }

    [Fact]
    public void ANewBlockNeverCoversAnOccupiedCell()
    {
        // The occupied cell is defended twice: CreateCell returns null and logs a warning, and a
        // move with an accepting licence loses the dragged block instead of the placed one. That
        // leaves a single block on the site.
        using var f = new ConstructionFixture();
        var placed = f.Place(3, 1, 3);
        var dragged = f.Drag(3, 1, 5);

        Assert.Null(f.Site.CreateCell(StructureTypes.Building, ConstructionFixture.P(3, 1, 3)));
        Assert.True(f.Host.Log.Contains(LogLevel.Warning, "already taken"));

        // Even a move handed an allowing licence does not make a block over another.
        dragged.Move(ConstructionFixture.P(3, 1, 3), Licence.Accepted);

        Assert.Same(placed, f.Grid.GetInstance<Block>(3, 1, 3));
        Assert.True(dragged.IsDeleted);
        Assert.Equal(1, f.Site.BlocksCount);
        SiteInvariants.Check(f.Site);
    }

    [Fact]
    public void OnlyHouseAndMarketBlocksAreMadeAndAMarketNeedsItsBuildingKind()
    {
        // CreateCell answers null for a type it does not make, a market without its building kind,
        // a position outside the grid (z 40) and a decoration on an empty cell. On an occupied
        // cell a decoration makes no new block: the call returns the block already there.
        using var f = new ConstructionFixture();

        Assert.Null(f.Site.CreateCell(StructureTypes.Wall, ConstructionFixture.P(1, 1, 1)));
        Assert.True(f.Host.Log.Contains(LogLevel.Error, "Wrong object type:Wall"));
        Assert.Null(f.Site.CreateCell(StructureTypes.Market, ConstructionFixture.P(1, 1, 1)));
        Assert.Null(f.Site.CreateCell(StructureTypes.Building, ConstructionFixture.P(1, 1, 40)));
        Assert.Null(f.Site.CreateCell(StructureTypes.Decoration, ConstructionFixture.P(1, 1, 1)));
        Assert.Equal(0, f.Site.BlocksCount);

        var block = f.Place(2, 1, 2);
        Assert.Same(block, f.Site.CreateCell(StructureTypes.Decoration, ConstructionFixture.P(2, 1, 2)));
    }

    [Fact]
    public void PlacedBlockListsFollowMergesSplitsAndCurrencyChanges()
    {
        // The tuples count Soft, Bread and Wood blocks. The Wood bridge turns all four blocks into
        // Wood, giving (0, 0, 4). Deleting it gives each part its former currency back, (1, 2, 0),
        // and setting the bakery's currency moves its two blocks between the lists, (1, 0, 2).
        using var f = new ConstructionFixture();
        f.Build("#.bb");

        var bridge = f.Place(1, 1, 0, Currency.Wood);
        Assert.Equal((0, 0, 4), Counts(f));

        bridge.Delete();
        Assert.Equal((1, 2, 0), Counts(f));

        var bakery = f.Grid.GetInstance<Block>(2, 1, 0)!.Building!;
        bakery.Currency = Currency.Wood;
        Assert.Equal((1, 0, 2), Counts(f));
        SiteInvariants.Check(f.Site);

        // The house limit reads the lists: a bakery turned sawmill no longer feeds houses.
        f.Settings.BuildingCapacity.InitialLivingHousesCount = 1;
        Assert.True(f.Site.IsLivingHousesPoolEmpty());
    }

    [Fact]
    public void AHeightIsAnnouncedOnceTheFirstTimeItIsReached()
    {
        // The first floor announces nothing, the second announces 2. Deleting the top block and
        // building it again stays silent, so the record must outlive the block that set it.
        using var f = new ConstructionFixture();
        var heights = new List<HighPointReached>();
        Events.NewHighPoint.Subscribe(heights.Add);
        f.Drag(2, 1, 2).Release();
        Assert.Empty(heights);

        f.Drag(2, 2, 2).Release();
        var announced = Assert.Single(heights);
        Assert.Equal(new HighPointReached("Testburg", 2), announced);

        f.Grid.GetInstance<Block>(2, 2, 2)!.Delete();
        f.Drag(2, 2, 2).Release();
        Assert.Single(heights);
    }

    [Fact]
    public void ReleasesAndGrabsPublishTheBuildingsOfTheirCurrencyAfterTheChange()
    {
        // The two houses stand apart, so each founds a building. The last two values go from 1, 10
        // to 2, 20 and back to 1, 10, which shows that they are read after the change. In the last
        // event the grabbed block has already left the count, though it is still in the player's
        // hand.
        using var f = new ConstructionFixture();
        var published = new List<BuildingChange>();
        Events.Building.Subscribe(published.Add);

        f.Drag(2, 1, 2).Release();
        f.Drag(6, 1, 6).Release();
        f.Grid.GetInstance<Block>(6, 1, 6)!.Grab();

        Assert.Equal(new BuildingChange(0, "Living", "add", 1, 10), published[0]);
        Assert.Equal(new BuildingChange(0, "Living", "add", 2, 20), published[1]);
        Assert.Equal(new BuildingChange(0, "Living", "remove", 1, 10), published[2]);
    }

    private static (int Soft, int Bread, int Wood) Counts(ConstructionFixture f) =>
        (f.Site.BlockCountByCurrency(Currency.Soft), f.Site.BlockCountByCurrency(Currency.Bread), f.Site.BlockCountByCurrency(Currency.Wood));
}
