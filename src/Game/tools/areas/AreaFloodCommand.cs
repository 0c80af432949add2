/*
 * Floods a text map from a start cell and saves the reached cells as an area position file. Run
 * checks the arguments and the start cell, has BuildScene turn the map into colliders plus a
 * saver, fills in the saver's settings, lets Flood run the host's frames, and finally calls
 * SaveData. The steps share one HeadlessHost and one AreaRegionSaver, so their order matters: the
 * scene and the settings must be in place before the flood, and the flood must end before saving.
 */
using System.CommandLine;
using Burgmark.Engine.Hosting;
using CityRecord = Burgmark.Game.City.City;

namespace Burgmark.Game.Tools.Areas;

/// <summary>
/// The area region saver as a command: the text map becomes an authoring scene with border colliders, the saver floods
/// it frame by frame from the start cell and writes the area's position file.
/// </summary>
public static class AreaFloodCommand
{
    /// <summary>
    /// Counts probes, not cells. By AreaFlood's counting an area of N cells costs 4N + 1 probes,
    /// one for the start and four for each accepted cell, so this covers 24,999 cells.
    /// </summary>
    public const int DefaultMaxIterations = 100_000;

    /// <summary>
    /// Options made without a fallback are required, so only --content and --max-iterations may be
    /// left out.
    /// </summary>
    public static Command Create()
    {
        var map = ToolOptions.Text("map");
        var start = ToolOptions.WholeNumbers("start", 2);
        var city = ToolOptions.Text("city");
        var cityId = ToolOptions.WholeNumber("city-id");
        var area = ToolOptions.WholeNumber("area");
        var content = ToolOptions.Content();
        var max = ToolOptions.WholeNumber("max-iterations", DefaultMaxIterations);
        return ToolOptions.Define(
            "area-flood",
            """
            area-flood --map FILE --start X,Z --city NAME --city-id N --area N [--content DIR] [--max-iterations N]
                Builds an authoring scene from a city map (a box collider on each border cell), floods its ground
                from a start cell frame by frame until the borders stop it, and writes the cells as the area
                position file DIR/PermanentData/Cities/NAME/Area<city-id><area>.txt. NAME is letters and digits.
                The map has one line per grid row z (the first line is z = 0), one character per column x:
                '#' or any of "TRX^" blocks the flood, anything else is ground; outside the map is border.
            """,
            [map, start, city, cityId, area, content, max],
            (result, output, error) => Run(
                result.GetRequiredValue(map)!,
                result.GetRequiredValue(start),
                result.GetRequiredValue(city)!,
                result.GetValue(cityId),
                result.GetValue(area),
                result.GetValue(content) ?? ToolCommands.FindRepositoryContent(),
                result.GetValue(max),
                output,
                error));
    }

    public static int Run(string mapFile, int[] start, string city, int cityId, int area, string content, int max, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(mapFile);
        ArgumentNullException.ThrowIfNull(start);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        // The city name becomes a folder in the output path; allowing only letters and digits
        // keeps separators and dots out of it. The empty test is needed because All is true for an
        // empty string.
        if (string.IsNullOrEmpty(city) || !city.All(char.IsLetterOrDigit) || cityId < 0 || area < 0)
        {
            throw new ToolOptionsException("--city must be letters and digits and --city-id and --area must not be negative");
        }

        if (max <= 0)
        {
            throw new ToolOptionsException("--max-iterations must be positive");
        }

        var map = File.ReadAllText(mapFile);
        var isBlocked = AreaFlood.MapTest(map);
        // MapTest also reports cells outside the map as blocked, so this catches a start beyond
        // the edges before any scene is built.
        if (isBlocked(start[0], start[1]))
        {
            error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Burgmark.Tools: ({start[0]}, {start[1]}) is not ground in {mapFile}; nothing written"));
            return 1;
        }

        using var host = new HeadlessHost(new HostOptions { ContentRoot = content });
        var saver = BuildScene(host, map, isBlocked);
        saver.City = new CityRecord { Name = city, ID = cityId };
        saver.AreaIndex = area;
        saver.maxIterationsCount = max;
        saver.ContentFolder = content;
        Flood(host, saver, new Vector3(start[0], 1, start[1]));
        // Only a warning: the cells found so far are still saved, and the exit code can still be
        // 0.
        if (saver.currentIteration >= max)
        {
            error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Burgmark.Tools: the flood stopped at {max} probes; the area may be cut short"));
        }

        var cells = saver.positions.Count;
        var file = saver.SaveData();
        // A null file name means nothing was saved; the reasons are in the host's log, so its
        // error lines are copied to the user.
        if (file is null)
        {
            foreach (var line in host.Log.Lines.Where(l => l.Level >= LogLevel.Error).Select(l => l.Message))
            {
                error.WriteLine("Burgmark.Tools: " + line);
            }

            return 1;
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{file}: {cells} cells"));
        return 0;
    }

    /// <summary>
    /// The authoring scene of a text map: a box collider on every border cell next to the ground (the map's outside
    /// counts as border, so the flood cannot run away), and an enabled area region saver.
    /// </summary>
    public static AreaRegionSaver BuildScene(HeadlessHost host, string map, Func<int, int, bool> isBlocked)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(map);
        ArgumentNullException.ThrowIfNull(isBlocked);
        // The scene objects below are created without naming a host, so its runtime has to be
        // current first.
        host.Runtime.MakeCurrent();
        ToolMode.Set(host.Runtime, true);
        var rows = map.Replace("\r", string.Empty, StringComparison.Ordinal).Split('\n');
        var width = rows.Max(r => r.Length);
        var borders = new SceneObject("Borders");
        // Both loops run one cell past the map on each side, so three rows give z from -1 to 3.
        // Without that frame, ground at the map's edge would have no wall beside it.
        for (var z = -1; z <= rows.Length; z++)
        {
            for (var x = -1; x <= width; x++)
            {
                // A wall is needed only where a blocked cell touches ground on one of its four
                // sides, as the flood takes no diagonal steps. In the one-line map "##." the cell
                // x = 1 gets a wall, while x = 0 has only blocked neighbours and gets none.
                if (isBlocked(x, z) && (!isBlocked(x + 1, z) || !isBlocked(x - 1, z) || !isBlocked(x, z + 1) || !isBlocked(x, z - 1)))
                {
                    var wall = new SceneObject("Border", borders.Transform);
                    // 1.5 is the height at which AreaFlood.OverlapTest centres its probe box.
                    wall.Transform.Position = new Vector3(x, 1.5f, z);
                    wall.AddComponent<BoxCollider>();
                }
            }
        }

        var saver = new SceneObject("AreaRegionSaver").AddComponent<AreaRegionSaver>();
        saver.IsEnabled = true;
        return saver;
    }

    /// <summary>Starts the flood and runs frames until it has spread as far as it goes; returns the frames run.</summary>
    public static int Flood(HeadlessHost host, AreaRegionSaver saver, Vector3 startPos)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(saver);
        host.Runtime.MakeCurrent();
        saver.StartCheck(startPos);

        // Every frame with a waiting probe takes at least one probe step, so the step limit bounds the frames.
        var limit = (long)saver.maxIterationsCount - saver.currentIteration + 2;
        var frames = 0;
        // The frame limit ends the loop even if the saver never reports that it is done. It is
        // computed as a long because adding 2 to a step limit near int.MaxValue would overflow an
        // int.
        while (saver.IsChecking && frames < limit)
        {
            host.Frame();
            frames++;
        }

        return frames;
    }
}
