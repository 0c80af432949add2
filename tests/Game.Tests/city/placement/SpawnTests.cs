using Burgmark.Game.City.Placement;

namespace Burgmark.Game.Tests.City.Placement;

using static Burgmark.Game.Tests.City.Placement.BuildScene;

/// <summary>The lone blocks the tutorial asks for, and the search for where they go.</summary>
public class SpawnTests
{
    [Fact]
    public void InAYoungCityALoneBlockLandsOnADiagonalNearTheCameraBuiltAndUnpaid()
    {
        using var s = new BuildScene();
        var before = s.Wallets();
        var centre = BuildController.Round(s.Camera.RigPosition);

        var block = Assert.IsType<Block>(s.Build.SpawnSingletone(StructureTypes.Building));

        var dx = block.X - centre.x;
        var dz = block.Z - centre.z;
        Assert.Equal(dx, dz);
        Assert.InRange(Math.Abs(dx), 2, 4);
        Assert.Equal(1, block.Y);
        Assert.True(block.IsPlaced);
        Assert.Equal(before, s.Wallets());
        Assert.DoesNotContain("BlockBuilded", s.Heard);
    }

    [Fact]
    public void TheTutorialsMarketIsAMarketWhateverTheItemLastChosen()
    {
        using var s = new BuildScene();
        s.Site.MarketBuildingFactory = b => new TestMarket(b);
        s.Site.selectedItemType = StructureTypes.Building;

        var block = Assert.IsType<Block>(s.Build.SpawnSingletone(StructureTypes.Market));

        Assert.Equal(StructureTypes.Market, block.Type);
        Assert.Single(s.Site.marketBuildingList);
    }

    [Fact]
    public void WhenNoFreeGroundIsLeftNothingIsSpawnedAndNothingIsOverwritten()
    {
        using var s = new BuildScene();
        foreach (var cell in s.City.AvailableCells)
        {
            s.Build.SpawnSingletone(new Vector3Int(cell.x, 1, cell.y), Currency.Soft, StructureTypes.Building);
        }

        var count = s.Site.BlocksCount;

        Assert.Null(s.Build.SpawnSingletone(StructureTypes.Building));
        Assert.Null(s.Build.GetFreePosition(BuildController.Round(s.Camera.RigPosition), 5));
        Assert.Equal(count, s.Site.BlocksCount);
        Assert.Contains(s.Host.Log.Lines, l => l.Message.Contains("no free ground", StringComparison.Ordinal));
    }

    [Fact]
    public void WhenTheDiagonalsAreTakenTheNearestFreeGroundIsChosen()
    {
        using var s = new BuildScene();
        var centre = BuildController.Round(s.Camera.RigPosition);
        for (var a = -4; a <= 4; a++)
        {
            if (a != 0)
            {
                s.Build.SpawnSingletone(new Vector3Int(centre.x + a, 1, centre.z + a), Currency.Soft, StructureTypes.Building);
            }
        }

        var p = s.Build.GetFreePosition(centre, 5);

        Assert.Equal(new Vector3Int(centre.x, 1, centre.z), p);
    }

    [Fact]
    public void AFullerCitySpawnsInTheSafeAreaWithRoomAroundAndInView()
    {
        using var s = new BuildScene();
        s.Build.SpawnSingletone(P(9, 1, 3), Currency.Soft, StructureTypes.Building);
        s.Build.SpawnSingletone(P(17, 1, 3), Currency.Soft, StructureTypes.Building);
        s.Build.SpawnSingletone(P(9, 1, 10), Currency.Soft, StructureTypes.Building);
        s.Build.SpawnSingletone(P(17, 1, 10), Currency.Soft, StructureTypes.Building);

        var block = Assert.IsType<Block>(s.Build.SpawnSingletone(StructureTypes.Building));

        Assert.True(s.Site.IsInsideGrid(block.X, block.Z, BuildController.SafeAreaOffset), $"{block.Pos} is outside the safe area");
        Assert.Single(block.Building!.Cells);
    }

    [Fact]
    public void ACellHasRoomWhenItsNineGroundCellsAreFreeAndInside()
    {
        using var s = new BuildScene();
        s.Build.SpawnSingletone(P(12, 1, 6), Currency.Soft, StructureTypes.Building);

        Assert.False(s.Build.IsCellHasBuffer(new Vector2Int(13, 7)));
        Assert.True(s.Build.IsCellHasBuffer(new Vector2Int(14, 8)));
        Assert.False(s.Build.IsCellHasBuffer(new Vector2Int(3, 8)));
        Assert.True(s.Build.IsCellHasBuffer(new Vector2Int(1, 8)));
    }

    [Fact]
    public void TheMarketPositionNeedsABuildingAndLiesTwoCellsOffItsFirstBlock()
    {
        using var s = new BuildScene();
        Assert.Null(s.Build.GetPositionForMarket());

        s.Build.SpawnSingletone(P(12, 1, 6), Currency.Soft, StructureTypes.Building);
        var p = s.Build.GetPositionForMarket();

        Assert.NotNull(p);
        Assert.Contains(p.Value, new[] { new System.Numerics.Vector3(14, 1, 8), new System.Numerics.Vector3(10, 1, 4) });
    }

    [Fact]
    public void ARandomPositionNeedsBuildableCells()
    {
        using var s = new BuildScene();
        s.City.InitialArea.Positions.Clear();

        Assert.Null(s.Build.GetRandomPosition(true));
    }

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
