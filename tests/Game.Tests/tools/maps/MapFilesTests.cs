/*
 * Parses the drawn city maps and compares what they yield with the content folder and with the
 * world that WorldContent builds. MapOf finds a map through RepositoryRoot, CityMap.Parse reads
 * it, and Files gives pairs of relative path and text. Faults come in two kinds: Parse throws on
 * text it cannot read, while Problems lists what is wrong with a map that did parse. The
 * constructor makes the host current before a test builds a world from its resources.
 */
using Burgmark.Game.Geometry.Environment;
using Burgmark.Game.Tools.Maps;

namespace Burgmark.Game.Tests.Tools.Maps;

/// <summary>
/// The cities' maps (content-src/maps) and the files made from them: the shipped area files and layouts must be what the
/// maps give, the world's signs must stand where the maps put them, and a malformed map is refused with its line.
/// Run with BURGMARK_WRITE_MAPS=1 to write the files from the maps instead of checking them.
/// </summary>
public sealed class MapFilesTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so tests do not share a host.
    /// </summary>
    private readonly HeadlessHost host = new();

    public MapFilesTests()
    {
        host.Runtime.MakeCurrent();
    }

    public void Dispose() => host.Dispose();

    public static string RepositoryRoot
    {
        get
        {
            // Climbs from the folder of the test binaries until one holds the solution file, so
            // the tests do not depend on the working directory. Past the drive's root Parent is
            // null and the loop ends in the exception.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Burgmark.sln")))
                {
                    return dir.FullName;
                }
            }

            throw new DirectoryNotFoundException("MapFilesTests: the repository root (Burgmark.sln) is not above " + AppContext.BaseDirectory);
        }
    }

    public static CityMap MapOf(string cityName)
    {
        var path = Path.Combine(RepositoryRoot, "content-src", "maps", cityName + ".txt");
        // The path goes along as the name that parse errors put before the line number.
        return CityMap.Parse(File.ReadAllText(path), path);
    }

    [Fact]
    public void Every_city_has_a_map_and_its_files_are_what_the_map_gives()
    {
        var world = WorldContent.CreateWorld(host.Runtime.Resources);
        // When writing, nothing is added to the stale list and the last assertion passes. The
        // checks of problems and grid size still run first, so a faulty map stops the test before
        // its own files are written, though those of earlier cities already are.
        var write = Environment.GetEnvironmentVariable("BURGMARK_WRITE_MAPS") == "1";
        var stale = new List<string>();
        foreach (var city in world.AllCities)
        {
            var map = MapOf(city.Name);
            Assert.Empty(map.Problems(city.Name));
            Assert.Equal((city.GridSize.x, city.GridSize.z), (map.GridSize.x, map.GridSize.z));
            foreach (var (relative, text) in map.Files(city.Name, city.ID))
            {
                var file = Path.Combine(RepositoryRoot, "content", relative);
                if (write)
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                    File.WriteAllText(file, text);
                }
                else if (!File.Exists(file) || File.ReadAllText(file) != text)
                {
                    // Stale files are gathered instead of failing at the first, so that one run
                    // names them all.
                    stale.Add(relative);
                }
            }
        }

        Assert.True(stale.Count == 0, "made from the maps but not shipped as they are (BURGMARK_WRITE_MAPS=1 rewrites them): " + string.Join(", ", stale));
    }

    [Fact]
    public void The_worlds_areas_and_signs_are_the_maps()
    {
        var world = WorldContent.CreateWorld(host.Runtime.Resources);
        foreach (var city in world.AllCities)
        {
            var map = MapOf(city.Name);
            // Areas gives the initial area first. The city keeps that one apart as InitialArea, so
            // it is skipped here and checked on the next line. The order of the others counts as
            // well.
            Assert.Equal(map.Areas().Skip(1), city.Areas.Select(a => a.Model.Id));
            Assert.Equal(CityMap.InitialAreaId, city.InitialArea.Id);
            foreach (var area in city.Areas.Select(a => a.Model))
            {
                var sign = map.Signs[area.Id];
                // A sign is a flat cell whose y is the world's z, and entrances stand at height 1.
                Assert.Equal(new System.Numerics.Vector3(sign.x, 1, sign.y), area.EntrancePosition);
            }
        }
    }

    [Fact]
    public void An_obstacle_stands_on_the_area_around_it_and_is_left_out_of_its_cells()
    {
        // The first grid number is the count of columns, the last that of rows. Rows carry their
        // own z and are drawn from the highest down, so the bottom line is row 0. R is thus the
        // cell (2, 1) and T the cell (2, 2).
        var map = CityMap.Parse(
            """
            grid 6 3 4
            sign 0 4 1
            map
             3  ######
             2  #.T.0#
             1  #.R.0#
             0  ~~H~~~
            """,
            "test");

        Assert.Equal(new[] { 99, 0 }, map.Areas());
        Assert.Equal(new[] { new Vector2Int(1, 1), new Vector2Int(3, 1), new Vector2Int(1, 2), new Vector2Int(3, 2) }, map.CellsOf(99));
        var layout = map.Layout();
        // Both obstacles have a dot to the left and right, which gives them area 99, though
        // CellsOf(99) above leaves their own cells out.
        Assert.Equal(
            new[] { ("Rock", 2, 1, 99), ("Tree", 2, 2, 99) },
            layout.Obstacles.Select(o => (o.Kind, o.x, o.y, o.Area)));
        Assert.Equal(new[] { new Vector2Int(2, 0) }, layout.Docks);
        // The dock counts as water too: five ~ cells and the H make six.
        Assert.Equal(6, layout.Water.Count);
        // The ten # cells: six in row 3 and two each in rows 2 and 1.
        Assert.Equal(12 - 2, layout.Border.Count);

        // The layout reads back as it was written.
        var again = EnvironmentLayout.Parse(layout.ToJson(), "layout", out var problems);
        Assert.Empty(problems);
        Assert.Equal(layout.ToJson(), again.ToJson());
    }

    [Theory]
    [InlineData("grid 3 3 2\nmap\n 1  ...\n 0  ..\n", "test:4: row 0 has 2 cells, not 3")]
    [InlineData("grid 3 3 2\nmap\n 1  ...\n 1  ...\n", "row 1 is drawn twice")]
    [InlineData("grid 3 3 2\nmap\n 1  ...\n", "row 0 is missing")]
    [InlineData("grid 3 3 2\nmap\n 1  ...\n 0  .x.\n", "'x' at (1, 0) is no map character")]
    [InlineData("map\n 0  ...\n", "no grid size before the map")]
    [InlineData("grid 3 3 2\nlevel 4\nmap\n", "test:2: \"level 4\" is neither a grid, a sign nor the start of the map")]
    public void A_malformed_map_is_refused_naming_its_line(string text, string message)
    {
        var e = Assert.Throws<FormatException>(() => CityMap.Parse(text, "test"));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_sign_off_its_area_and_an_obstacle_between_two_areas_are_problems()
    {
        // The only row reads: (0, 0) initial area, (1, 0) tree, (2, 0) and (3, 0) area 0. The sign
        // of area 0 thus stands on the initial area, and the tree has a different area on either
        // side. Both are found only by Problems, as the text itself parses.
        var map = CityMap.Parse("grid 4 3 1\nsign 0 0 0\nmap\n 0  .T00\n", "test");
        var problems = map.Problems("test");
        Assert.Contains("test: the sign of area 0 at (0, 0) is not on that area", problems);
        Assert.Contains("test: the obstacle at (1, 0) stands on no single area", problems);
    }
}
