/*
 * Places, drags and removes blocks on a small road fixture and checks the road network that
 * results. Render turns a range of cells into a text picture, Snapshot gives a state to compare
 * before and after a change, and Pieces.Live shows which tiles and trees are in use. Many tests
 * check both the network and the pieces, since a correct network could still leave a tile behind.
 * In the pictures x grows to the right and z grows upwards, so the top row has the highest z.
 */
using Burgmark.Game.Geometry.Roads;
using Burgmark.Game.Tests.Geometry.Environment;

namespace Burgmark.Game.Tests.Geometry.Roads;

/// <summary>Road rings around ground-floor blocks: the tiles they make together, and what placing and removing blocks does to them.</summary>
public sealed class RoadTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each starts with an empty fixture
    /// of its own and ends it through Dispose.
    /// </summary>
    private readonly RoadFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void A_lone_block_is_ringed_two_cells_out_with_turns_at_the_corners_and_no_tree()
    {
        f.Place(8, 8);

        Assert.Equal(
            """
            .......
            .┌───┐.
            .│...│.
            .│.B.│.
            .│...│.
            .└───┘.
            .......
            """,
            f.Render(5, 5, 11, 11));
        // The ring runs from 6 to 10 on both axes: the 25 cells of that square less the inner 9.
        Assert.Equal(16, f.Network.PresentRoads().Count());
        Assert.Equal(Road.types.Road_turn_3, f.Network[6, 6]!.type);
        Assert.Equal(Road.types.Road_turn_4, f.Network[10, 6]!.type);
        Assert.Equal(Road.types.Road_turn_1, f.Network[10, 10]!.type);
        Assert.Equal(Road.types.Road_turn_2, f.Network[6, 10]!.type);
        // A tree needs four roads in a square, and a single lane never makes one.
        Assert.Empty(f.Pieces.Named(Road.TreeName));

        // Corners always carry a waypoint; a straight only when its seeded pick is a variant.
        foreach (var road in f.Network.PresentRoads())
        {
            // Only these two types count as plain. A straight variant has a type of its own and is
            // expected to have a waypoint, like a corner.
            var plain = road.type is Road.types.Road_Hor or Road.types.Road_Vert;
            Assert.Equal(!plain, road.Waypoint is not null);
        }

        Assert.Equal(16, f.Pieces.Live.Count);
    }

    /// <summary>
    /// Each row holds the distance between the blocks and the expected picture. The first block
    /// stands at x = 4, the picture's fourth column, and its ring covers x 2 to 6; the second ring
    /// starts at x = 2 + distance, which decides whether the lanes merge, touch or part.
    /// </summary>
    public static TheoryData<int, string> TwoBlocks => new()
    {
        // Side by side: one building, one ring round both.
        {
            1,
            """
            .┌────┐.
            .│....│.
            .│.BB.│.
            .│....│.
            .└────┘.
            """
        },

        // Three apart: every cell between lies next to one of them, so no road runs between.
        {
            3,
            """
            .┌──────┐.
            .│......│.
            .│.B..B.│.
            .│......│.
            .└──────┘.
            """
        },

        // Four apart: both rings run through the middle column, one lane shared.
        {
            4,
            """
            .┌───┬───┐.
            .│...│...│.
            .│.B.│.B.│.
            .│...│...│.
            .└───┴───┘.
            """
        },

        // Five apart: two lanes side by side, a street two cells wide.
        {
            5,
            """
            .┌───┬┬───┐.
            .│...├┤...│.
            .│.B.├┤.B.│.
            .│...├┤...│.
            .└───┴┴───┘.
            """
        },

        // Six apart: two rings, a column of grass between them.
        {
            6,
            """
            .┌───┐.┌───┐.
            .│...│.│...│.
            .│.B.│.│.B.│.
            .│...│.│...│.
            .└───┘.└───┘.
            """
        },
    };

    [Theory]
    [MemberData(nameof(TwoBlocks))]
    public void Two_blocks_make_one_street_network_whatever_the_distance(int distance, string expected)
    {
        f.Place(4, 8);
        f.Place(4 + distance, 8);

        // The window grows with the distance to leave one empty column on each side: at distance 5
        // it spans x 1 to 12, the 12 columns of that picture.
        Assert.Equal(expected, f.Render(1, 6, 7 + distance, 10));
        // A live piece must be either the one tile of a present road or a tree. At distance 5 that
        // is 32 roads and 4 trees, 36 pieces.
        Assert.Equal(f.Network.PresentRoads().Count() + f.Pieces.Named(Road.TreeName).Count(), f.Pieces.Live.Count);
    }

    [Fact]
    public void A_street_two_cells_wide_has_a_tree_in_every_square_of_four_roads()
    {
        f.Place(4, 8);
        f.Place(9, 8);

        // Sorted by z so that the check doesn't depend on the order in which trees were taken. The
        // lanes at x = 6 and 7 run over z 6 to 10, which makes four squares with centres at z 6.5
        // to 9.5.
        var trees = f.Pieces.Named(Road.TreeName).Select(t => (t.Transform.Position.X, t.Transform.Position.Z)).OrderBy(p => p.Z).ToList();
        Assert.Equal(new[] { (6.5f, 6.5f), (6.5f, 7.5f), (6.5f, 8.5f), (6.5f, 9.5f) }, trees);
        foreach (var tree in f.Pieces.Named(Road.TreeName))
        {
            Assert.Equal(0.4f, tree.Transform.Position.Y, 4);
            Assert.InRange(tree.Transform.LocalScale.X, 0.8f, 1.1f);
        }
    }

    [Fact]
    public void A_cell_next_to_a_block_never_carries_a_road_whichever_block_came_first()
    {
        // (7, 8) lies two cells from the block at 5 and one from the block at 8.
        f.Place(5, 8);
        f.Place(8, 8);
        var oneWay = f.Render();
        // xUnit calls Dispose once more after the test, so the fixture has to bear being disposed
        // twice.
        f.Dispose();

        using var g = new RoadFixture();
        g.Place(8, 8);
        g.Place(5, 8);

        Assert.Equal(oneWay, g.Render());
        Assert.False(Road.IsPresent(g.Network[7, 8]));
        // The mirrored case: x = 6 lies on the ring of the block at 8 but right beside the block
        // at 5.
        Assert.False(Road.IsPresent(g.Network[6, 8]));
    }

    [Fact]
    public void Placing_and_removing_a_block_leaves_the_roads_as_they_were_and_removing_the_last_gives_the_ground_back()
    {
        var a = f.Place(5, 8);
        var before = f.Snapshot();

        var b = f.Place(9, 7);
        // Shows that the snapshot does react to the second block; without this the equality after
        // its removal would prove little.
        Assert.NotEqual(before, f.Snapshot());
        f.Remove(b);

        Assert.Equal(before, f.Snapshot());
        Assert.Equal(f.Network.PresentRoads().Count() + f.Pieces.Named(Road.TreeName).Count(), f.Pieces.Live.Count);

        f.Remove(a);
        Assert.Empty(f.Network.PresentRoads());
        Assert.Empty(f.Pieces.Live);
        // A waypoint can be in either of the graph's two lists, so both must be empty.
        Assert.Empty(f.Network.Graph.Waypoints.Concat(f.Network.Graph.NewWayPoints));
    }

    [Fact]
    public void A_cell_without_ground_gets_no_road_and_upper_floors_lay_none()
    {
        // Holes are given at y = 0, the ground under the cells at y = 1 where blocks stand. These
        // two cut the right side of the ring at z = 8 and 9, so the roads at z = 10 and z = 7
        // become dead ends.
        f.Ground.Holes.Add((10, 0, 8));
        f.Ground.Holes.Add((10, 0, 9));
        f.Place(8, 8);
        var withHoles = f.Render(5, 5, 11, 11);
        f.Place(8, 8, y: 2);

        Assert.Equal(
            """
            .......
            .┌───╴.
            .│.....
            .│.B...
            .│...╷.
            .└───┘.
            .......
            """,
            withHoles);
        Assert.Equal(withHoles, f.Render(5, 5, 11, 11));
    }

    [Fact]
    public void Every_cell_shows_the_same_straight_variant_each_time_it_is_drawn()
    {
        f.Place(8, 8);
        var first = f.Snapshot();
        // The block is removed and placed again on the same cell, so its tiles are drawn a second
        // time; a pick made afresh at each drawing could change the snapshot.
        f.Remove(f.Site.Grid.GetInstance<Burgmark.Game.City.Construction.Block>(8, 1, 8)!);
        f.Place(8, 8);

        Assert.Equal(first, f.Snapshot());
    }

    [Fact]
    public void With_road_updates_off_a_dragged_block_lays_its_ring_only_when_placed()
    {
        f.RoadsFollow = false;
        var dragged = f.Drag(8, 8);
        Assert.Empty(f.Network.PresentRoads());

        // Deleting the dragged block and dragging out another one cell on stands for one step of a
        // drag.
        dragged.Delete();
        var again = f.Drag(9, 8);
        Assert.Empty(f.Network.PresentRoads());

        StateController.CurrentState = State.idle;
        again.OnBuildSuccess();
        Assert.Equal(16, f.Network.PresentRoads().Count());
    }

    [Fact]
    public void With_road_updates_on_the_ring_follows_the_dragged_block_at_every_step()
    {
        var dragged = f.Drag(8, 8);
        Assert.True(Road.IsPresent(f.Network[6, 6]));

        dragged.Delete();
        f.Drag(9, 8);
        // The ring moves from x 6 to 10 to x 7 to 11, so its old left column must go. The count of
        // 16 then shows that nothing else of the first ring is left.
        Assert.False(Road.IsPresent(f.Network[6, 6]));
        Assert.True(Road.IsPresent(f.Network[7, 6]));
        Assert.Equal(16, f.Network.PresentRoads().Count());
    }

    [Fact]
    public void A_ring_that_would_leave_the_grid_is_cut_at_the_edge_with_a_warning()
    {
        using var g = new RoadFixture(size: 9, borders: 1);
        // The ring would span x -1 to 3. The five cells at x = -1 are off the grid, which leaves
        // 16 - 5 = 11 roads.
        g.Place(1, 4);

        Assert.Equal(11, g.Network.PresentRoads().Count());
        Assert.Contains(g.Construction.Host.Log.Lines, l => l.Message.Contains("outside the 9 × 9 grid", StringComparison.Ordinal));
    }

    [Fact]
    public void Erasing_or_drawing_a_road_twice_neither_gives_a_tile_back_twice_nor_leaves_one_behind()
    {
        f.Place(8, 8);
        var count = f.Pieces.Live.Count;
        // A corner is used because it owns a waypoint as well as a tile, so both can be checked
        // for being released or made twice.
        var corner = f.Network[6, 6]!;

        corner.Erase();
        corner.Erase();
        Assert.Null(corner.roadGO);
        Assert.Null(corner.Waypoint);
        Assert.Equal(count - 1, f.Pieces.Live.Count);

        corner.Draw();
        corner.Draw();
        Assert.Equal(count, f.Pieces.Live.Count);
        Assert.Single(f.Network.Graph.NewWayPoints.Concat(f.Network.Graph.Waypoints), w => ReferenceEquals(w.road, corner));
    }
}
