using Burgmark.Engine.Rendering;
using Burgmark.Game.City;
using Burgmark.Game.City.Placement;
using Burgmark.Game.Kernel;
using CityRecord = Burgmark.Game.City.City;
using Burgmark.Game.Geometry.Pieces;

namespace Burgmark.Game.Scenes;

/// <summary>
/// The open city's ground until the environment lays its own: the buildable cells of the city (tagged "Ground", on
/// the ground layer, their top at <see cref="GroundTop"/>) drawn as grass on an island of earth, and the level plane
/// a dragged block is aimed along.
/// </summary>
public sealed class CityGround : Component
{
    /// <summary>Where the pointer meets the ground: a block's grid position is this plus a half.</summary>
    public const float GroundTop = 0.5f;

    /// <summary>The drawn grass surface.</summary>
    public const float SurfaceY = 0.4f;

    private CellSetCollider? cells;
    private MeshFilter? drawn;

    /// <summary>Lays the city's buildable cells (shown) or takes them away (hidden).</summary>
    public void Display(CityRecord? city, bool show)
    {
        cells ??= Build();
        var available = show && city is not null ? city.AvailableCells.Select(c => (c.x, c.y)).Distinct().ToList() : [];
        cells.SetCells(available);
        drawn!.SetOwnedMesh(available.Count > 0 ? IslandMesh(available, city!.GridSize) : null);
    }

    /// <summary>Share of the light locked land keeps: it reads as dark, hazy country around the lawn.</summary>
    public const float LockedShade = 0.45f;

    /// <summary>Grass over the whole grid on an island of earth; the cells not yet open to building lie in shade.</summary>
    private static Mesh IslandMesh(IReadOnlyCollection<(int X, int Z)> available, Vector3Int grid)
    {
        var open = available.ToHashSet();
        var b = new MeshBuilder();
        MeshKit.Box(b, new Vector3(-0.5f, -0.6f, -0.5f), new Vector3(grid.x - 0.5f, SurfaceY - 0.01f, grid.z - 0.5f), TownPalette.Earth, BoxFaces.AllButBottom & ~BoxFaces.Top);
        for (var x = 0; x < grid.x; x++)
        {
            for (var z = 0; z < grid.z; z++)
            {
                var grass = Grass(x, z);
                if (!open.Contains((x, z)))
                {
                    grass = Shade(grass, LockedShade);
                }

                MeshKit.Box(b, new Vector3(x - 0.5f, SurfaceY - 0.01f, z - 0.5f), new Vector3(x + 0.5f, SurfaceY, z + 0.5f), grass, BoxFaces.Top);
            }
        }

        return b.ToMesh("CityGround");
    }

    /// <summary>The lawn's slow swell between the dark and the light grass, some seven cells from crest to crest.</summary>
    private static Color32 Grass(int x, int z)
    {
        var t = 0.5f + (0.25f * MathF.Sin(x * 0.9f)) + (0.25f * MathF.Cos((z * 0.8f) + (x * 0.3f)));
        return Mix(TownPalette.GrassDark, TownPalette.GrassLight, t);
    }

    private static Color32 Mix(Color32 a, Color32 b, float t) =>
        new((byte)(a.R + ((b.R - a.R) * t)), (byte)(a.G + ((b.G - a.G) * t)), (byte)(a.B + ((b.B - a.B) * t)));

    private static Color32 Shade(Color32 c, float f) => new((byte)(c.R * f), (byte)(c.G * f), (byte)(c.B * f));

    private CellSetCollider Build()
    {
        var layers = Runtime.Layers;
        CityLayers.EnsureDefined(layers);
        var ground = new SceneObject(Settings.T_Ground, Transform) { Tag = Settings.T_Ground, Layer = CityLayers.Find(layers, CityLayers.Ground) };
        var collider = ground.AddComponent<CellSetCollider>();
        collider.Height = GroundTop;
        drawn = ground.AddComponent<MeshFilter>();
        ground.AddComponent<MeshRenderer>();
        var plane = new SceneObject("DragPlane", Transform) { Layer = CityLayers.Find(layers, CityLayers.InputAggregator) };
        plane.Transform.Position = new Vector3(0, GroundTop, 0);
        plane.AddComponent<PlaneCollider>();
        return collider;
    }
}
