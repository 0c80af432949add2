/*
 * Floods a small walled ground with AreaRegionSaver in a headless host and checks which cells it
 * collects and what it writes to disk. AuthoringScene builds the host, walls and saver over one
 * temporary folder, which serves both as the host's content root and as the saver's output folder.
 * A test calls StartCheck, which only begins the flood; cells appear as the host runs frames, so
 * frames must pass before positions or probes are read. SaveData and Clear then act on the
 * collected cells, and the tests compare the saver's state, files and log afterwards.
 */
using Burgmark.Game.Tools;
using CityRecord = Burgmark.Game.City.City;

namespace Burgmark.Game.Tests.Tools;

/// <summary>An authoring scene: a 3 x 3 ground (cells 0..2) walled in by box colliders, and an enabled saver.</summary>
internal sealed class AuthoringScene : IDisposable
{
    private readonly TempFolder temp = new();

    /// <summary>
    /// The host must exist before the walls and the saver, because these scene objects are created
    /// without naming a scene and land in the current one.
    /// </summary>
    public AuthoringScene(int maxIterationsCount = 1000)
    {
        Folder = temp.Path;
        Host = new HeadlessHost(new HostOptions { ContentRoot = Folder });
        WallInTheGround();
        Saver = new SceneObject("AreaRegionSaver").AddComponent<AreaRegionSaver>();
        // Needed for a flood to start: with this off, StartCheck does nothing.
        Saver.IsEnabled = true;
        Saver.maxIterationsCount = maxIterationsCount;
        Saver.ContentFolder = Folder;
        // The ID goes into the file name in front of the area index: ID 7 with area 2 gives
        // Area72.txt.
        Saver.City = new CityRecord { Name = "Testburg7", ID = 7 };
    }

    public HeadlessHost Host { get; }

    public AreaRegionSaver Saver { get; }

    public string Folder { get; }

    /// <summary>
    /// Reads the container's children afresh on each use, accepted and refused probes alike.
    /// Without a container the result is empty, so it can be asked before a first flood.
    /// </summary>
    public IEnumerable<DebugBlock> Probes => Saver.Container?.Transform.Children.Select(c => c.SceneObject.GetComponent<DebugBlock>()!) ?? [];

    /// <summary>Runs frames until the flood ends; the number of frames it took.</summary>
    public int FloodToEnd() => Host.RunUntil(() => !Saver.IsChecking, 200);

    /// <summary>
    /// The host goes first, since the folder is its content root.
    /// </summary>
    public void Dispose()
    {
        Host.Dispose();
        temp.Dispose();
    }

    /// <summary>Box colliders on the ring of cells around the 3 x 3 ground (cells 0..2), in the current scene.</summary>
    public static void WallInTheGround()
    {
        // These two rows run from -1 to 3 and so include the corners; the sides below need only z
        // 0 to 2. That makes 10 + 6 = 16 walls with none doubled.
        for (var x = -1; x <= 3; x++)
        {
            Wall(x, -1);
            Wall(x, 3);
        }

        for (var z = 0; z <= 2; z++)
        {
            Wall(-1, z);
            Wall(3, z);
        }
    }

    private static void Wall(int x, int z)
    {
        var o = new SceneObject("Border");
        // Height 1.5 is also where accepted probes stand, so walls and taken cells block at the
        // same level.
        o.Transform.Position = new Vector3(x, 1.5f, z);
        o.AddComponent<BoxCollider>();
    }
}

public sealed class AreaRegionSaverTests
{
    /// <summary>
    /// The order is +x, -x, +z, -z around (1, 1). The y of a Vector2Int holds the world z.
    /// </summary>
    private static readonly Vector2Int[] FirstRing = [new(2, 1), new(0, 1), new(1, 2), new(1, 0)];
    /// <summary>
    /// Follows from applying the same probe order to FirstRing: (2, 1) yields (2, 2) and (2, 0),
    /// then (0, 1) yields (0, 2) and (0, 0). By then (1, 2) and (1, 0) find only taken cells and
    /// walls.
    /// </summary>
    private static readonly Vector2Int[] SecondRing = [new(2, 2), new(2, 0), new(0, 2), new(0, 0)];

    [Fact]
    public void The_flood_spreads_one_ring_per_frame_in_the_probe_order_and_stops_at_the_borders()
    {
        using var scene = new AuthoringScene();
        // The fractions are dropped, not rounded: (1.7, 1.9) starts in cell (1, 1), where rounding
        // would give (2, 2).
        scene.Saver.StartCheck(new Vector3(1.7f, 0, 1.9f));
        Assert.Empty(scene.Saver.positions);

        scene.Host.Frame();
        Assert.Equal([new Vector2Int(1, 1)], scene.Saver.positions);
        scene.Host.Frame();
        Assert.Equal([new(1, 1), .. FirstRing], scene.Saver.positions);
        scene.Host.Frame();
        Assert.Equal([new(1, 1), .. FirstRing, .. SecondRing], scene.Saver.positions);

        // All nine cells are known after the third frame; what remains of the flood may only meet
        // walls and taken cells, so the count must stay at 9.
        scene.FloodToEnd();
        Assert.Equal(9, scene.Saver.positions.Count);
        Assert.Equal(scene.Saver.positions.Count, scene.Saver.positions.Distinct().Count());

        // Accepted probes block their cell with their collider; every other probe keeps it off.
        var accepted = scene.Probes.Where(p => p._collider!.Enabled).ToList();
        // Both sides are sorted by x, then y, because this check is about the set of cells and not
        // the order of the container's children.
        Assert.Equal(scene.Saver.positions.OrderBy(c => (c.x, c.y)), accepted.Select(p => p.pos).OrderBy(c => (c.x, c.y)));
        Assert.All(accepted, p => Assert.Equal(new Vector3(p.pos.x, 1.5f, p.pos.y), p.Transform.Position));
        Assert.True(scene.Probes.Count() > accepted.Count);
    }

    /// <summary>
    /// The probe that reaches the limit is not accepted, so a limit of 6 leaves five cells, the
    /// centre and its four neighbours. With 1000 the walls end the flood first, at nine.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(6, 5)]
    [InlineData(1000, 9)]
    public void The_probe_limit_stops_the_flood_and_is_not_reset_by_a_new_one(int limit, int expectedCells)
    {
        using var scene = new AuthoringScene(limit);
        scene.Saver.StartCheck(new Vector3(1, 0, 1));
        scene.FloodToEnd();
        Assert.Equal(expectedCells, scene.Saver.positions.Count);

        // Clear frees the cells but leaves this counter running. A limit already reached therefore
        // gives no cells the second time, while 1000 still has room for all nine.
        var before = scene.Saver.currentIteration;
        scene.Saver.Clear();
        scene.Saver.StartCheck(new Vector3(1, 0, 1));
        scene.FloodToEnd();
        Assert.Equal(limit <= before ? 0 : expectedCells, scene.Saver.positions.Count);
        // The counter grows even when the second flood accepts nothing, as the refused probe is
        // counted too.
        Assert.True(scene.Saver.currentIteration > before);
    }

    [Fact]
    public void Cells_taken_by_an_earlier_flood_block_a_new_one_until_cleared()
    {
        using var scene = new AuthoringScene();
        scene.Saver.StartCheck(new Vector3(1, 0, 1));
        scene.FloodToEnd();
        // Cell (2, 2) still holds an accepted probe, so the new flood fails on its first cell. The
        // list ends up empty rather than keeping the nine old cells: a new start drops the list
        // but not the probes.
        scene.Saver.StartCheck(new Vector3(2, 0, 2));
        scene.FloodToEnd();
        Assert.Empty(scene.Saver.positions);
    }

    [Fact]
    public void A_disabled_saver_starts_nothing()
    {
        using var scene = new AuthoringScene();
        scene.Saver.IsEnabled = false;
        scene.Saver.StartCheck(new Vector3(1, 0, 1));
        // Gives a flood that had wrongly started the frames it would need to show cells.
        scene.Host.RunFrames(3);
        Assert.False(scene.Saver.IsChecking);
        Assert.Empty(scene.Saver.positions);
        Assert.Empty(scene.Probes);
    }

    [Fact]
    public void Saving_writes_the_area_file_the_game_reads_then_moves_to_the_next_area_and_clears()
    {
        using var scene = new AuthoringScene();
        scene.Saver.AreaIndex = 2;
        scene.Saver.StartCheck(new Vector3(1, 0, 1));
        scene.FloodToEnd();
        // Copied before saving, because a successful SaveData empties the saver's list.
        var found = scene.Saver.positions.ToList();

        var file = scene.Saver.SaveData();

        Assert.Equal(Path.Combine(scene.Folder, "PermanentData", "Cities", "Testburg7", "Area72.txt"), file);
        Assert.StartsWith("{\"Positions\":[{\"x\":1,\"y\":1},{\"x\":2,\"y\":1},", File.ReadAllText(file!), StringComparison.Ordinal);
        // The host reads from the same folder, by a path without extension, so this goes through
        // the loader the game uses.
        var text = scene.Host.Runtime.Resources.LoadText("PermanentData/Cities/Testburg7/Area72");
        Assert.NotNull(text);
        Assert.Equal(found, AreaPositionsData.Parse(text.Text, file!, out var problems));
        Assert.Empty(problems);
        Assert.Equal(3, scene.Saver.AreaIndex);
        Assert.Empty(scene.Saver.positions);
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(file)!, "*.tmp"));

        // Removed probes leave the scene only once a frame has run, unlike the positions, which
        // are empty at once.
        scene.Host.Frame();
        Assert.Empty(scene.Probes);
    }

    /// <summary>
    /// Name, city ID, area index, and whether to flood first. The first five rows have cells but a
    /// bad name or a negative number; the last has a good name and numbers but no cells.
    /// </summary>
    public static TheoryData<string, int, int, bool> Unsavable => new()
    {
        { "../Other", 7, 2, true },
        { "Test/burg", 7, 2, true },
        { string.Empty, 7, 2, true },
        { "Testburg7", -1, 2, true },
        { "Testburg7", 7, -1, true },
        { "Testburg7", 7, 2, false },
    };

    [Theory]
    [MemberData(nameof(Unsavable))]
    public void What_cannot_be_saved_is_refused_and_keeps_the_cells_and_the_area_number(string name, int cityId, int areaIndex, bool flood)
    {
        using var scene = new AuthoringScene();
        scene.Saver.City = new CityRecord { Name = name, ID = cityId };
        scene.Saver.AreaIndex = areaIndex;
        if (flood)
        {
            scene.Saver.StartCheck(new Vector3(1, 0, 1));
            scene.FloodToEnd();
        }

        var cells = scene.Saver.positions.Count;
        Assert.Null(scene.Saver.SaveData());

        Assert.Equal(areaIndex, scene.Saver.AreaIndex);
        Assert.Equal(cells, scene.Saver.positions.Count);
        // Not even a folder may be left behind, so the refusal has to come before anything is
        // created.
        Assert.Empty(Directory.GetFileSystemEntries(scene.Folder));
        Assert.Contains(scene.Host.Log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("AreaRegionSaver.SaveData", StringComparison.Ordinal));
    }

    [Fact]
    public void A_write_the_disk_refuses_keeps_the_cells_and_the_area_number()
    {
        using var scene = new AuthoringScene();
        // A file of this name makes it impossible to create the city's folder below it, so the
        // failure comes from the write itself and is logged by AreaFileWriter, not by SaveData's
        // own checks.
        File.WriteAllText(Path.Combine(scene.Folder, "PermanentData"), "a file where the folder should be");
        scene.Saver.StartCheck(new Vector3(1, 0, 1));
        scene.FloodToEnd();

        Assert.Null(scene.Saver.SaveData());

        Assert.Equal(0, scene.Saver.AreaIndex);
        Assert.Equal(9, scene.Saver.positions.Count);
        Assert.Contains(scene.Host.Log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("AreaFileWriter", StringComparison.Ordinal));
    }

    [Fact]
    public void Clearing_in_the_middle_of_a_flood_ends_it_and_removes_every_probe()
    {
        using var scene = new AuthoringScene();
        scene.Saver.StartCheck(new Vector3(1, 0, 1));
        // Two frames give the centre and the first ring, so the flood is still under way when
        // Clear comes.
        scene.Host.RunFrames(2);
        Assert.NotEmpty(scene.Saver.positions);

        scene.Saver.Clear();
        Assert.False(scene.Saver.IsChecking);
        // Lets the removed probes go, and would expose a flood that kept running after Clear.
        scene.Host.RunFrames(3);

        Assert.Empty(scene.Saver.positions);
        Assert.Empty(scene.Probes);

        // The container serves the next flood as before.
        scene.Saver.maxIterationsCount = int.MaxValue;
        // Starting in a corner must still reach all nine cells, with the start cell first in the
        // list.
        scene.Saver.StartCheck(new Vector3(0, 0, 2));
        scene.FloodToEnd();
        Assert.Equal(9, scene.Saver.positions.Count);
        Assert.Equal(new Vector2Int(0, 2), scene.Saver.positions[0]);
    }
}
