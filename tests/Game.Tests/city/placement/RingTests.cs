namespace Burgmark.Game.Tests.City.Placement;

/// <summary>What a house dragged out of the construction button brings to the city.</summary>
public sealed class RingTests
{
    [Fact]
    public void A_house_dragged_out_of_the_button_gets_its_road_ring_and_walkers()
    {
        using var g = new PlayGame();
        var cell = new Vector3Int(12, 1, 6);

        // Over a few cells on the way, then still over the aimed one.
        g.DragOut(g.FingerFor(new Vector3Int(9, 1, 9)));
        g.Host.PointerMove(g.FingerFor(new Vector3Int(10, 1, 8)));
        g.Hold(2);
        g.Host.PointerMove(g.FingerFor(cell));
        g.Hold(3);
        g.Release();
        var house = g.BlockAt(cell);
        Assert.True(house is { IsPlaced: true });
        Assert.Single(g.Site.buildingList);
        g.Hold(2);

        var roads = g.Scene.Scenery.Roads.Network!.PresentRoads().ToList();
        Assert.Equal(16, roads.Count);
        Assert.All(roads, r => Assert.Equal(2, Math.Max(Math.Abs(r.x - cell.x), Math.Abs(r.z - cell.z))));
        Assert.All(roads, r => Assert.True(r.roadGO is { ActiveInHierarchy: true }));
        Assert.Equal(3, g.Scene.Scenery.Traffic.People.Count);
    }
}
