/*
 * Checks the flood that collects an area's ground cells, first by itself and then through
 * ToolCommands.Run, whose area-flood command writes them where the game reads them. AreaFlood
 * takes a test for one cell and a probe limit, so the same search runs over drawn text and over a
 * scene's colliders. The map-place command is checked by saving into a data folder and launching
 * the game on that folder again. Exit codes carry the outcome: 0 for done, 1 for something that
 * cannot be placed, 2 for a command line refused with the usage.
 */
using Burgmark.Game.Tools;
using Burgmark.Game.Tools.Areas;

namespace Burgmark.Game.Tests.Tools.Areas;

public sealed class AreaFloodTests
{
    /// <summary>
    /// x is the column and z the row counted from the top, both from 0. The wall in column 3 parts
    /// rows 1 and 2, and row 3 joins the halves, which makes 4 + 4 + 5 = 13 ground cells.
    /// </summary>
    private const string Map = """
        #######
        #..#..#
        #..#..#
        #.....#
        #######
        """;

    [Fact]
    public void Flood_fills_the_ground_inside_the_borders_ring_by_ring()
    {
        var flood = new AreaFlood(AreaFlood.MapTest(Map), 10_000);
        // The start is cut down to its cell, not rounded: 1.9 would round to column 2, yet the
        // first cell is (1, 1).
        var cells = flood.StartCheck(new Vector3(1.9f, 1, 1.2f));

        Assert.Equal(13, cells.Count);
        Assert.Equal(cells.Count, cells.Distinct().Count());
        Assert.Equal(new Vector2Int(1, 1), cells[0]);
        // The first ring, in the order right, left, forward, back (left and back are borders).
        Assert.Equal(new Vector2Int(2, 1), cells[1]);
        Assert.Equal(new Vector2Int(1, 2), cells[2]);
        Assert.DoesNotContain(new Vector2Int(3, 1), cells);
        // Cell (5, 1) lies behind the wall and is reached only by way of row 3.
        Assert.Contains(new Vector2Int(5, 1), cells);
        Assert.False(flood.HitLimit);
    }

    /// <summary>
    /// The start costs a probe too, and the probe that reaches the limit finds nothing. With 6,
    /// five probes count: the start, right, left, forward and back, of which (1, 1), (2, 1) and (1,
    /// 2) are ground. With 2 only the start is found, with 1 not even that.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(6, 3)]
    public void The_probe_limit_cuts_the_flood_and_is_never_reset(int limit, int expectedCells)
    {
        var flood = new AreaFlood(AreaFlood.MapTest(Map), limit);
        Assert.Equal(expectedCells, flood.StartCheck(new Vector3(1, 1, 1)).Count);
        Assert.True(flood.HitLimit);
        // Cell (4, 1) is ground, but the count carries over from the first call on this object. A
        // fresh search needs a new AreaFlood.
        Assert.Empty(flood.StartCheck(new Vector3(4, 1, 1)));
    }

    /// <summary>
    /// A bad start gives an empty list and no exception, so callers have to look at the count.
    /// </summary>
    [Fact]
    public void A_start_on_a_border_or_outside_the_map_finds_nothing()
    {
        var flood = new AreaFlood(AreaFlood.MapTest(Map), 1000);
        Assert.Empty(flood.StartCheck(new Vector3(0, 1, 0)));
        Assert.Empty(flood.StartCheck(new Vector3(-3, 1, 40)));
    }

    [Fact]
    public void Border_colliders_of_a_scene_stop_the_flood_like_the_map()
    {
        using var host = new HeadlessHost();
        AuthoringScene.WallInTheGround();

        var flood = new AreaFlood(AreaFlood.OverlapTest(PhysicsWorld.Of(host.Runtime)), 1000);
        var cells = flood.StartCheck(new Vector3(1, 1, 1));
        // The walls leave a square of three by three cells, 0 to 2 both ways. The y of a found
        // cell holds the scene's z.
        Assert.Equal(9, cells.Count);
        Assert.All(cells, c => Assert.InRange(c.x, 0, 2));
        Assert.All(cells, c => Assert.InRange(c.y, 0, 2));
    }

    [Fact]
    public void The_command_writes_an_area_file_the_game_reads()
    {
        using var temp = new TempFolder();
        var dir = temp.Path;
        var map = Path.Combine(dir, "map.txt");
        File.WriteAllText(map, Map);
        var content = Path.Combine(dir, "content");
        var output = new StringWriter();
        var error = new StringWriter();
        var code = ToolCommands.Run(
            ["area-flood", "--map", map, "--start", "4,3", "--city", "Testburg7", "--city-id", "7", "--area", "2", "--content", content],
            output,
            error);

        Assert.Equal(0, code);
        var file = Path.Combine(content, "PermanentData", "Cities", "Testburg7", "Area72.txt");
        var cells = AreaPositionsData.Parse(File.ReadAllText(file), file, out var problems);
        Assert.Empty(problems);
        Assert.Equal(13, cells.Count);
        // The file keeps the order of the flood, so the start comes first.
        Assert.Equal(new Vector2Int(4, 3), cells[0]);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(".json")]
    [InlineData(".txt")]
    public void The_written_area_file_is_the_one_the_game_reads_whatever_file_the_area_had_before(string? earlier)
    {
        using var temp = new TempFolder();
        var dir = temp.Path;
        var map = Path.Combine(dir, "map.txt");
        File.WriteAllText(map, Map);
        var content = Path.Combine(dir, "content");
        var folder = Path.Combine(content, "PermanentData", "Cities", "Testburg7");
        Directory.CreateDirectory(folder);
        if (earlier is not null)
        {
            // The earlier file holds a single cell, so the 13 positions read below can only come
            // from the new one.
            File.WriteAllText(Path.Combine(folder, "Area72" + earlier), "{\"Positions\":[{\"x\":1,\"y\":1}]}");
        }

        Assert.Equal(0, ToolCommands.Run(
            ["area-flood", "--map", map, "--start", "4,3", "--city", "Testburg7", "--city-id", "7", "--area", "2", "--content", content],
            TextWriter.Null,
            TextWriter.Null));

        // An earlier Area72.json must be gone, not just outnumbered, and an earlier Area72.txt is
        // replaced. Two files for one area would leave it open which of them the game reads.
        Assert.Equal(new[] { "Area72.txt" }, Directory.GetFiles(folder).Select(f => Path.GetFileName(f)).ToArray());
        using var host = new Burgmark.Engine.Hosting.HeadlessHost(new Burgmark.Engine.Hosting.HostOptions { ContentRoot = content });
        // The area model below is given only ids and a name, no path, so the host with this
        // content root has to be current before Positions is read.
        host.Runtime.MakeCurrent();
        var area = new AreaModel { Id = 2, City = new Burgmark.Game.City.City { Name = "Testburg7", ID = 7 } };
        Assert.Equal(13, area.Positions.Count);
        Assert.Equal(new Vector2Int(4, 3), area.Positions[0]);
    }

    /// <summary>
    /// In turn: a start with one number instead of two, a city name that would lead out of the
    /// cities' folder, missing options and an unknown command.
    /// </summary>
    [Theory]
    [InlineData("area-flood", "--map", "m.txt", "--start", "1", "--city", "A", "--city-id", "0", "--area", "0")]
    [InlineData("area-flood", "--map", "m.txt", "--start", "1,1", "--city", "../x", "--city-id", "0", "--area", "0")]
    [InlineData("area-flood", "--start", "1,1")]
    [InlineData("no-such-tool")]
    public void A_wrong_command_line_is_refused_with_the_usage(params string[] args)
    {
        var error = new StringWriter();
        Assert.Equal(2, ToolCommands.Run(args, TextWriter.Null, error));
        Assert.Contains("Usage", error.ToString(), StringComparison.Ordinal);
    }
}

public sealed class MapPlaceToolTests
{
    [Fact]
    public void The_map_editor_command_saves_a_resource_the_game_shows_and_changes_no_other_file()
    {
        using var folder = new TempFolder();
        // The game is launched and quit once so that PlayerData.txt exists before its bytes are
        // taken for the comparison.
        using (var game = new Burgmark.Game.Tests.Persistence.GameLaunch(folder.Path))
        {
            game.Quit();
        }

        var player = File.ReadAllBytes(folder.File("PlayerData.txt"));
        var output = new StringWriter();
        var error = new StringWriter();
        var code = ToolCommands.Run(["map-place", "--data-dir", folder.Path, "--city", "Ashford0", "--type", "stone", "--at", "5,1,6"], output, error);

        Assert.True(code == 0, error.ToString());
        Assert.Equal(player, File.ReadAllBytes(folder.File("PlayerData.txt")));
        // A second launch on the same folder has only the saved files to go by, so the resource it
        // shows must have been written by the command.
        using var again = new Burgmark.Game.Tests.Persistence.GameLaunch(folder.Path);
        var placed = Assert.Single(Burgmark.Game.City.Resources.CityResources.Current.cityResourceList);
        // The place is given as x,y,z, and only x and z are compared: 5,1,6 becomes (5, 6).
        Assert.Equal((Burgmark.Game.City.Resources.CityResourceType.stone, new Vector2Int(5, 6)), (placed.type, new Vector2Int(placed.inGridPosition.x, placed.inGridPosition.z)));
    }

    /// <summary>
    /// These command lines are well formed, so the refusal is code 1 with a message, not code 2
    /// with the usage.
    /// </summary>
    [Theory]
    [InlineData("Nowhere9", "wood", "5,1,6")]
    [InlineData("Kingsbridge2", "wood", "5,1,6")]
    [InlineData("Ashford0", "wood", "900,1,6")]
    public void The_map_editor_command_refuses_what_it_cannot_place(string city, string type, string at)
    {
        using var folder = new TempFolder();
        var error = new StringWriter();
        Assert.Equal(1, ToolCommands.Run(["map-place", "--data-dir", folder.Path, "--city", city, "--type", type, "--at", at], TextWriter.Null, error));
        Assert.Contains("Burgmark.Tools:", error.ToString(), StringComparison.Ordinal);
    }
}
