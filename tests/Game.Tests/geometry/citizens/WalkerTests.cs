/*
 * Places a block so that a ring of road forms around it, then drives the traffic controller over
 * the waypoints of that ring. Spawning, called directly or set off by a published event, first
 * links the new waypoints and then fills up the walkers, so tests that look at links or people
 * spawn first. Walking is tested by calling ManAI.Move by hand with a fixed time step and watching
 * when its endPoint changes, which marks the arrival at a waypoint.
 */
using Burgmark.Game.Geometry.Citizens;
using Burgmark.Game.Tests.Geometry.Environment;

namespace Burgmark.Game.Tests.Geometry.Citizens;

/// <summary>Waypoints linked along the roads, and the walkers that follow them: how many there are, and how they walk.</summary>
public sealed class WalkerTests : IDisposable
{
    private readonly RoadFixture f = new();
    private readonly TrafficController traffic;

    public WalkerTests()
    {
        traffic = new SceneObject("Traffic").AddComponent<TrafficController>();
        traffic.settings = new SettingsData { ArePeopleAllowed = true };
        traffic.Network = f.Network;
        traffic.Pieces = f.Pieces;
        // The lambda reads Houses at each call, so a test can change the number after construction
        // and the next spawn follows it.
        traffic.HouseCount = () => Houses;
    }

    private int Houses { get; set; } = 1;

    public void Dispose() => f.Dispose();

    [Fact]
    public void A_lone_ring_links_its_waypoints_into_one_loop_each_with_two_neighbours()
    {
        f.Place(8, 8);
        traffic.spawnPeople();

        var points = traffic.Waypoints;
        Assert.True(points.Count >= 4);
        // Linking moves the waypoints out of the new list, so anything left here would be a point
        // the spawn did not link.
        Assert.Empty(traffic.NewWayPoints);
        Assert.All(points, w => Assert.Equal(2, w.NeighborWayPoints.Count));
        Assert.All(points, w => Assert.All(w.NeighborWayPoints, n => Assert.Contains(w, n.NeighborWayPoints)));

        // Following the links from any point goes round every waypoint once and comes back.
        var start = points[0];
        var seen = new List<WayPoint> { start };
        var previous = start;
        var current = start.NeighborWayPoints[0];
        while (!ReferenceEquals(current, start))
        {
            seen.Add(current);
            // With two neighbours per point, leaving out the one just come from gives a single way
            // on, so the loop ends when the ring closes.
            var next = current.NeighborWayPoints.First(n => !ReferenceEquals(n, previous));
            previous = current;
            current = next;
        }

        // A smaller number would mean the links form several separate loops rather than one.
        Assert.Equal(points.Count, seen.Distinct().Count());
        Assert.All(points, w => Assert.Equal(0.4f, w.Y, 4));
    }

    [Fact]
    public void A_walker_on_a_ring_keeps_going_round_and_never_turns_back()
    {
        f.Place(8, 8);
        traffic.spawnPeople();
        var ai = traffic.People[0].GetComponent<ManAI>()!;
        var visited = new List<WayPoint>();
        // The step limit keeps a walker that is stuck from hanging the test; the assertion after
        // the loop then reports how far it got.
        for (var i = 0; i < 3000 && visited.Count < 12; i++)
        {
            var goal = ai.endPoint;
            ai.Move(0.02f);
            if (!ReferenceEquals(goal, ai.endPoint))
            {
                // The goal is read before the move because Move replaces endPoint on arrival, and
                // the old goal is the point just reached.
                visited.Add(goal!);
            }
        }

        Assert.True(visited.Count >= 12, $"only {visited.Count} waypoints reached");
        for (var i = 2; i < visited.Count; i++)
        {
            // Turning back at B on the way from A gives A, B, A, so a waypoint equal to the one
            // two places earlier reveals it.
            Assert.NotSame(visited[i - 2], visited[i]);
        }
    }

    [Fact]
    public void A_walker_at_a_dead_end_walks_back_the_way_it_came()
    {
        // Without ground at two cells of the ring it has two ends.
        f.Ground.Holes.Add((10, 0, 8));
        f.Ground.Holes.Add((10, 0, 9));
        f.Place(8, 8);
        traffic.spawnPeople();
        // The ring's corner at (10, 10) loses its neighbour at (10, 9) to a hole, which leaves it
        // a single link.
        var end = f.Network[10, 10]!.Waypoint!;
        Assert.Single(end.NeighborWayPoints);
        var before = end.NeighborWayPoints[0];

        // This walker is taken from the pool by hand, so its start and goal are known instead of
        // being picked by a spawn.
        var man = f.Pieces.Take("Prefabs/Objects/MedievaLand/Characters/Citizen1", before.Pos, default)!;
        var ai = man.GetComponent<ManAI>()!;
        ai.Initialize(before, end);
        for (var i = 0; i < 2000 && ReferenceEquals(ai.endPoint, end); i++)
        {
            ai.Move(0.02f);
        }

        Assert.Same(end, ai.startPoint);
        Assert.Same(before, ai.endPoint);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 3)]
    [InlineData(4, 12)]
    [InlineData(9, 25)]
    [InlineData(40, 25)]
    public void Each_spawn_brings_the_walkers_to_three_per_house_and_never_past_twenty_five(int houses, int walkers)
    {
        // The expected number is three per house capped at 25: 4 houses give 12, while 9 would
        // give 27 and stop at 25.
        Houses = houses;
        f.Place(8, 8);
        Events.BlockBuilded.Publish();
        Assert.Equal(walkers, traffic.People.Count);

        // More spawns without the walkers being taken away top them up; they never pile up.
        Events.BlockBuilded.Publish();
        Events.BlockForbidden.Publish(Build.DenyReasons.UnableToRemoveWorkingBakery);
        Events.LevelLoaded.Publish();
        Assert.Equal(walkers, traffic.People.Count);
        // Counting the live pieces as well catches walkers that were dropped from the list but not
        // returned to the pool.
        Assert.Equal(walkers, f.Pieces.Live.Count(p => p.Name.StartsWith("Citizen", StringComparison.Ordinal)));
    }

    [Fact]
    public void Walkers_leave_while_a_block_is_dragged_and_when_the_city_closes()
    {
        Houses = 3;
        f.Place(8, 8);
        Events.BlockBuilded.Publish();
        Assert.Equal(9, traffic.People.Count);

        StateController.CurrentState = State.build;
        Assert.Empty(traffic.People);
        StateController.CurrentState = State.idle;
        // The walkers are counted again only after this event, which refills the streets once the
        // state is back to idle.
        Events.BlockBuilded.Publish();
        Assert.Equal(9, traffic.People.Count);

        Events.LevelCleared.Publish();
        Assert.Empty(traffic.People);
        Assert.DoesNotContain(f.Pieces.Live, p => p.Name.StartsWith("Citizen", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_walkers_allowed_none_is_spawned_and_new_waypoints_stay_unlinked()
    {
        traffic.settings = new SettingsData { ArePeopleAllowed = false };
        Houses = 5;
        f.Place(8, 8);
        Events.BlockBuilded.Publish();

        Assert.Empty(traffic.People);
        Assert.Empty(traffic.Waypoints);
        Assert.NotEmpty(traffic.NewWayPoints);
        Assert.All(traffic.NewWayPoints, w => Assert.Empty(w.NeighborWayPoints));
    }

    [Fact]
    public void A_walker_faster_than_the_gap_between_waypoints_moves_on_at_every_step_instead_of_swinging_round_one()
    {
        f.Place(8, 8);
        traffic.spawnPeople();
        // The speed is high enough for one step of 0.02 to cover more than the distance to the
        // next waypoint.
        traffic.GlobalSpeed = 500f;
        var ai = traffic.People[0].GetComponent<ManAI>()!;
        var reached = 0;
        for (var i = 0; i < 20; i++)
        {
            var goal = ai.endPoint;
            ai.Move(0.02f);
            if (!ReferenceEquals(goal, ai.endPoint))
            {
                reached++;
                // The walker stops exactly on the waypoint it reaches; the rest of the step is not
                // carried over to the next stretch.
                Assert.Equal(goal!.Pos, ai.Transform.Position);
            }
        }

        Assert.Equal(20, reached);
    }

    [Fact]
    public void A_waypoint_whose_roads_were_cut_is_never_a_start_and_the_walk_stops_at_the_gap()
    {
        f.Place(8, 8);
        var corner = f.Network[6, 6]!;

        // The corner's two neighbours go without the corner being redrawn: its tile kind no longer matches the grid.
        f.Network[7, 6]!.Delete();
        f.Network[6, 7]!.Delete();
        // Twenty houses ask for the full 25 walkers, which gives the cut-off corner many chances
        // to be picked as a start by mistake.
        Houses = 20;
        traffic.spawnPeople();

        Assert.Contains(corner.Waypoint!, traffic.Waypoints);
        Assert.Empty(corner.Waypoint!.NeighborWayPoints);
        Assert.Equal(25, traffic.People.Count);
        Assert.All(traffic.People, p => Assert.NotEqual(corner.Waypoint.Pos, p.Transform.Position));
    }

    [Fact]
    public void A_walker_that_reaches_a_waypoint_with_no_links_left_logs_it_and_heads_back()
    {
        f.Place(8, 8);
        traffic.spawnPeople();
        var corner = f.Network[6, 6]!.Waypoint!;
        var from = corner.NeighborWayPoints[0];
        var man = f.Pieces.Take("Prefabs/Objects/MedievaLand/Characters/Citizen2", from.Pos, default)!;
        var ai = man.GetComponent<ManAI>()!;
        ai.Initialize(from, corner);
        // Links are held at both ends, so the corner is removed from its neighbours before its own
        // list is cleared. This comes after Initialize, so the walker is already on its way when
        // the links vanish.
        foreach (var n in corner.NeighborWayPoints.ToArray())
        {
            n.NeighborWayPoints.Remove(corner);
        }

        corner.NeighborWayPoints.Clear();
        for (var i = 0; i < 2000 && ReferenceEquals(ai.endPoint, corner); i++)
        {
            ai.Move(0.02f);
        }

        // With no neighbour to choose from, the walker falls back on the point it came from, and
        // the error in the log shows that this path was taken.
        Assert.Same(from, ai.endPoint);
        Assert.True(f.Construction.Host.Log.Contains(LogLevel.Error, "Wrong index"));
    }
}
