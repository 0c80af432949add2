using Burgmark.Game.Geometry.Roads;
using Burgmark.Game.Tests.Geometry.Environment;

namespace Burgmark.Game.Tests.Geometry.Roads;

/// <summary>
/// A city being opened lays every road ring first and draws the roads once at the end; the roads, trees and waypoints
/// it leaves must be those that laying and drawing ring after ring leaves.
/// </summary>
public sealed class RoadPutOffTests
{
    /// <summary>Ground-floor blocks with rings that overlap, touch, reach a hole in the ground and the grid's border, and a block above.</summary>
    private static readonly (int X, int Y, int Z)[] Blocks =
    [
        (5, 1, 5), (6, 1, 5), (6, 2, 5), (9, 1, 7), (12, 1, 12), (11, 1, 12), (4, 1, 11), (8, 1, 12), (13, 1, 4), (7, 1, 9),
    ];

    private static readonly (int X, int Y, int Z)[] Holes = [(10, 0, 9), (3, 0, 13), (14, 0, 6)];

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Rings_laid_while_drawing_is_put_off_come_out_as_ring_after_ring(bool roadsFollow)
    {
        var oneByOne = Lay(roadsFollow, putOff: false);
        var atOnce = Lay(roadsFollow, putOff: true);

        Assert.NotEmpty(oneByOne.Roads);
        Assert.Equal(oneByOne.Roads, atOnce.Roads);
        Assert.Equal(oneByOne.Waypoints, atOnce.Waypoints);
        Assert.Equal(oneByOne.Pieces, atOnce.Pieces);
    }

    [Fact]
    public void Rings_put_off_are_not_drawn_until_the_drawing_goes_on()
    {
        using var roads = new RoadFixture(size: 19);
        roads.Site.DrawingPutOff = true;
        roads.Place(5, 5);
        roads.Place(9, 8);
        Assert.Empty(roads.Pieces.Live);

        roads.Site.DrawingPutOff = false;
        roads.Site.Drawer.OnDrawingResumed();
        Assert.NotEmpty(roads.Pieces.Live);

        // A second call has nothing left to draw.
        var drawn = roads.Pieces.Taken;
        roads.Site.Drawer.OnDrawingResumed();
        Assert.Equal(drawn, roads.Pieces.Taken);
    }

    private static Laid Lay(bool roadsFollow, bool putOff)
    {
        using var roads = new RoadFixture(size: 19);
        roads.RoadsFollow = roadsFollow;
        foreach (var h in Holes)
        {
            roads.Ground.Holes.Add(h);
        }

        roads.Site.DrawingPutOff = putOff;
        foreach (var (x, y, z) in Blocks)
        {
            roads.Place(x, z, y);
        }

        roads.Site.DrawingPutOff = false;
        roads.Site.Drawer.OnDrawingResumed();
        return Describe(roads);
    }

    private static Laid Describe(RoadFixture roads)
    {
        var network = roads.Network;
        var entries = new List<string>();
        for (var x = 0; x < network.SizeX; x++)
        {
            for (var z = 0; z < network.SizeZ; z++)
            {
                if (network[x, z] is not { } r)
                {
                    continue;
                }

                var tree = r.treeGO is { } t
                    ? string.Format(CultureInfo.InvariantCulture, "{0} {1} {2}", t.Transform.Position, t.Transform.EulerAngles, t.Transform.LocalScale)
                    : "-";
                entries.Add($"{x},{z} flag:{r.flag} by:{r.ParentBlock.Pos} {(r.roadGO is null ? "-" : r.type.ToString())} tree:{tree} wp:{r.Waypoint is not null}");
            }
        }

        var waypoints = network.Graph.Waypoints.Concat(network.Graph.NewWayPoints).Select(w => $"{w.X},{w.Z}").ToList();
        var pieces = roads.Pieces.Live.Select(p => $"{p.Name} {p.Transform.Position}").Order(StringComparer.Ordinal).ToList();
        return new Laid(entries, waypoints, pieces);
    }

    private sealed record Laid(List<string> Roads, List<string> Waypoints, List<string> Pieces);
}
