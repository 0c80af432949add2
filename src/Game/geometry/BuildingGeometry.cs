using Burgmark.Game.City.Construction;
using Burgmark.Game.Geometry.Pieces;

namespace Burgmark.Game.Geometry;

/// <summary>
/// Wires the building geometry into a game: the piece library's templates in the runtime's resources (before the pools
/// of a city are built, so they can be prefilled), and the styles and the batcher on the construction site.
/// </summary>
public static class BuildingGeometry
{
    /// <summary>Registers the piece library once per runtime; later calls do nothing.</summary>
    public static void RegisterPieces(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (!runtime.Resources.TemplateExists(PiecePaths.EmptyPath))
        {
            PieceLibrary.Register(runtime.Resources);
        }
    }

    /// <summary>Draws the site's blocks with the building styles and shows its finished buildings as combined chunks.</summary>
    public static (BuildingStyleDrawer Drawer, BuildingMeshBatcher Batcher) Install(GameRuntime runtime, ConstructionSite site, MaterializerContext? context = null)
    {
        ArgumentNullException.ThrowIfNull(site);
        RegisterPieces(runtime);
        var drawer = new BuildingStyleDrawer(context);
        var batcher = new BuildingMeshBatcher();
        site.Drawer = drawer;
        site.MeshBatcher = batcher;
        return (drawer, batcher);
    }
}
