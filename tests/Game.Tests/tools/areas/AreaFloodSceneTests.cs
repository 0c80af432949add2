/*
 * Runs the area-flood command on a map drawn as text and compares the file it writes with what
 * AreaFlood returns for the same map, start and limit. A case writes the map into the temporary
 * folder, and the command's content folder lies beneath it too. The exit code tells a written file
 * (0) from a start that finds no ground (1).
 */
using Burgmark.Game.Tools;
using Burgmark.Game.Tools.Areas;

namespace Burgmark.Game.Tests.Tools.Areas;

public sealed class AreaFloodSceneTests : IDisposable
{
    // Ragged rows and an opening on the map's edge: the outside of the map must hold the flood like a border.
    private const string Map = """
        #########
        #...#....
        #.#.#.##
        #...T..X#
        ##^##...
        """;

    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// The last case's limit of 9 probes cuts the flood short. The command still returns 0 and
    /// writes the part that was found.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 100_000)]
    [InlineData(6, 3, 100_000)]
    [InlineData(7, 1, 100_000)]
    [InlineData(1, 1, 9)]
    public void The_command_writes_the_cells_of_the_map_flood_in_the_order_found(int x, int z, int max)
    {
        var mapFile = temp.Combine("map.txt");
        File.WriteAllText(mapFile, Map);
        var expected = new AreaFlood(AreaFlood.MapTest(Map), max).StartCheck(new Vector3(x, 1, z));
        Assert.Equal(0, Run(mapFile, $"{x},{z}", max));
        // The file name joins the city id and the area: 4 and 3 give Area43.
        var file = temp.Combine("content", "PermanentData", "Cities", "Testburg4", "Area43.txt");
        Assert.Equal(expected, AreaPositionsData.Parse(File.ReadAllText(file), file, out _));
    }

    /// <summary>
    /// The starts are a border corner, the T in row 3 and a point outside the map.
    /// </summary>
    [Theory]
    [InlineData("0,0")]
    [InlineData("4,3")]
    [InlineData("-5,40")]
    public void A_start_off_the_ground_writes_nothing(string start)
    {
        var mapFile = temp.Combine("map.txt");
        File.WriteAllText(mapFile, Map);
        Assert.Equal(1, Run(mapFile, start, 100_000));
        // Not even the content folder may exist, so the refusal has to come before any output is
        // prepared.
        Assert.False(Directory.Exists(temp.Combine("content")));
    }

    [Fact]
    public void A_flood_cut_short_by_the_probe_limit_says_so()
    {
        var mapFile = temp.Combine("map.txt");
        File.WriteAllText(mapFile, Map);
        var error = new StringWriter();
        // A cut flood is a warning, not a failure: the code stays 0 and only the error writer
        // tells of it.
        Assert.Equal(0, ToolCommands.Run(
            ["area-flood", "--map", mapFile, "--start", "1,1", "--city", "Testburg4", "--city-id", "4", "--area", "3", "--content", temp.Combine("content"), "--max-iterations", "5"],
            TextWriter.Null,
            error));
        Assert.Contains("stopped at 5 probes", error.ToString(), StringComparison.Ordinal);
    }

    private int Run(string mapFile, string start, int max) =>
        ToolCommands.Run(
            ["area-flood", "--map", mapFile, "--start", start, "--city", "Testburg4", "--city-id", "4", "--area", "3", "--content", temp.Combine("content"), "--max-iterations", max.ToString(System.Globalization.CultureInfo.InvariantCulture)],
            TextWriter.Null,
            TextWriter.Null);
}
