using Burgmark.Game.City;
using Burgmark.Game.Geometry.Environment;
using Burgmark.Game.Geometry.Pieces;
using Burgmark.Game.Geometry.Roads;
using Burgmark.Game.Kernel.Pools;
using CityRecord = Burgmark.Game.City.City;

namespace Burgmark.Game.Scenes;

/// <summary>
/// What the start city's opening would otherwise make in the frame that leaves the loading screen, made ahead while the
/// loading screen waits, a small slice a frame: the land and sea round the city's grid, its country's road tiles, and
/// the meshes of the building pieces its pools are filled with. Only what follows from the shipped content is made: the opening still reads the
/// saves, builds the blocks and places everything itself, and takes up what was made ahead where it fits (an opening of
/// another city, or in another graphics mode, makes its own). The city made ahead is the one a first start opens.
/// </summary>
public static class StartCityPreparation
{
    /// <summary>Piece meshes made in one step: two or three milliseconds of work, so the loading screen stays smooth.</summary>
    public const int MeshesPerStep = 24;

    /// <summary>The city a first start opens: the first city of the first country that has one.</summary>
    public static CityRecord? LikelyStartCity(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        foreach (var country in world.Countries)
        {
            if (country?.Cities is { Count: > 0 } cities && cities[0] is { } city)
            {
                return city;
            }
        }

        return null;
    }

    /// <summary>The preparation's steps for the scene's world; each makes one land mesh or a few piece meshes.</summary>
    public static IEnumerable<object?> Steps(IngameScene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var runtime = scene.Runtime;
        if (LikelyStartCity(scene.World) is not { } city)
        {
            yield break;
        }

        foreach (var step in PreparedLand.Prepare(runtime, city))
        {
            yield return step;
        }

        // The country's road tiles and street tree, small meshes every road ring of the opening lays.
        if (Array.IndexOf(RoadMeshes.Countries, city.CountryName) >= 0)
        {
            foreach (var kind in Enum.GetValues<Road.types>())
            {
                RoadMeshes.Tile(runtime, kind, city.CountryName);
            }

            RoadMeshes.StreetTree(runtime);
            yield return null;
        }

        var made = 0;
        foreach (var entry in PiecesPooledIn(runtime.Resources, city.CountryName))
        {
            if (runtime.Resources.HasAsset(PieceLibrary.MeshCachePrefix + entry.Path))
            {
                continue;
            }

            PieceLibrary.MeshOf(runtime.Resources, entry);
            if (++made % MeshesPerStep == 0)
            {
                yield return null;
            }
        }
    }

    /// <summary>The building pieces among the templates a country's pools hold (the interface's templates too), in list order.</summary>
    public static IEnumerable<PieceEntry> PiecesPooledIn(ResourceStore resources, string? countryName)
    {
        ArgumentNullException.ThrowIfNull(resources);
        var paths = new List<string>(PrefabsList.Load(resources, PoolController.UiListName) ?? new List<string>());
        if (countryName is not null && PrefabsList.Load(resources, countryName) is { } country)
        {
            paths.AddRange(country);
        }

        var pieces = new Dictionary<string, PieceEntry>(StringComparer.Ordinal);
        foreach (var entry in PieceLibrary.Catalogue())
        {
            if (entry.Kind != PieceKind.Placeholder)
            {
                pieces.TryAdd(entry.Path, entry);
            }
        }

        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var path in paths)
        {
            if (seen.Add(path) && pieces.TryGetValue(path, out var entry))
            {
                yield return entry;
            }
        }
    }
}
