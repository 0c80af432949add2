/*
 * Checks where the build controller puts a block that no finger has placed. SpawnSingletone with a
 * type alone searches for a cell itself, while the form with a position is used here to fill the
 * city first. The search prefers a diagonal from the camera, then the nearest free ground, and in
 * a city with more buildings a cell with room in the safe area. Town, the scene under test, comes
 * from the base class.
 */
using Burgmark.Game.City.Placement;

namespace Burgmark.Game.Tests.City.Placement;

using static Burgmark.Game.Tests.City.Placement.BuildScene;

/// <summary>The lone blocks the tutorial asks for, and the search for where they go.</summary>
public class SpawnTests : BuildSceneTests
{
    [Fact]
    public void InAYoungCityALoneBlockLandsOnADiagonalNearTheCameraBuiltAndUnpaid()
    {
        var before = Town.Wallets();
        var centre = BuildController.Round(Town.Camera.RigPosition);

        var block = Assert.IsType<Block>(Town.Build.SpawnSingletone(StructureTypes.Building));

        var dx = block.X - centre.x;
        var dz = block.Z - centre.z;
        // Equal offsets with the same sign mean one diagonal: from a centre of (12, 6), cells such
        // as (14, 8) or (9, 3) qualify.
        Assert.Equal(dx, dz);
        Assert.InRange(Math.Abs(dx), 2, 4);
        Assert.Equal(1, block.Y);
        Assert.True(block.IsPlaced);
        Assert.Equal(before, Town.Wallets());
        Assert.DoesNotContain("BlockBuilded", Town.Heard);
    }

    [Fact]
    public void TheTutorialsMarketIsAMarketWhateverTheItemLastChosen()
    {
        // The factory has to be set before the spawn, since the market's building is made from it.
        Town.Site.MarketBuildingFactory = b => new TestMarket(b);
        // Leaves a different type as the last choice, so the argument has to win over it.
        Town.Site.selectedItemType = StructureTypes.Building;

        var block = Assert.IsType<Block>(Town.Build.SpawnSingletone(StructureTypes.Market));

        Assert.Equal(StructureTypes.Market, block.Type);
        Assert.Single(Town.Site.marketBuildingList);
    }

    [Fact]
    public void WhenNoFreeGroundIsLeftNothingIsSpawnedAndNothingIsOverwritten()
    {
        foreach (var cell in Town.City.AvailableCells)
        {
            Town.Build.SpawnSingletone(new Vector3Int(cell.x, 1, cell.y), Currency.Soft, StructureTypes.Building);
        }

        // Counted after the fill, because cells may already have been refused; only the change
        // from here on matters.
        var count = Town.Site.BlocksCount;

        Assert.Null(Town.Build.SpawnSingletone(StructureTypes.Building));
        Assert.Null(Town.Build.GetFreePosition(BuildController.Round(Town.Camera.RigPosition), 5));
        Assert.Equal(count, Town.Site.BlocksCount);
        Assert.Contains(Town.Host.Log.Lines, l => l.Message.Contains("no free ground", StringComparison.Ordinal));
    }

    [Fact]
    public void WhenTheDiagonalsAreTakenTheNearestFreeGroundIsChosen()
    {
        var centre = BuildController.Round(Town.Camera.RigPosition);
        // Takes the diagonal cells up to four steps either way and leaves the centre free, so the
        // nearest free cell is the centre itself, at distance zero.
        for (var a = -4; a <= 4; a++)
        {
            if (a != 0)
            {
                Town.Build.SpawnSingletone(new Vector3Int(centre.x + a, 1, centre.z + a), Currency.Soft, StructureTypes.Building);
            }
        }

        var p = Town.Build.GetFreePosition(centre, 5);

        Assert.Equal(new Vector3Int(centre.x, 1, centre.z), p);
    }

    [Fact]
    public void AFullerCitySpawnsInTheSafeAreaWithRoomAroundAndInView()
    {
        Town.Build.SpawnSingletone(P(9, 1, 3), Currency.Soft, StructureTypes.Building);
        Town.Build.SpawnSingletone(P(17, 1, 3), Currency.Soft, StructureTypes.Building);
        Town.Build.SpawnSingletone(P(9, 1, 10), Currency.Soft, StructureTypes.Building);
        Town.Build.SpawnSingletone(P(17, 1, 10), Currency.Soft, StructureTypes.Building);

        var block = Assert.IsType<Block>(Town.Build.SpawnSingletone(StructureTypes.Building));

        Assert.True(Town.Site.IsInsideGrid(block.X, block.Z, BuildController.SafeAreaOffset), $"{block.Pos} is outside the safe area");
        // A single cell shows that the block stands alone and did not join one of the four houses.
        Assert.Single(block.Building!.Cells);
    }

    [Fact]
    public void ACellHasRoomWhenItsNineGroundCellsAreFreeAndInside()
    {
        Town.Build.SpawnSingletone(P(12, 1, 6), Currency.Soft, StructureTypes.Building);

        // The nine cells around (13, 7) run from (12, 6) to (14, 8) and so include the house;
        // those around (14, 8) begin at (13, 7) and miss it.
        Assert.False(Town.Build.IsCellHasBuffer(new Vector2Int(13, 7)));
        Assert.True(Town.Build.IsCellHasBuffer(new Vector2Int(14, 8)));
        Assert.False(Town.Build.IsCellHasBuffer(new Vector2Int(3, 8)));
        Assert.True(Town.Build.IsCellHasBuffer(new Vector2Int(1, 8)));
    }

    [Fact]
    public void TheMarketPositionNeedsABuildingAndLiesTwoCellsOffItsFirstBlock()
    {
        Assert.Null(Town.Build.GetPositionForMarket());

        Town.Build.SpawnSingletone(P(12, 1, 6), Currency.Soft, StructureTypes.Building);
        var p = Town.Build.GetPositionForMarket();

        Assert.NotNull(p);
        // Both cells lie two steps along the diagonal from (12, 6), one on each side, and either
        // is accepted.
        Assert.Contains(p.Value, new[] { new System.Numerics.Vector3(14, 1, 8), new System.Numerics.Vector3(10, 1, 4) });
    }

    [Fact]
    public void ARandomPositionNeedsBuildableCells()
    {
        Town.City.InitialArea.Positions.Clear();

        Assert.Null(Town.Build.GetRandomPosition(true));
    }

    /// <summary>
    /// A minimal market for the factory. Type is set before AddBuilding, so the site already sees a
    /// market when it files the building in its lists.
    /// </summary>
    private sealed class TestMarket : Building
    {
        public TestMarket(Block block)
            : base(block)
        {
            Type = StructureTypes.Market;
            Currency = Currency.Hard;
            Site.AddBuilding(this);
        }
    }
}
