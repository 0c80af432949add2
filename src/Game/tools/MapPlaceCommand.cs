using System.CommandLine;
using Burgmark.Engine.Hosting;
using Burgmark.Game.City;
using Burgmark.Game.Scenes;
using Burgmark.Game.City.Resources;

namespace Burgmark.Game.Tools;

/// <summary>
/// The map editor as a command: the game is started headless on a save folder, the named city is opened, the map
/// editor takes up a resource of the chosen kind and drops it where the author says, registered as the game registers any map resource, and that
/// city's file is written. Nothing else of the saves changes.
/// </summary>
public static class MapPlaceCommand
{
    public static Command Create()
    {
        var dataDir = ToolOptions.Text("data-dir");
        var city = ToolOptions.Text("city");
        var type = ToolOptions.Text("type");
        var at = ToolOptions.WholeNumbers("at", 3);
        return ToolOptions.Define(
            "map-place",
            """
            map-place --data-dir DIR --city NAME --type wood|stone|wheat --at X,Y,Z
                Places a map resource in a city and writes the city's save file in DIR (the game must not be running).
            """,
            [dataDir, city, type, at],
            (result, output, error) => Run(
                result.GetRequiredValue(dataDir)!,
                result.GetRequiredValue(city)!,
                result.GetRequiredValue(type)!,
                result.GetRequiredValue(at),
                output,
                error));
    }

    public static int Run(string dataDir, string cityName, string typeText, int[] at, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(dataDir);
        ArgumentNullException.ThrowIfNull(at);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        if (!Enum.TryParse<CityResourceType>(typeText, ignoreCase: false, out var type) || !Enum.IsDefined(type))
        {
            throw new ToolOptionsException($"--type must be wood, stone or wheat, not '{typeText}'");
        }

        var logger = new Logger { MinimumLevel = LogLevel.Warning };
        var services = PlatformServices.CreateDesktop(DataPaths.InOneFolder(dataDir), logger);
        try
        {
            using var host = new HeadlessHost(new HostOptions { Services = services, DataFolder = dataDir });
            host.Runtime.MakeCurrent();
            return Place(host, cityName, type, new Vector3(at[0], at[1], at[2]), output, error);
        }
        finally
        {
            services.Shutdown();
        }
    }

    /// <summary>Opens the city in a started game and places the resource; 0 when the city file was written.</summary>
    public static int Place(HeadlessHost host, string cityName, CityResourceType type, Vector3 position, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        if (IngameScene.Current(host.Runtime) is null)
        {
            IngameScene.Register(host.Runtime);
            host.Runtime.Scenes.Load(IngameScene.Name);
            host.Frame();
        }

        var scene = IngameScene.Current(host.Runtime) ?? throw new InvalidOperationException("MapPlaceCommand: the game scene did not load");
        var city = scene.World.AllCities.FirstOrDefault(c => string.Equals(c.Name, cityName, StringComparison.Ordinal));
        if (city is null)
        {
            error.WriteLine($"Burgmark.Tools: there is no city {cityName}");
            return 1;
        }

        if (!city.IsUnlocked)
        {
            error.WriteLine($"Burgmark.Tools: {cityName} is locked; a locked city has no save to hold the resource");
            return 1;
        }

        if (!ReferenceEquals(World.CurrentCity, city))
        {
            scene.Progress.ChangeCity(city);
        }

        var before = CityResources.Current.cityResourceList.Count;
        var editor = new SceneObject("MapEditor").AddComponent<MapEditor>();
        editor.ChoseObject(type);
        editor.currentMapElementTrasnfer?.PlaceAt(position);
        SceneObject.Destroy(editor.SceneObject);
        if (CityResources.Current.cityResourceList.Count == before)
        {
            error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Burgmark.Tools: {type} could not be placed at {position} in {cityName} (outside the grid or on a taken cell)"));
            return 1;
        }

        scene.Progress.SaveCityProgress(city);

        // The game closing after the tool would save everything in the tool's name: only the city's file may change.
        scene.Progress.settings.CanSaveProgress = false;
        var placed = CityResources.Current.cityResourceList[^1];
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{cityName}: {placed}; {city.cityResources.Count} map resources saved"));
        return 0;
    }
}
