using Burgmark.Engine.Physics;
using Burgmark.Engine.Scene;
using Burgmark.Game.City;
using Burgmark.Game.Persistence;
using CityRecord = Burgmark.Game.City.City;

namespace Burgmark.Game.Scenes;

/// <summary>
/// What the pointer meets in the open city until the environment lays its own ground: the buildable cells of the
/// city (tagged "Ground", on the ground layer, their top at <see cref="GroundTop"/>) and the level plane a dragged
/// block is aimed along.
/// </summary>
public sealed class CityGround : Component
{
    public const float GroundTop = 0.5f;

    private CellSetCollider? cells;

    /// <summary>Lays the city's buildable cells (shown) or takes them away (hidden).</summary>
    public void Display(CityRecord? city, bool show)
    {
        cells ??= Build();
        cells.SetCells(show && city is not null ? city.AvailableCells.Select(c => (c.x, c.y)) : []);
    }

    private CellSetCollider Build()
    {
        var layers = Runtime.Layers;
        CityLayers.EnsureDefined(layers);
        var ground = new SceneObject(Settings.T_Ground, Transform) { Tag = Settings.T_Ground, Layer = CityLayers.Find(layers, CityLayers.Ground) };
        var collider = ground.AddComponent<CellSetCollider>();
        collider.Height = GroundTop;
        var plane = new SceneObject("DragPlane", Transform) { Layer = CityLayers.Find(layers, CityLayers.InputAggregator) };
        plane.Transform.Position = new System.Numerics.Vector3(0, GroundTop, 0);
        plane.AddComponent<PlaneCollider>();
        return collider;
    }
}
