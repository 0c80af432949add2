namespace Burgmark.Game.Tests.City.Construction;

/// <summary>
/// A city being opened places its blocks with the drawing put off: they are placed at once, so they skip the dressing of
/// a dragged block and the notes a merge keeps for an undo. The buildings that come out must be those that placing the
/// same blocks one by one makes.
/// </summary>
public sealed class PutOffPlacementTests
{
    /// <summary>
    /// Blocks in an order that founds separate buildings and then merges them: two rows joined by a block between them,
    /// a tower on one end, and a bakery beside the houses (a block of its own kind founds its own building).
    /// </summary>
    private static readonly (int X, int Y, int Z, Currency Currency)[] Order =
    [
        (2, 1, 2, Currency.Soft), (3, 1, 2, Currency.Soft), (5, 1, 2, Currency.Soft), (6, 1, 2, Currency.Soft),
        (4, 1, 2, Currency.Soft), (6, 2, 2, Currency.Soft), (2, 1, 4, Currency.Soft), (2, 1, 3, Currency.Soft),
        (8, 1, 5, Currency.Bread), (8, 1, 6, Currency.Bread), (6, 3, 2, Currency.Soft),
    ];

    [Fact]
    public void Blocks_placed_with_the_drawing_put_off_make_the_buildings_placing_them_one_by_one_makes()
    {
        var oneByOne = Place(putOff: false);
        var putOff = Place(putOff: true);

        Assert.Equal(oneByOne, putOff);
        Assert.Equal(2, putOff.Count);
    }

    [Fact]
    public void A_block_placed_with_the_drawing_put_off_shows_no_dressing_and_the_merged_buildings_are_gone()
    {
        using var f = new ConstructionFixture();
        f.Site.DrawingPutOff = true;
        var left = f.Place(2, 1, 2);
        var right = f.Place(4, 1, 2);
        var (first, second) = (left.Building!, right.Building!);
        var middle = f.Drag(3, 1, 2);

        Assert.Null(middle.AccesCubeGO);
        Assert.Null(middle.dashBoardGO);
        Assert.False(middle.Buildmode);
        Assert.Null(middle.PendingChange);
        Assert.True(first.IsDestroyed);
        Assert.True(second.IsDestroyed);

        middle.OnBuildSuccess();
        f.Site.DrawingPutOff = false;
        var merged = Assert.Single(f.Site.houseBuildingList);
        Assert.Same(merged, middle.Building);
        Assert.Equal(3, merged.Cells.Count);
        Assert.All(merged.Cells, c => Assert.Same(merged, ((Block)c).Building));
    }

    private static List<string> Place(bool putOff)
    {
        using var f = new ConstructionFixture();
        f.Site.DrawingPutOff = putOff;
        foreach (var (x, y, z, currency) in Order)
        {
            f.Place(x, y, z, currency);
        }

        f.Site.DrawingPutOff = false;
        f.Host.Frame();
        var live = f.Site.houseBuildingList.Concat(f.Site.marketBuildingList).ToList();
        Assert.All(live, b => Assert.False(b.IsDestroyed));
        return live.Select(Describe).ToList();
    }

    private static string Describe(Building b) =>
        $"{b.Currency} level {b.level} high {b.GetHighPoint()} approved {b.ApprovedHighPoint} at {b.GetAveragePos()} "
        + string.Join(" ", b.Cells.Cast<Block>().Select(c => $"{c.Pos}:{c.PrevBuildingSpec}:{c.PrevBuilding is not null}"))
        + $" placed {string.Join(",", b.Cells.Cast<Block>().Select(c => c.IsPlaced))}";
}
